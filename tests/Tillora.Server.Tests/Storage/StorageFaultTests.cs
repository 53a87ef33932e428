/*
 * Breaks the database under a server and checks that the fault is reported. At start that means a
 * StorageUnavailableException or exit code 3; while running it means 503 answers, readiness and
 * the log; offline it means the admin check and recover commands. SeedAsync fills a temporary
 * folder for the tests that start their own server, while others use a running ServerHarness.
 * Tests that tamper with the SQLite file skip themselves on PostgreSQL. Several compare the file's
 * bytes before and after, since a refusal must not alter it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tillora.Server.Admin;
using Tillora.Server.Hosting;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>A database the server cannot open, read and write never passes silently.</summary>
public sealed class StorageFaultTests
{
    /// <summary>
    /// Must match the name the server gives its file in the data folder, as the tests build paths
    /// from it.
    /// </summary>
    private const string DbFile = "tillora.db";

    [SkippableTheory]
    [InlineData("noise")]
    [InlineData("damaged page")]
    [InlineData("read-only")]
    [InlineData("emptied")]
    [InlineData("deleted")]
    public async Task The_server_refuses_to_start_on_a_database_it_cannot_use_and_leaves_the_file_as_it_is(string fault)
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = DatabaseFiles.NewFolder();
        var path = Path.Combine(dir, DbFile);
        try
        {
            // Seeding first matters for "deleted": in a new folder the server creates its
            // database, as SeedAsync relies on, so only a folder that has already held one can
            // show a loss.
            await SeedAsync(dir);
            switch (fault)
            {
                case "noise":
                    var noise = new byte[8192];
                    // The fixed seed gives the same bytes on each run, so a failure can be
                    // repeated.
                    new Random(3).NextBytes(noise);
                    await File.WriteAllBytesAsync(path, noise);
                    break;
                case "damaged page":
                    DatabaseFiles.DamagePageOf(path, "players");
                    break;
                case "read-only":
                    // MakeReadOnly returns false where it cannot bring the fault about, and the
                    // case is then skipped instead of failing.
                    Skip.IfNot(DatabaseFiles.MakeReadOnly(path), DatabaseFiles.CannotMakeReadOnly);
                    break;
                case "emptied":
                    await File.WriteAllBytesAsync(path, []);
                    break;
                case "deleted":
                    File.Delete(path);
                    break;
            }
            // Null stands for a missing file, which must still be missing after the refusal; a
            // server that quietly created a new one would fail the comparison.
            var before = File.Exists(path) ? await File.ReadAllBytesAsync(path) : null;

            var refused = await Assert.ThrowsAsync<StorageUnavailableException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = dir }));

            Assert.Contains(path, refused.Message);
            Assert.Equal(before, File.Exists(path) ? await File.ReadAllBytesAsync(path) : null);
            // Only the database itself may remain besides the side files named here, so a
            // replacement or backup under another name would show up.
            Assert.Equal(before is null ? [] : [DbFile], Directory.GetFiles(dir).Select(f => Path.GetFileName(f))
                .Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith(".created") && f != "farm-draw.key").ToArray());
        }
        finally
        {
            // Done before the delete because Windows does not remove read-only files. It runs for
            // each fault, including the one where the file no longer exists.
            DatabaseFiles.MakeWritable(path);
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("damaged", "damaged")]
    [InlineData("newer schema", "schema version 99, newer than this server's")]
    public async Task The_standalone_server_exits_with_code_3_and_says_why_when_its_database_is_damaged_or_newer(string fault, string said)
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = DatabaseFiles.NewFolder();
        try
        {
            // No seeding here: a file of zeros already in the folder must be refused, not taken
            // for a new database.
            if (fault == "damaged")
                await File.WriteAllBytesAsync(Path.Combine(dir, DbFile), new byte[4096]);
            else
            {
                await SeedAsync(dir);
                // Without pooling, disposal at the end of this block closes the file, before its
                // bytes are read and the server process opens it.
                using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, DbFile)};Pooling=False");
                sqlite.Open();
                using var set = sqlite.CreateCommand();
                set.CommandText = "PRAGMA user_version = 99;";
                set.ExecuteNonQuery();
            }
            var before = await File.ReadAllBytesAsync(Path.Combine(dir, DbFile));
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port, so the process cannot collide with another
            // server.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tillora.Server.dll"), "--environment", "Development", "--Storage:DataDir", dir, "--urls", "http://127.0.0.1:0" })
                info.ArgumentList.Add(arg);
            using var process = Process.Start(info)!;
            // Both streams are drained while the process runs; otherwise a full pipe could block
            // it and it would never exit.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // If the server started normally instead of refusing, it would not exit, and the
            // cancellation after 60 seconds fails the test.
            await process.WaitForExitAsync(timeout.Token);

            Assert.Equal(3, process.ExitCode);
            Assert.Contains(said, await error);
            Assert.Contains(Path.Combine(dir, DbFile), await error);
            Assert.Equal(before, await File.ReadAllBytesAsync(Path.Combine(dir, DbFile)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_of_a_newer_schema_is_refused_naming_both_versions_and_is_left_as_it_is()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync("older-release-device");
        // One statement raises the stored version to 99 and the other puts back the version this
        // server knows, in the form each database uses.
        var (newer, back) = ServerHarness.UsesPostgres
            ? ("UPDATE schema_version SET version = 99", $"UPDATE schema_version SET version = {Tillora.Server.Storage.Postgres.PostgresSchema.CurrentVersion}")
            : ("PRAGMA user_version = 99", $"PRAGMA user_version = {Tillora.Server.Storage.Sqlite.SqliteSchema.CurrentVersion}");

        var refused = await Assert.ThrowsAsync<StorageUnavailableException>(() => server.RestartAsync(() => server.ExecuteSql(newer)));
        Assert.Contains($"schema version 99, newer than this server's", refused.Message);
        Assert.Contains(ServerHarness.UsesPostgres ? "on the PostgreSQL server" : Path.Combine(server.DataDir, DbFile), refused.Message);

        // Getting the same player id back shows that the refusal kept the data; an emptied
        // database would have given the device a new player.
        await server.RestartAsync(() => server.ExecuteSql(back));
        Assert.Equal(player.PlayerId, (await server.LoginAsync("older-release-device")).PlayerId);
    }

    [SkippableFact]
    public async Task A_database_folder_deleted_while_running_stops_writes_with_503_and_shows_in_readiness_and_the_log()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        await using var server = await ServerHarness.StartAsync(WatchedWithAFixedWheel());
        var player = await server.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health/ready")).StatusCode);

        // Takes the file away under the open server, so the calls below meet the loss without a
        // restart.
        Directory.Delete(server.DataDir, recursive: true);

        var (status, body) = await player.CallAsync("SpinWheel");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("StorageUnavailable", body.GetProperty("code").GetString());
        // Creating an account needs a write, so this shows that the refusal is not limited to the
        // player already logged in.
        var login = await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId = "after-the-fault", createAccount = true });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, login.StatusCode);

        // Liveness stays 200 while readiness turns 503: the process still answers, but its storage
        // cannot be used.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health")).StatusCode);
        var ready = await server.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("StorageUnavailable", (await ready.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        Assert.Contains(server.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("is gone"));
        Assert.False(server.Embedded.StorageReady);
        Assert.Contains("is gone", server.Embedded.StorageProblem);
    }

    [Fact]
    public void A_fault_met_first_as_a_bare_storage_error_is_logged_again_once_its_cause_is_found_to_be_permanent()
    {
        var logger = new ListLogger<StorageHealth>();
        var health = new StorageHealth(logger);
        // A passing fault is logged first. The permanent one is logged although health has already
        // failed, its repetition is not, and Clear does not lift it: four calls, two errors, still
        // not ready.
        health.Fail("SQLite Error 10: 'disk I/O error'.");
        health.Fail("the database file /x/tillora.db is gone", permanent: true);
        health.Fail("the database file /x/tillora.db is gone", permanent: true);
        health.Clear();

        // Each message is reduced to a label, so the assertion fixes the number and order of the
        // errors but not their full wording.
        Assert.Equal(["disk I/O error", "is gone"], logger.Errors.Select(e => e.Contains("is gone") ? "is gone" : "disk I/O error"));
        Assert.False(health.IsReady);
    }

    /// <summary>
    /// Keeps only the formatted text of Error entries, so other levels do not disturb the expected
    /// list.
    /// </summary>
    private sealed class ListLogger<T> : ILogger<T>
    {
        public List<string> Errors { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.Error)
                Errors.Add(formatter(state, exception));
        }
    }

    [SkippableFact]
    public async Task A_database_file_made_read_only_while_running_refuses_writes_until_it_is_writable_again()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        await using var server = await ServerHarness.StartAsync(WatchedWithAFixedWheel());
        var path = Path.Combine(server.DataDir, DbFile);
        // Logs in while the file is still writable, so that the spin below is the first write to
        // be refused.
        var player = await server.LoginAsync();
        try
        {
            Skip.IfNot(DatabaseFiles.MakeReadOnly(path), DatabaseFiles.CannotMakeReadOnly);
            var (status, _) = await player.CallAsync("SpinWheel");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync("health/ready")).StatusCode);
            // Reads go on: the player's first call of the day is answered although its activity cannot be recorded.
            Assert.Equal(0m, await player.BalanceAsync("BTC"));
        }
        finally
        {
            // In a finally block so that a skip or a failed assertion does not leave a read-only
            // file for the harness to clean up.
            DatabaseFiles.MakeWritable(path);
        }
        // Readiness comes back only once the server notices the file is writable, so the test
        // polls instead of asking once.
        await WaitUntilAsync(async () => (await server.Http.GetAsync("health/ready")).StatusCode == HttpStatusCode.OK);
        var spin = await player.ResultAsync("SpinWheel");
        // Claims the spin by its id with the fixed amount of 5, which takes the balance from 0 to
        // the 5 asserted next.
        await player.ResultAsync("UpdateBalance", new { amount = 5, type = "Spinner", symbol = "BTC", spinId = spin.GetProperty("spinId").GetString() });
        Assert.Equal(5m, await player.BalanceAsync("BTC"));
    }

    // A wheel whose every piece is 5 sats, so each spin is one known write.
    private static Dictionary<string, string?> WatchedWithAFixedWheel()
    {
        // Checking storage every 50 ms keeps recovery well within the 5 seconds WaitUntilAsync
        // allows.
        var settings = new Dictionary<string, string?> { ["Storage:WatchSeconds"] = "0.05" };
        for (var i = 0; i < 8; i++)
        {
            settings[$"Wheel:Pieces:{i}:Category"] = "Money";
            settings[$"Wheel:Pieces:{i}:Amount"] = "5";
            settings[$"Wheel:Pieces:{i}:Chance"] = "100";
        }
        return settings;
    }

    [SkippableFact]
    public async Task Admin_check_finds_the_damage_and_recover_writes_a_copy_the_server_runs_on_without_touching_the_original()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = DatabaseFiles.NewFolder();
        var copyDir = DatabaseFiles.NewFolder();
        try
        {
            var playerId = await SeedAsync(dir);
            var path = Path.Combine(dir, DbFile);
            // Confirms that the seeded file passes, so the code 1 below can only come from the
            // damage.
            Assert.Equal(0, (await AdminAsync(dir, "check")).Code);

            DatabaseFiles.DamagePageOf(path, "ledger_player_reason");
            // Read after the damage, because recover must leave even the damaged bytes as they
            // are.
            var damaged = await File.ReadAllBytesAsync(path);
            var check = await AdminAsync(dir, "check");
            Assert.True(check.Code == 1, check.Output);
            Assert.Contains("damaged", check.Output);

            var copy = Path.Combine(copyDir, DbFile);
            var recover = await AdminAsync(dir, "recover", copy);
            Assert.True(recover.Code == 0, recover.Output);
            Assert.Equal(damaged, await File.ReadAllBytesAsync(path));
            // Code 2 is distinct from the 1 that check gives for damage.
            Assert.Equal(2, (await AdminAsync(dir, "recover", copy)).Code); // never over an existing file

            // Declared inside the try block, so the server is disposed before the finally block
            // deletes its folder.
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = copyDir });
            var output = new StringWriter();
            Assert.Equal(0, await AdminCommand.RunAsync(["player", playerId, "--Storage:DataDir", copyDir], output));
            // The 42 sats credited by SeedAsync must have come through the recovery.
            Assert.Contains("42", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(copyDir, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Recovering_a_file_that_is_no_database_writes_nothing_and_says_so()
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = DatabaseFiles.NewFolder();
        try
        {
            await File.WriteAllBytesAsync(Path.Combine(dir, DbFile), new byte[8192]);
            var copy = Path.Combine(dir, "copy.db");
            var recover = await AdminAsync(dir, "recover", copy);
            Assert.True(recover.Code == 1, recover.Output);
            // No empty or partial copy may remain, since it could be mistaken for a recovered
            // database.
            Assert.False(File.Exists(copy));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A database with one player holding 42 sats; returns the player's public id.
    private static async Task<string> SeedAsync(string dir)
    {
        string playerId;
        // The block ends the server before the credit below, so the admin command opens the
        // database after the server has let go of it.
        await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = dir }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var login = await (await http.PostAsJsonAsync("api/v1/auth/login", new { customId = "seeded-device", createAccount = true }))
                .Content.ReadFromJsonAsync<JsonElement>();
            playerId = login.GetProperty("playerId").GetString()!;
        }
        // Asserted here so that a failed seed shows up as such, and not as a puzzling result in
        // the test that uses it.
        Assert.Equal(0, (await AdminAsync(dir, "credit", playerId, "PT", "42", "seed")).Code);
        return playerId;
    }

    /// <summary>
    /// Runs the command inside the test process and appends the data folder, so callers pass only
    /// the command and its own arguments.
    /// </summary>
    private static async Task<(int Code, string Output)> AdminAsync(string dir, params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommand.RunAsync([.. args, "--Storage:DataDir", dir], output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Tries at once, then up to 99 more times at 50 ms intervals. The 5 seconds count only the
    /// delays; time spent in the condition comes on top.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition())
                return;
            await Task.Delay(50);
        }
        Assert.Fail("The condition did not come true within 5 s");
    }
}
