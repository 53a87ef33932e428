using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Npgsql;
using Tillora.Server.Admin;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Admin;

/// <summary>
/// A backup taken while players write holds every write acknowledged before it started, and restores
/// into a fresh place where a server finds them (SQLite's data dir, or a new PostgreSQL database).
/// </summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_backup_under_writes_restores_with_every_acknowledged_write_and_a_balanced_ledger()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Development:AllowMintFunctions"] = "true" });
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => server.LoginAsync($"backup-player-{i}")));
        var dir = DatabaseFiles.NewFolder();
        var backup = Path.Combine(dir, "backup.db");
        var fresh = Path.Combine(dir, "fresh");
        var restoreDatabase = ServerHarness.UsesPostgres ? "r_" + Guid.NewGuid().ToString("N") : null;
        try
        {
            // Each player adds one point at a time; a point counts once its answer has come back.
            var clock = Stopwatch.StartNew();
            var acknowledged = players.Select(_ => new List<long>()).ToArray();
            using var stop = new CancellationTokenSource();
            var writers = players.Select((player, i) => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await player.ResultAsync("addPoint", new { amount = 1 });
                    lock (acknowledged[i])
                        acknowledged[i].Add(clock.ElapsedTicks);
                }
            })).ToArray();
            while (acknowledged.Any(a => a.Count < 20))
                await Task.Delay(10);

            var started = clock.ElapsedTicks;
            var (code, said) = await AdminAsync(["backup", backup, .. server.AdminStorageArgs()]);
            Assert.True(code == 0, said);
            var finished = clock.ElapsedTicks;
            while (acknowledged.All(a => { lock (a) return a[^1] < finished; }))
                await Task.Delay(10);
            stop.Cancel();
            await Task.WhenAll(writers);

            string[] target = restoreDatabase is null
                ? ["--Storage:DataDir", fresh]
                : ["--Storage:Provider", "postgres", "--Storage:ConnectionString", await CreateDatabaseAsync(restoreDatabase, server.AdminStorageArgs()[^1])];
            (code, said) = await AdminAsync(["restore", backup, .. target]);
            Assert.True(code == 0, said);
            Assert.Contains("every balance matches its ledger", said);
            // A restore never lands on a database that is there.
            Assert.Equal(2, (await AdminAsync(["restore", backup, .. target])).Code);

            var options = new Tillora.Server.Hosting.EmbeddedServerOptions { DataDir = fresh };
            for (var i = 0; i < target.Length; i += 2)
                options.Settings[target[i][2..]] = target[i + 1];
            await using var restored = await Tillora.Server.Hosting.EmbeddedServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = restored.BaseAddress };
            for (var i = 0; i < players.Length; i++)
            {
                var login = await (await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"backup-player-{i}", createAccount = false }))
                    .Content.ReadFromJsonAsync<JsonElement>();
                var player = new Player(() => http, login.GetProperty("sessionTicket").GetString()!, login.GetProperty("playerId").GetString()!, login);
                Assert.Equal(players[i].PlayerId, player.PlayerId);
                var points = await player.BalanceAsync("BTC");
                long before, all;
                lock (acknowledged[i])
                    (before, all) = (acknowledged[i].Count(t => t < started), acknowledged[i].Count);
                Assert.InRange(points, before, all);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            if (restoreDatabase is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(ServerHarness.PostgresConnection);
                await admin.ExecuteAsync($"DROP DATABASE IF EXISTS {restoreDatabase} WITH (FORCE)");
            }
        }
    }

    private static async Task<(int Code, string Said)> AdminAsync(string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommand.RunAsync(args, output);
        return (code, output.ToString());
    }

    // A new database on the test server; the connection string is the serving one's (its schema too) moved to it.
    private static async Task<string> CreateDatabaseAsync(string name, string serving)
    {
        await using (var admin = new NpgsqlConnection(ServerHarness.PostgresConnection))
            await admin.ExecuteAsync($"CREATE DATABASE {name}");
        return new NpgsqlConnectionStringBuilder(serving) { Database = name }.ConnectionString;
    }
}
