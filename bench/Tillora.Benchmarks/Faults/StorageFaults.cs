/*
 * Runs three storage faults one after another against real server processes, each in a temporary
 * folder of its own, and prints one line of result per fault. The first fault hits a running
 * server: writers keep sending while the folder is deleted, and their answers are sorted by
 * whether they were sent before or after the deletion. The other two share one routine that seeds
 * a database, damages it through a callback, starts a second server on it and checks how that
 * server exits and what it left on disk.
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
/// <c>faults storage</c>: the three storage faults that must never pass silently. The data folder
/// deleted while clients write (writes acknowledged afterwards, time until readiness says so); one
/// damaged page at start and a read-only file at start (the server must exit with code 3 and leave
/// the file as it was).
/// </summary>
internal static class StorageFaults
{
    /// <summary>
    /// All three faults run even when an earlier one fails. Returns 0 when all held or were
    /// skipped, 1 when any failed, and 2 when arguments are given.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: faults storage");
            return 2;
        }
        var failures = 0;
        failures += await FolderDeletedAsync() ? 0 : 1;
        // The callback's result tells whether the fault could be set up; damaging a page reports
        // true, while making the file read-only may report false, which skips the check.
        failures += await RefusedAtStartAsync("one damaged page", path => { DatabaseFiles.DamagePageOf(path, "players"); return true; }) ? 0 : 1;
        failures += await RefusedAtStartAsync("a read-only file", path => DatabaseFiles.MakeReadOnly(path)) ? 0 : 1;
        return failures == 0 ? 0 : 1;
    }

    private static async Task<bool> FolderDeletedAsync()
    {
        var dir = NewFolder();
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
        // Until the deletion is done this stays at the largest value, so no request can count as
        // sent after it.
        long deletedAt = long.MaxValue;
        int acknowledgedAfter = 0, refused = 0, before = 0;
        // The 3 seconds start here and the deletion follows about 1 second later, which leaves the
        // writers roughly 2 seconds of writing without the folder.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        var writers = tickets.Select(async ticket =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/functions/addPoint")
                {
                    Content = JsonContent.Create(new { argument = new { amount = 1 } }),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                // Taken before sending, because the time of sending decides the count: a request
                // sent at tick 500 and answered at 900, with the deletion recorded at 700, counts
                // as before.
                var sentAt = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, stop.Token);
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
        Directory.Delete(dir, recursive: true);
        // Recorded only once the deletion has returned, so writes sent while it was still under
        // way are not held against the server.
        Interlocked.Exchange(ref deletedAt, Stopwatch.GetTimestamp());
        var watch = Stopwatch.StartNew();
        double? readyMs = null;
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
        // Some refusals are required as well: without them, zero acknowledged writes could simply
        // mean that no request was answered after the deletion.
        var ok = acknowledgedAfter == 0 && refused > 0 && readyMs is not null;
        return Report("folder deleted while running", ok,
            $"{before} writes acknowledged before, {acknowledgedAfter} acknowledged after the deletion, {refused} refused 503; " +
            $"/health/ready answered 503 after {(readyMs is { } ms ? $"{ms:F0} ms" : "never")}");
    }

    /// <summary>
    /// Passes when the second server exits with code 3, the database file keeps its hash and no
    /// unexpected file appears in the folder. A fault that this machine cannot produce is reported
    /// as held, with a note that it was skipped.
    /// </summary>
    private static async Task<bool> RefusedAtStartAsync(string fault, Func<string, bool> damage)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "tillora.db");
        try
        {
            using (var seed = ServerProcess.Start(dir))
            {
                if (!await seed.WaitReadyAsync(TimeSpan.FromSeconds(60)))
                    return Report(fault, false, "the seeding server did not start");
                using var http = new HttpClient { BaseAddress = seed.Address };
                await http.PostAsJsonAsync("api/v1/auth/login", new { customId = "storage-seed-device", createAccount = true });
            }
            // The seeding server was killed on dispose, so its last writes may still be in the
            // write-ahead log. They must be in the main file before it is damaged and hashed, as
            // the hash covers that file alone.
            Checkpoint(path);
            if (!damage(path))
                return Report(fault, true, "skipped: this machine cannot make the file read-only");
            // Hashed after the damage, so the comparison shows whether the refused start altered
            // the file, not whether the fault did.
            var hash = Hash(path);
            using var server = ServerProcess.Start(dir);
            // The code is null when the server was still running after 60 seconds and had to be
            // killed, which fails the check below.
            var (code, errors) = await server.WaitForExitAsync(TimeSpan.FromSeconds(60));
            var unchanged = Hash(path) == hash;
            // Companions such as tillora.db-wal are accepted, but a copy set aside under a name
            // like tillora.db.corrupt fails the check.
            var only = Directory.GetFiles(dir).All(f => Path.GetFileName(f).StartsWith("tillora.db", StringComparison.Ordinal) && !f.Contains("corrupt"));
            var line = errors.Split('\n').FirstOrDefault(l => l.Contains("not started")) ?? errors.Trim();
            return Report(fault + " at start", code == 3 && unchanged && only,
                $"exit code {(code is { } c ? c : "none (still running)")}, file {(unchanged ? "unchanged" : "CHANGED")}, message: {line}");
        }
        finally
        {
            // Undoes the read-only fault first, so that it cannot hinder the removal of the
            // folder.
            DatabaseFiles.MakeWritable(path);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Hands the verdict back so that callers can print and return in one statement.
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
    /// TRUNCATE copies the log into the main file and cuts the log to zero bytes. Pooling is off so
    /// that disposing the connection really closes the file before the next step touches it.
    /// </summary>
    private static void Checkpoint(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        connection.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
