/*
 * Plays three accounts through a live test server until their state matches a fixed table, then
 * exports the database as a fixture. The balances are read back before the export, so a mismatch
 * fails the run and writes no file. The storage in use decides the format: a pg_dump script or a
 * single SQLite file.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// Writes a release's database fixtures when TILLORA_MAKE_RELEASE_FIXTURE names a folder: run it once on
/// SQLite and once with TILLORA_TEST_POSTGRES, by the server of the release, and commit both files.
/// Otherwise it does nothing. The players it makes are <see cref="Players"/>.
/// </summary>
public sealed class ReleaseFixtureMaker
{
    /// <summary>Custom id, sats points, tokens, sats withdrawn that day, banned.</summary>
    public static readonly (string CustomId, decimal Points, decimal Tokens, decimal Withdrawn, bool Banned)[] Players =
    [
        ("release-alice", 880, 0, 120, false),
        ("release-bob", 250, 25.5m, 0, false),
        ("release-carol", 0, 0, 0, true),
    ];

    [SkippableFact]
    public async Task Make_the_release_fixtures_when_asked()
    {
        // The skip throws when the variable is unset, so an ordinary test run starts no server
        // here.
        var folder = Environment.GetEnvironmentVariable("TILLORA_MAKE_RELEASE_FIXTURE");
        Skip.If(string.IsNullOrEmpty(folder), "TILLORA_MAKE_RELEASE_FIXTURE names no folder to write the fixtures to.");
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();

        // Alice's row is the sum of these steps: 1000 credited less 120 withdrawn leaves 880, and
        // the spin must not change that.
        var alice = await server.LoginAsync("release-alice");
        Assert.Equal(200, (int)(await alice.SendAsync(HttpMethod.Post, "api/v1/account/display-name", new { displayName = "Alice" })).StatusCode);
        await server.CreditAsync(alice.PlayerId, "PT", "1000", "release fixture");
        await browser.LinkAsync(alice, "alice@example.test", "alice");
        Assert.True((await alice.ResultAsync("withdraw", new { amount = 120 })).GetProperty("success").GetBoolean());
        await alice.ResultAsync("SpinWheel");

        // Bob reaches 250 as 300 less 50, so his history also holds a negative credit.
        var bob = await server.LoginAsync("release-bob");
        await server.CreditAsync(bob.PlayerId, "PT", "300", "release fixture");
        await server.CreditAsync(bob.PlayerId, "PT", "-50", "release fixture");
        await server.CreditAsync(bob.PlayerId, "VRL", "25.5", "release fixture");

        var carol = await server.LoginAsync("release-carol");
        Assert.Equal(0, await Tillora.Server.Admin.AdminCommand.RunAsync(["ban", carol.PlayerId, .. server.AdminStorageArgs()], new StringWriter(), server.Clock));

        // Only the points and tokens of unbanned players are compared; the withdrawn and banned
        // columns are not checked here.
        foreach (var (customId, points, tokens, _, _) in Players.Where(p => !p.Banned))
        {
            var player = await server.LoginAsync(customId);
            Assert.Equal(points, await player.BalanceAsync("BTC"));
            Assert.Equal(tokens, await player.BalanceAsync("VRL"));
        }

        Directory.CreateDirectory(folder);
        await server.RestartAsync(() =>
        {
            if (ServerHarness.UsesPostgres)
            {
                // Relies on the connection string being the last of the storage arguments.
                var connection = server.AdminStorageArgs()[^1];
                File.WriteAllText(Path.Combine(folder, $"release-{ReleaseFixtures.Version}.postgres.sql"), ReleaseFixtures.DumpPostgres(connection));
                return;
            }
            var target = Path.Combine(folder, $"release-{ReleaseFixtures.Version}.db");
            // VACUUM INTO refuses a target that already has content, so an earlier file goes
            // first. The version is in the name, so a rerun with the same version replaces that
            // fixture.
            File.Delete(target);
            using var sqlite = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "tillora.db")};Pooling=False");
            // Writes one self-contained file that includes commits still in the write-ahead log,
            // which a plain copy of the main file would miss.
            sqlite.Execute("VACUUM INTO @target", new { target });
        });
    }
}
