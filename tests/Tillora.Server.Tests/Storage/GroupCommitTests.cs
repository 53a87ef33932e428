/*
 * Checks how writes are committed and whether they last, at three distances from the store. One
 * test queues writes directly and examines their shared commit and a lone rollback; it runs on
 * either database, but counts commits only on SQLite. The other two concern the SQLite file and
 * are skipped on PostgreSQL: one reads a copy of the main file while the server runs, the other
 * kills a separate server process under load. That last test compares the balances its clients
 * were told over HTTP with the rows left on disk.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Sqlite;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

public sealed class GroupCommitTests
{
    [Fact]
    public async Task Writes_queued_together_share_one_commit_and_a_failing_one_rolls_back_alone()
    {
        await using var server = await ServerHarness.StartAsync();
        var players = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            var login = await server.LoginAsync();
            players.Add(await server.Store.ReadAsync(s => s.FindPlayerByPublicId(login.PlayerId)!.Id, default));
        }
        // The first write holds the writer until the others are queued behind it.
        using var running = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var blocker = server.Store.WriteAsync(WriteScope.Shared, _ => { running.Set(); return gate.Wait(TimeSpan.FromSeconds(10)); }, default);
        // Queueing starts only once the blocker is inside its write. Otherwise the later writes
        // could join its commit and the count below would change.
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        // The server's store is the storage guard around the database's own store.
        var sqlite = (server.Store as Tillora.Server.Hosting.GuardedGameStore)?.Inner as SqliteGameStore;
        // The cast gives null on PostgreSQL, where the commit count is left out but the balances
        // are still checked.
        Assert.True(ServerHarness.UsesPostgres || sqlite is not null, "SQLite serves through its group-commit store");
        var commitsBefore = sqlite?.Commits;
        var first = server.Store.WriteAsync(WriteScope.Player(players[0]),
            s => s.TryChangeBalance(players[0], "PT", 7, "test", null, 1), default);
        var failing = server.Store.WriteAsync<long?>(WriteScope.Player(players[1]), s =>
        {
            // Changes the balance before throwing, so the rollback has something to undo while its
            // neighbours' changes must stay.
            s.TryChangeBalance(players[1], "PT", 9, "test", null, 1);
            throw new InvalidOperationException("this request's own rule failed");
        }, default);
        var third = server.Store.WriteAsync(WriteScope.Player(players[2]),
            s => s.TryChangeBalance(players[2], "PT", 11, "test", null, 1), default);
        // Opened only after all three writes are queued, so they are waiting together when the
        // writer becomes free.
        gate.Set();
        await blocker;

        Assert.Equal(7, await first);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(11, await third);
        var balances = await server.Store.ReadAsync(s => players.Select(p => (s.GetBalance(p, "PT"), s.GetLedger(p, 10).Count)).ToList(), default);
        // Each pair is a balance and its number of ledger rows. The (0, 0) shows that the failed
        // write left neither its 9 nor a ledger row.
        Assert.Equal([(7L, 1), (0L, 0), (11L, 1)], balances);
        // The count was read while the blocker still held the writer, so its own commit is
        // included: one for the blocker and one for the three together make 2. Separate commits
        // would give more.
        if (commitsBefore is { } before)
            Assert.True(sqlite!.Commits - before == 2, "The three queued writes were committed together, after the one that held the writer");
    }

    [SkippableFact]
    public async Task Committed_writes_reach_the_database_file_itself_without_waiting_for_a_shutdown()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        await using var server = await ServerHarness.StartAsync(new() { ["Development:AllowMintFunctions"] = "true" });
        var player = await server.LoginAsync();
        await player.ResultAsync("addPoint", new { amount = 5 });

        // The main file alone (without its WAL) holds the credit once a checkpoint has run.
        var copy = Path.Combine(server.DataDir, "main-only.db");
        // A new copy is taken each time, since a checkpoint may have run since the last one. Fifty
        // pauses of 100 ms allow about five seconds before the test fails.
        for (var attempt = 0; ; attempt++)
        {
            File.Copy(Path.Combine(server.DataDir, "tillora.db"), copy, overwrite: true);
            // Under its new name the copy has no write-ahead log beside it, so SQLite sees only
            // what the main file holds. Without pooling the handle closes at once and the next
            // round can overwrite the copy.
            await using (var db = new SqliteConnection($"Data Source={copy};Pooling=False"))
            {
                await db.OpenAsync();
                await using var command = db.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM ledger";
                // The addPoint call makes the player's only ledger row, so a count of 1 means it
                // has reached the main file.
                if ((long)(await command.ExecuteScalarAsync())! == 1)
                    return;
            }
            Assert.True(attempt < 50, "a checkpoint copies committed writes into the database file within seconds");
            await Task.Delay(100);
        }
    }

    [SkippableFact]
    public async Task Every_acknowledged_write_survives_killing_the_server_process()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var port = ServerHarness.FreePort();
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Tillora.Server.dll");
        // A process of its own can be killed without taking the test run with it. The high rate
        // limits keep the constant writes from being turned away.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                serverDll, "--environment", "Development", "--urls", $"http://127.0.0.1:{port}", "--Storage:DataDir", dir,
                "--Development:AllowMintFunctions", "true", "--RateLimits:PlayerPermits", "100000000",
                "--RateLimits:LoginPermits", "100000",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var process = Process.Start(start)!;
        // Both outputs are redirected and so must be read, even though the text is dropped; a full
        // pipe would block the server when it writes.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The timeout also ends a request left hanging by the kill; it surfaces as
            // TaskCanceledException, which the writers catch.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            await WaitForHealthAsync(http, process);

            const int clients = 16;
            var tickets = new string[clients];
            var ids = new string[clients];
            for (var c = 0; c < clients; c++)
            {
                var login = await (await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"kill-test-{c}", createAccount = true }))
                    .Content.ReadFromJsonAsync<JsonElement>();
                tickets[c] = login.GetProperty("sessionTicket").GetString()!;
                ids[c] = login.GetProperty("playerId").GetString()!;
            }

            // Each client adds 1 at a time and notes the balance every acknowledged write reported.
            var acknowledged = new long[clients];
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/functions/addPoint")
                    {
                        Content = JsonContent.Create(new { argument = new { amount = 1 } }),
                    };
                    request.Headers.Authorization = new("Bearer", tickets[c]);
                    try
                    {
                        using var response = await http.SendAsync(request);
                        // Any other status acknowledges nothing, so the noted balance stays as it
                        // was and the client tries again.
                        if (response.StatusCode != HttpStatusCode.OK)
                            continue;
                        var result = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("result");
                        // A client waits for each answer before it sends again, and only its own
                        // task writes this slot, so the last value noted is its latest
                        // acknowledged balance.
                        if (result.GetProperty("success").GetBoolean())
                            acknowledged[c] = long.Parse(result.GetProperty("data").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();

            var writing = Stopwatch.StartNew();
            // Waits for the slowest client, so that every client has acknowledged writes to lose
            // and is still writing when the kill comes.
            while (acknowledged.Min() < 20)
            {
                Assert.True(writing.Elapsed < TimeSpan.FromSeconds(60), "every client had 20 writes acknowledged within a minute");
                Assert.False(process.HasExited, "the server process stopped while the clients wrote");
                await Task.Delay(50);
            }
            // Kill gives the server no chance to shut down in order. Waiting for the exit ensures
            // that nothing writes to the file any more when it is read below.
            process.Kill();
            await process.WaitForExitAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            // Opening the file lets SQLite recover the commits that the killed process had left in
            // its write-ahead log.
            await using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "tillora.db")};Pooling=False");
            await db.OpenAsync();
            for (var c = 0; c < clients; c++)
            {
                await using var command = db.CreateCommand();
                // Reads three figures for each player: the stored balance, the sum of the PT
                // ledger changes, and the number of ledger rows whose balance_after is above the
                // stored balance.
                command.CommandText =
                    "SELECT b.amount, (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.player_id = p.id AND l.currency = 'PT'), " +
                    "(SELECT COUNT(*) FROM ledger l WHERE l.player_id = p.id AND l.currency = 'PT' AND l.balance_after > b.amount) " +
                    "FROM players p JOIN balances b ON b.player_id = p.id AND b.currency = 'PT' WHERE p.public_id = $id";
                command.Parameters.AddWithValue("$id", ids[c]);
                await using var reader = await command.ExecuteReaderAsync();
                Assert.True(await reader.ReadAsync(), $"client {c} has a balance");
                var (balance, ledgerSum, ahead) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
                Assert.True(balance >= acknowledged[c], $"client {c}: every acknowledged credit is on disk ({balance} < {acknowledged[c]})");
                // A client noted at 57 may have 57 on disk, or 58 if the kill came between commit
                // and answer. 56 would be a lost write and fails the line above; 59 would need two
                // requests in flight.
                Assert.True(balance - acknowledged[c] <= 1, "at most the one write in flight at the kill committed unanswered");
                // A credit changes the balance and adds a ledger row, so a difference here would
                // mean that only half of one survived.
                Assert.Equal(balance, ledgerSum);
                Assert.Equal(0, ahead);
            }
        }
        finally
        {
            // The process is still running if an assertion failed before the kill, and it must
            // stop before its folder is deleted.
            if (!process.HasExited)
                process.Kill();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task WaitForHealthAsync(HttpClient http, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // Fails at once if the server has died, instead of polling for the rest of the minute.
            // Refused connections are expected until it listens, so those are ignored and tried
            // again.
            Assert.False(process.HasExited, "the server process stopped while starting");
            try
            {
                if ((await http.GetAsync("health")).IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        Assert.Fail("the server process did not answer /health within a minute");
    }
}
