/*
 * Times how a newly started server process gathers speed under logins. RunAsync gives each build,
 * in each round, its own data folder (and PostgreSQL schema when asked), starts the process, waits
 * for it to answer, and passes its address to LoginsPerSecondAsync, which returns one count per
 * second. Those arrays are kept by build label and reduced with Median, first within a run and
 * then over the rounds. The server must be ready before logins are sent and stopped before its
 * storage is removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Tillora.Benchmarks.Faults;

namespace Tillora.Benchmarks.Load;

/// <summary>
/// The first minute of a fresh server process: the standalone back end started anew on one core
/// for each build given (the plain build beside this program, a ReadyToRun publish, ...), taken in
/// turn, with logins sent from the moment <c>/health</c> answers. Each second's rate is printed, and
/// the first second, the slowest of the first ten and the last ten seconds' median beside it, so a
/// build that starts below its full rate shows.
/// </summary>
internal static class ColdStart
{
    /// <summary>
    /// Returns 1 when a server failed to become ready in any round, else 0. A null postgres means
    /// SQLite, and the two schema delegates are then not called.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<(string Label, string? Dir)> builds, int seconds, int clients, int core, int rounds,
        string? postgres, Func<string, Task> createSchema, Func<string, Task> dropSchema)
    {
        Console.WriteLine($"Cold start: logins from {clients} clients for {seconds} s after /health first answers, the server on logical core {core} " +
            $"({(postgres is null ? "SQLite" : "PostgreSQL")}); load average {MachineLoad.Averages()}");
        // Results are keyed by label, so two builds with the same label make ToDictionary throw
        // before anything starts.
        var results = builds.ToDictionary(b => b.Label, _ => new List<double[]>());
        var failed = false;
        for (var round = 0; round < rounds; round++)
        {
            // Builds take turns inside a round, so a slow spell of the machine is not charged to
            // one build alone.
            foreach (var (label, dir) in builds)
            {
                var dataDir = Path.Combine(Path.GetTempPath(), "tillora-cold-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dataDir);
                string? schema = null;
                // The limits are raised far above what the clients can send, since refused logins
                // would lower the measured rate.
                List<string> settings =
                [
                    "--RateLimits:PlayerPermits", "1000000000", "--RateLimits:LoginPermits", "1000000000",
                    "--RateLimits:AddressPermits", "1000000000",
                ];
                if (postgres is not null)
                {
                    schema = "cold_" + Guid.NewGuid().ToString("N");
                    await createSchema(schema);
                    settings.AddRange(["--Storage:Provider", "postgres", "--Storage:ConnectionString", $"{postgres};Search Path={schema}"]);
                }
                // The server is declared inside the try, so it is disposed before the finally
                // block drops the schema and folder it was using. The continue below runs that
                // cleanup too.
                try
                {
                    var started = Stopwatch.StartNew();
                    using var server = ServerProcess.Start(dataDir, dir, core, [.. settings]);
                    if (!await server.WaitReadyAsync(TimeSpan.FromSeconds(60)))
                    {
                        Console.WriteLine($"  {label}: the server did not answer /health");
                        failed = true;
                        continue;
                    }
                    // The stopwatch began before the process was launched, so this covers launch,
                    // startup and the wait for the first answer.
                    var ready = started.Elapsed;
                    var perSecond = await LoginsPerSecondAsync(server.Address, seconds, clients);
                    results[label].Add(perSecond);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  round {round + 1}, {label}: /health after {ready.TotalMilliseconds:F0} ms; logins/s by second: {string.Join(' ', perSecond.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))}"));
                }
                finally
                {
                    if (schema is not null)
                        await dropSchema(schema);
                    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"| build | first second | slowest of seconds 1-10 | median of the last 10 s | first second / last 10 s |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (label, runs) in results)
        {
            // A build whose server was not ready in any round has no figures and gets no row.
            if (runs.Count == 0)
                continue;
            // Each figure is the median over the rounds.
            var first = Median(runs.Select(r => r[0]));
            var slowest = Median(runs.Select(r => r.Take(10).Min()));
            // A 60 s run skips 50 values and takes the median of seconds 51-60. A run of 10 s or
            // less uses all its seconds, so this then overlaps the first second.
            var steady = Median(runs.Select(r => Median(r.Skip(Math.Max(0, r.Length - 10)))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {first:F0}/s | {slowest:F0}/s | {steady:F0}/s | {first / steady:F2} |"));
        }
        Console.WriteLine($"Load average at end: {MachineLoad.Averages()}");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Each client sends its next login once the last is answered, until the time is up. An
    /// exception in a client comes out of WhenAll and ends the whole run.
    /// </summary>
    private static async Task<double[]> LoginsPerSecondAsync(Uri address, int seconds, int clients)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var counts = new long[seconds];
        var origin = Stopwatch.GetTimestamp();
        var errors = 0;
        var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            for (var i = 0; ; i++)
            {
                var second = (int)Stopwatch.GetElapsedTime(origin).TotalSeconds;
                if (second >= seconds)
                    return;
                // Each client cycles through 64 custom ids, so 16 clients use at most 1,024
                // different players however long the run is.
                using var response = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"cold-{client}-{i % 64}", createAccount = true });
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    continue;
                }
                // A login counts in the second its answer arrives: sent at 4.9 s and answered at
                // 5.1 s, it goes to counts[5]. Answers after the last second are dropped, which
                // also keeps the index in range.
                var done = (int)Stopwatch.GetElapsedTime(origin).TotalSeconds;
                if (done < seconds)
                    Interlocked.Increment(ref counts[done]);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        if (errors > 0)
            Console.WriteLine($"  {errors} logins failed");
        return counts.Select(c => (double)c).ToArray();
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: of 4 sorted values, the
    /// third.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }
}
