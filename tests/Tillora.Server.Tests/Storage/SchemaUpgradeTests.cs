/*
 * Opens a database written by the last release with a newer schema and checks what comes out. The
 * first test runs a whole server on the release's data and reads it back over HTTP. The other two
 * work at store level through ReleaseDatabase, which holds a private copy and opens it with the
 * release's migrations plus steps the test chooses. The schema version rises by one for each step
 * applied, so expected versions are written as ReleaseFixtures.Version plus the number of extra
 * steps. Disposing a ReleaseDatabase removes its copy again.
 */
using System.Net;
using System.Net.Http.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Storage.Sqlite;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>
/// The database of the last release (SQLite, or PostgreSQL with TILLORA_TEST_POSTGRES) opened by this
/// server: upgraded in place in one transaction, once, and serving the players it held.
/// </summary>
public sealed class SchemaUpgradeTests
{
    // Steps a next release might add; written so that running one twice fails.
    private const string AddProbe = "CREATE TABLE upgrade_probe (id INTEGER PRIMARY KEY, note TEXT); ALTER TABLE players ADD COLUMN probe INTEGER;";
    /// <summary>
    /// Needs AddProbe earlier in the same list, since it fills the table that step creates.
    /// </summary>
    private const string CountRun = "INSERT INTO upgrade_probe (id, note) VALUES (1, 'ran');";
    /// <summary>
    /// Fails when it is executed, because no step creates the table; placed last, it leaves earlier
    /// work to be rolled back.
    /// </summary>
    private const string Broken = "INSERT INTO no_such_table VALUES (1);";

    [Fact]
    public async Task The_last_releases_database_opens_upgraded_and_serves_its_players_their_balances_and_payouts()
    {
        await using var server = await ServerHarness.StartAsync(seed: ReleaseFixtures.SeedAsync);

        foreach (var (customId, points, tokens, withdrawn, banned) in ReleaseFixtureMaker.Players)
        {
            // With createAccount false a lost player cannot be hidden by a new, empty account
            // under the same custom id.
            var login = await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId, createAccount = false });
            if (banned)
            {
                // A banned player gets no session to read balances with, but the ledger check
                // below still covers them through the store.
                Assert.Equal(HttpStatusCode.Forbidden, login.StatusCode);
                continue;
            }
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            var player = await server.LoginAsync(customId);
            Assert.Equal(points, await player.BalanceAsync("BTC"));
            Assert.Equal(tokens, await player.BalanceAsync("VRL"));
            // The endpoint returns the amount as text, so the expected number is formatted with
            // the invariant culture to match on a machine of any locale.
            Assert.Equal(withdrawn.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        }

        // Every balance is the sum of its ledger rows, old and new alike, and the old payout is settled.
        var alice = await server.LoginAsync("release-alice");
        // This adds a new ledger row on top of the migrated ones, so the sum check below covers
        // both kinds.
        Assert.True((await alice.ResultAsync("withdraw", new { amount = 30 })).GetProperty("success").GetBoolean());
        Assert.Equal(850m, await alice.BalanceAsync("BTC"));
        // Collects each balance that differs from the sum of its currency's ledger deltas. The sum
        // reads at most 1000 rows per player, so the fixture must stay below that. ToList runs the
        // lazy query while the read is still open.
        var unbalanced = await server.Store.ReadAsync(s => ReleaseFixtureMaker.Players.Select(p => s.FindPlayerByCustomId(p.CustomId)!.Id)
            .SelectMany(id => s.GetBalances(id).Where(b => s.GetLedger(id, 1000).Where(r => r.Currency == b.Key).Sum(r => r.Delta) != b.Value))
            .ToList(), CancellationToken.None);
        Assert.Empty(unbalanced);
        var payouts = new StringWriter();
        await Tillora.Server.Admin.AdminCommand.RunAsync(["payouts", .. server.AdminStorageArgs()], payouts);
        Assert.Contains("0 pending, 0 failed", payouts.ToString());
    }

    [Fact]
    public async Task A_failing_upgrade_leaves_the_database_as_it_was_and_a_newer_database_is_refused_untouched()
    {
        await using var database = await ReleaseDatabase.CreateAsync();
        Assert.Equal(ReleaseFixtures.Version, database.Version());
        // The count is taken from the untouched copy, so the assertions below need not know how
        // many columns the release had.
        var columns = database.Scalar("players columns");

        // The step that would succeed is rolled back with the one that fails after it.
        await Assert.ThrowsAnyAsync<Exception>(() => database.OpenAsync([AddProbe, Broken]));
        Assert.Equal(ReleaseFixtures.Version, database.Version());
        Assert.Equal(0, database.Scalar("probe table"));
        Assert.Equal(columns, database.Scalar("players columns"));

        // Also proves the rollback: CREATE TABLE would fail here if the first attempt had left
        // upgrade_probe behind.
        await database.OpenAsync([AddProbe]);
        Assert.Equal(ReleaseFixtures.Version + 1, database.Version());
        Assert.Equal(columns + 1, database.Scalar("players columns"));
        Assert.Equal(ReleaseFixtureMaker.Players.Length, database.Scalar("players"));

        // The release's own server finds a schema it does not know and changes nothing.
        var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => database.OpenAsync([]));
        // Version is what the database holds and Known is what the opening store can handle; with
        // no extra steps the store knows one version fewer than AddProbe left.
        Assert.Equal((ReleaseFixtures.Version + 1, ReleaseFixtures.Version), (refused.Version, refused.Known));
        Assert.Equal(ReleaseFixtures.Version + 1, database.Version());
    }

    [Fact]
    public async Task Servers_starting_together_on_one_database_upgrade_it_once()
    {
        await using var database = await ReleaseDatabase.CreateAsync();
        // Task.Run puts each opening on a pool thread, so they overlap even if a store works
        // synchronously. A second run of either step would throw and fail WhenAll.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => database.OpenAsync([AddProbe, CountRun]))));
        Assert.Equal(ReleaseFixtures.Version + 2, database.Version());
        Assert.Equal(1, database.Scalar("probe rows"));
    }

    /// <summary>A copy of the release's database, opened by stores that know the release's steps plus some.</summary>
    private sealed class ReleaseDatabase : IAsyncDisposable
    {
        /// <summary>
        /// Created for PostgreSQL runs too, which lets DisposeAsync delete it unconditionally.
        /// </summary>
        private readonly string _dir = DatabaseFiles.NewFolder();
        /// <summary>
        /// The connection string of the private schema; null means this copy is the SQLite file,
        /// and the other methods branch on that.
        /// </summary>
        private string? _postgres;
        private string? _schema;

        private string SqlitePath => Path.Combine(_dir, "tillora.db");

        public static async Task<ReleaseDatabase> CreateAsync()
        {
            var database = new ReleaseDatabase();
            if (ServerHarness.PostgresConnection is not { } pg)
            {
                // The tests alter the database, so they work on a copy and the shared fixture file
                // stays as it is.
                File.Copy(ReleaseFixtures.SqliteFile, database.SqlitePath);
                return database;
            }
            // The "N" format has only hex digits, so the name is a valid identifier without
            // quoting.
            database._schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(pg))
                await admin.ExecuteAsync($"CREATE SCHEMA {database._schema}");
            // The search path makes unqualified table names resolve to this schema, and
            // current_schema() in Scalar returns it.
            database._postgres = $"{pg};Search Path={database._schema}";
            await ReleaseFixtures.LoadPostgresAsync(database._postgres);
            return database;
        }

        /// <summary>Opens the database as a server whose schema has these steps after the release's.</summary>
        public async Task OpenAsync(string[] newSteps)
        {
            // Take drops any migrations added since the release, so the test's steps follow
            // directly. With a release at version 3, two new steps would become versions 4 and 5,
            // however many migrations the server has now.
            IGameStore store = _postgres is null
                ? new SqliteGameStore(SqlitePath, 5000, TimeProvider.System, NullLogger<SqliteGameStore>.Instance,
                    [.. SqliteSchema.Migrations.Take(ReleaseFixtures.Version), .. newSteps])
                : new PostgresGameStore(_postgres, NullLogger<PostgresGameStore>.Instance,
                    [.. PostgresSchema.Migrations.Take(ReleaseFixtures.Version), .. newSteps]);
            try
            {
                // The upgrade runs here. A failure reaches the test only after the store is
                // disposed, so the next opening starts fresh.
                await store.InitializeAsync(CancellationToken.None);
            }
            finally
            {
                ((IDisposable)store).Dispose();
            }
        }

        public long Version() => Scalar("version");

        /// <summary>
        /// Takes a label from the switch, not SQL, and reads over its own connection, so it sees
        /// only what the store has committed.
        /// </summary>
        public long Scalar(string what)
        {
            var sqlite = _postgres is null;
            var sql = what switch
            {
                "version" => sqlite ? "PRAGMA user_version" : "SELECT MAX(version) FROM schema_version",
                "players columns" => sqlite ? "SELECT COUNT(*) FROM pragma_table_info('players')"
                    : "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'players'",
                "probe table" => sqlite ? "SELECT COUNT(*) FROM sqlite_schema WHERE name = 'upgrade_probe'"
                    : "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'upgrade_probe'",
                "probe rows" => "SELECT COUNT(*) FROM upgrade_probe",
                "players" => "SELECT COUNT(*) FROM players",
                _ => throw new ArgumentOutOfRangeException(nameof(what)),
            };
            using System.Data.IDbConnection connection = sqlite
                ? new SqliteConnection($"Data Source={SqlitePath};Pooling=False")
                : new NpgsqlConnection(_postgres);
            // Dapper opens the closed connection for the query. Pooling is off for SQLite so that
            // no handle keeps the file open when the folder is deleted.
            return connection.ExecuteScalar<long>(sql);
        }

        public async ValueTask DisposeAsync()
        {
            if (_schema is not null)
            {
                await using var admin = new NpgsqlConnection(ServerHarness.PostgresConnection);
                // CASCADE is needed because the schema still holds the release's tables.
                await admin.ExecuteAsync($"DROP SCHEMA {_schema} CASCADE");
            }
            Directory.Delete(_dir, recursive: true);
        }
    }
}
