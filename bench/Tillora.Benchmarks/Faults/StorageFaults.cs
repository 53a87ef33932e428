/*
 * Runs each storage fault against real server processes in temporary folders and turns the
 * verdicts into one exit code. RunAsync awaits the scenarios one after another, and each ends in
 * Report, which prints a line and hands back whether the fault held. The start-up cases share one
 * sequence: seed a database, kill the server, fold the log into the file, damage it, hash it,
 * start a server again and compare. The order carries the proof, because files are altered only
 * once their server is dead, and hashes are taken after the damage but before the restart. The
 * scenarios share no state, so one that fails does not spoil the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Tillora.Server.Tests.Support;

namespace Tillora.Benchmarks.Faults;

/// <summary>
/// <c>faults storage</c>: the storage faults that must never pass silently. The data folder deleted
/// while clients write (writes acknowledged afterwards, time until readiness says so); at start one
/// damaged page, a read-only file, an emptied file and a newer schema (the server must exit with
/// code 3 and leave the file as it was); and a write-ahead log damaged after a kill under logins
/// (exit code 3, the log kept, and what the admin command salvages against what SQLite's own replay keeps).
/// </summary>
internal static class StorageFaults
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: faults storage");
            return 2;
        }
        // A failed scenario adds one and the rest still run, so a single run reports on them all.
        // The count is reduced to exit code 0 or 1 at the end; 2 is kept for wrong usage.
        var failures = 0;
        failures += await FolderDeletedAsync() ? 0 : 1;
        // The callback returns whether the damage could be done. False makes the scenario count as
        // skipped, not failed, which is why the callbacks that cannot be refused end in true.
        failures += await RefusedAtStartAsync("one damaged page", path => { DatabaseFiles.DamagePageOf(path, "players"); return true; }) ? 0 : 1;
        failures += await RefusedAtStartAsync("a read-only file", path => DatabaseFiles.MakeReadOnly(path)) ? 0 : 1;
        failures += await RefusedAtStartAsync("an emptied file", path => { File.WriteAllBytes(path, []); return true; }) ? 0 : 1;
        failures += await RefusedAtStartAsync("a newer schema (user_version 99)", path =>
        {
            // Without pooling, disposing the connection really closes the database, so the new
            // version number is in the file and no handle is left open when the caller takes its
            // hash.
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            connection.Execute("PRAGMA user_version = 99;");
            return true;
        }) ? 0 : 1;
        failures += await DamagedLogAsync() ? 0 : 1;
        return failures == 0 ? 0 : 1;
    }

    private static async Task<bool> FolderDeletedAsync()
    {
        var dir = NewFolder();
        // The permits are set far above what 16 clients can send in three seconds, so rate
        // limiting does not thin out the writes being measured.
        using var server = ServerProcess.Start(dir, "--Storage:WatchSeconds", "0.5", "--Development:AllowMintFunctions", "true",
            "--RateLimits:PlayerPermits", "1000000000", "--RateLimits:AddressPermits", "1000000000");
        if (!await server.WaitReadyAsync(TimeSpan.FromSeconds(60)))
            return Report("folder deleted while running", false, "the server did not start");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
        var tickets = new List<string>();
        for (var c = 0; c < 16; c++)
        {
            var login = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"storage-client-{c:D2}", createAccount = true });
            tickets.Add((await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionTicket").GetString()!);
        }
        // Until the deletion this is the largest long, so no send time exceeds it and each success
        // counts as before. Once set to, say, 5000, a request sent at 4990 and answered at 5010
        // still counts as before; only one sent at 5001 or later counts as acknowledged after.
        long deletedAt = long.MaxValue;
        int acknowledgedAfter = 0, refused = 0, before = 0;
        // The three seconds run from here: about one second of writing before the deletion and
        // about two after it.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        // Select is lazy, so the ToList at the end is what starts the writers. Without it they
        // would first run at Task.WhenAll, after the folder is gone.
        var writers = tickets.Select(async ticket =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/functions/addPoint")
                {
                    Content = JsonContent.Create(new { argument = new { amount = 1 } }),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                var sentAt = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, stop.Token);
                    // Only 200 and 503 are counted; any other status leaves the three counters as
                    // they are.
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        if (sentAt > Interlocked.Read(ref deletedAt))
                            Interlocked.Increment(ref acknowledgedAfter);
                        else
                            Interlocked.Increment(ref before);
                    }
                    else if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        Interlocked.Increment(ref refused);
                    }
                }
                catch (OperationCanceledException)
                {
                }
            }
        }).ToList();
        await Task.Delay(1000);
        // Where the system allows open files to be deleted, as Linux does, the server's handles
        // stay usable, and writes could seem to succeed on files that no longer have a name.
        Directory.Delete(dir, recursive: true);
        Interlocked.Exchange(ref deletedAt, Stopwatch.GetTimestamp());
        var watch = Stopwatch.StartNew();
        double? readyMs = null;
        // Polling goes on for up to five seconds, longer than the writers run. The measured time
        // includes the health request itself and the 10 ms pauses; null means that 503 was never
        // seen.
        while (watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            if ((await http.GetAsync("health/ready")).StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                readyMs = watch.Elapsed.TotalMilliseconds;
                break;
            }
            await Task.Delay(10);
        }
        await Task.WhenAll(writers);
        // At least one refusal is required, since zero acknowledged writes would also result if no
        // client had got an answer after the deletion.
        var ok = acknowledgedAfter == 0 && refused > 0 && readyMs is not null;
        return Report("folder deleted while running", ok,
            $"{before} writes acknowledged before, {acknowledgedAfter} acknowledged after the deletion, {refused} refused 503; " +
            $"/health/ready answered 503 after {(readyMs is { } ms ? $"{ms:F0} ms" : "never")}");
    }

    private static async Task<bool> RefusedAtStartAsync(string fault, Func<string, bool> damage)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "tillora.db");
        try
        {
            // Leaving this block disposes the seeding server, which kills it and waits for its
            // end, so the steps below have the files to themselves.
            using (var seed = ServerProcess.Start(dir))
            {
                if (!await seed.WaitReadyAsync(TimeSpan.FromSeconds(60)))
                    return Report(fault, false, "the seeding server did not start");
                using var http = new HttpClient { BaseAddress = seed.Address };
                await http.PostAsJsonAsync("api/v1/auth/login", new { customId = "storage-seed-device", createAccount = true });
            }
            // The killed server can leave pages in its log. They are moved into the main file
            // first, so that the damage hits the only copy and is not hidden by a newer page in
            // the log.
            Checkpoint(path);
            if (!damage(path))
                return Report(fault, true, "skipped: this machine cannot make the file read-only");
            var hash = Hash(path);
            using var server = ServerProcess.Start(dir);
            // A server still running after 60 seconds is killed and gives a null code, which never
            // equals 3 and so fails the case.
            var (code, errors) = await server.WaitForExitAsync(TimeSpan.FromSeconds(60));
            var unchanged = Hash(path) == hash;
            // The database and its companions such as -wal may be there, but no other file and no
            // path containing "corrupt": a refused start must not set the database aside under a
            // new name.
            var only = Directory.GetFiles(dir).All(f => Path.GetFileName(f).StartsWith("tillora.db", StringComparison.Ordinal) && !f.Contains("corrupt"));
            var line = errors.Split('\n').FirstOrDefault(l => l.Contains("not started")) ?? errors.Trim();
            return Report(fault + " at start", code == 3 && unchanged && only,
                $"exit code {(code is { } c ? c : "none (still running)")}, file {(unchanged ? "unchanged" : "CHANGED")}, message: {line}");
        }
        finally
        {
            // Undoes the read-only case before the folder is removed; it runs after the other
            // faults too.
            DatabaseFiles.MakeWritable(path);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // 300 logins acknowledged, SIGKILL, one byte flipped in the middle of the log's current generation.
    private static async Task<bool> DamagedLogAsync()
    {
        const string fault = "a write-ahead log damaged after a kill";
        const int logins = 300;
        var dir = NewFolder();
        var path = Path.Combine(dir, "tillora.db");
        var wal = path + "-wal";
        try
        {
            using (var server = ServerProcess.Start(dir, "--RateLimits:LoginPermits", "1000000", "--RateLimits:AddressPermits", "1000000"))
            {
                if (!await server.WaitReadyAsync(TimeSpan.FromSeconds(60)))
                    return Report(fault, false, "the server did not start");
                using var http = new HttpClient { BaseAddress = server.Address };
                var acknowledged = 0;
                await Parallel.ForEachAsync(Enumerable.Range(0, logins), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
                {
                    using var login = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"wal-device-{i:D4}", createAccount = true }, ct);
                    if (login.IsSuccessStatusCode)
                        Interlocked.Increment(ref acknowledged);
                });
                server.Kill();
                // The verdict compares the salvaged players with all 300 logins, so it means
                // something only if each of them was acknowledged.
                if (acknowledged != logins)
                    return Report(fault, false, $"only {acknowledged} of {logins} logins were acknowledged");
            }
            var log = Tillora.Server.Storage.Sqlite.WriteAheadLog.Read(wal);
            var current = log.Frames.Where(f => f.Valid).ToList();
            if (current.Count < 4)
                return Report(fault, true, $"skipped: the log held {current.Count} frames at the kill (checkpointed)");
            // With 10 valid frames this is index 5, the sixth, which leaves good frames on both
            // sides. SQLite's replay stops at the first bad checksum, so it can keep at most the
            // first five; the intact frames behind the damage are what salvage can add.
            var middle = current[current.Count / 2];
            using (var file = new FileStream(wal, FileMode.Open, FileAccess.ReadWrite))
            {
                // A frame is a 24-byte header followed by one page, so this lands in the middle of
                // the page data and leaves the header intact. With 4096-byte pages it is the
                // frame's offset plus 2072.
                file.Position = middle.Offset + 24 + log.PageSize / 2;
                var b = file.ReadByte();
                // Reading moved the position on by one, so it steps back to overwrite the same
                // byte. The XOR flips one bit, which always changes the value: 0x41 becomes 0x51.
                file.Position--;
                file.WriteByte((byte)(b ^ 0x10));
            }
            // Counted on copies and before the server starts, because opening the database here
            // would let SQLite replay and remove the very log under test.
            var replayed = PlayersAfterReplay(dir);
            var (dbHash, walHash) = (Hash(path), Hash(wal));

            using var refused = ServerProcess.Start(dir);
            var (code, errors) = await refused.WaitForExitAsync(TimeSpan.FromSeconds(60));
            var kept = Tillora.Server.Storage.Sqlite.SqliteGameStore.KeptLogOf(path);
            // The kept log must exist and match the damaged one byte for byte; existence is
            // checked first because hashing a missing file throws.
            var unchanged = Hash(path) == dbHash && Hash(wal) == walHash && File.Exists(kept) && Hash(kept) == walHash;
            var line = errors.Split('\n').FirstOrDefault(l => l.Contains("not started")) ?? errors.Trim();

            var copy = Path.Combine(NewFolder(), "tillora.db");
            var output = new StringWriter();
            var recovered = await Tillora.Server.Admin.AdminCommand.RunAsync(["recover", copy, "--Storage:DataDir", dir], output);
            // A recovery that ends with a non-zero code counts as no players at all, so the
            // scenario fails without opening its output.
            var salvaged = recovered == 0 ? CountPlayers(copy) : 0;
            Directory.Delete(Path.GetDirectoryName(copy)!, recursive: true);
            // The replay count is only printed for comparison; the verdict rests on the exit code,
            // the untouched files and the full salvage.
            return Report(fault, code == 3 && unchanged && salvaged == logins,
                $"{logins} logins acknowledged, {current.Count} frames in the log; exit code {(code is { } c ? c : "none (still running)")}, " +
                $"files {(unchanged ? "unchanged, the log's copy kept" : "CHANGED")}; SQLite's own replay would keep {replayed} players, " +
                $"admin recover salvaged {salvaged}; message: {line}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // What SQLite's replay of the log keeps: the same files opened in a scratch folder.
    private static long PlayersAfterReplay(string dir)
    {
        var look = NewFolder();
        try
        {
            // The log is copied along with the database under the same names, since SQLite finds a
            // log by the name of its database.
            foreach (var file in Directory.GetFiles(dir))
                File.Copy(file, Path.Combine(look, Path.GetFileName(file)));
            return CountPlayers(Path.Combine(look, "tillora.db"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(look, recursive: true);
        }
    }

    private static long CountPlayers(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        // The pattern matches the ids given out by the login loop, so no other player can raise
        // the count.
        return connection.ExecuteScalar<long>("SELECT COUNT(*) FROM players WHERE custom_id LIKE 'wal-device-%'");
    }

    /// <summary>
    /// Returns the verdict unchanged so that callers can return the call itself. Skipped cases pass
    /// true and are therefore printed as held.
    /// </summary>
    private static bool Report(string fault, bool ok, string figures)
    {
        Console.WriteLine($"{(ok ? "held" : "FAILED")}: {fault}: {figures}");
        return ok;
    }

    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// TRUNCATE copies the log's pages into the database and cuts the log to zero bytes. No server
    /// may be using the file at this point.
    /// </summary>
    private static void Checkpoint(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        connection.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
    }

    /// <summary>
    /// Hex text lets callers compare with ==, which on byte arrays would compare references and not
    /// contents.
    /// </summary>
    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
