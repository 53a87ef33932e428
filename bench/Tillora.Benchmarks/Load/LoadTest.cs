using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tillora.Server.Hosting;

namespace Tillora.Benchmarks.Load;

/// <summary>
/// A bounded loopback load test of the back end: a fixed number of requests per phase, sent by a
/// fixed number of concurrent clients, against the embedded server on 127.0.0.1 with a fresh
/// database. The bare <c>/health</c> endpoint of the same server runs in the same process, so the
/// ratio shows what authentication, the function pipeline and the database cost.
/// </summary>
internal static class LoadTest
{
    private static long _counter;

    private const string Usage =
        "usage: load [--requests N] [--clients N] [--rounds N] [--warmup N] [--data-dir DIR] [--postgres CONNECTION]\n" +
        "  --requests  requests per phase, split over the rounds (default 20000)\n" +
        "  --rounds    the phases run in turn this many times; a phase's rate is its median round (default 3)\n" +
        "  --clients   concurrent clients (default 16)\n" +
        "  --warmup    unmeasured requests per phase before measuring (default 500)\n" +
        "  --data-dir  database folder (default: a temporary folder, deleted afterwards)\n" +
        "  --postgres  run on PostgreSQL with this connection string instead of SQLite";

    public static async Task<int> RunAsync(string[] args)
    {
        var requests = 20_000;
        var clients = 16;
        var warmup = 500;
        var rounds = 3;
        string? dataDir = null;
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--requests" when int.TryParse(value, out var n) && n > 0: requests = n; i++; break;
                case "--clients" when int.TryParse(value, out var n) && n > 0: clients = n; i++; break;
                case "--rounds" when int.TryParse(value, out var n) && n > 0: rounds = n; i++; break;
                case "--warmup" when int.TryParse(value, out var n) && n >= 0: warmup = n; i++; break;
                case "--data-dir" when value is not null: dataDir = value; i++; break;
                case "--postgres" when value is not null: postgres = value; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var ownDir = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "tillora-load-" + Guid.NewGuid().ToString("N"));
        var options = new EmbeddedServerOptions { DataDir = dataDir };
        // Loose limits: this measures the pipeline, not the limiter's refusals.
        options.Settings["RateLimits:PlayerPermits"] = "1000000000";
        options.Settings["RateLimits:LoginPermits"] = "1000000000";
        options.Settings["Scores:SubmissionsPerMinute"] = "1000000000";
        options.Settings["RateLimits:AddressPermits"] = "1000000000";
        if (postgres is not null)
        {
            options.Settings["Storage:Provider"] = "postgres";
            options.Settings["Storage:ConnectionString"] = postgres;
        }

        try
        {
            await using var server = await EmbeddedServer.StartAsync(options);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
            {
                BaseAddress = server.BaseAddress,
            };

            Console.WriteLine($"Loopback load test: {requests} requests per phase in {rounds} rounds, {clients} concurrent clients, " +
                $"{(postgres is null ? "SQLite" : "PostgreSQL")}, server {server.BaseAddress}");
            var tickets = await LoginClientsAsync(http, clients);

            var phases = new (string Name, Func<int, int, HttpRequestMessage> Request)[]
            {
                ("GET /health (bare)", (_, _) => new HttpRequestMessage(HttpMethod.Get, "health")),
                ("login", (client, i) => Json(HttpMethod.Post, "api/v1/auth/login",
                    $$$"""{"customId":"load-client-{{{client}}}-{{{i % 64}}}","createAccount":true,"info":{"virtualCurrency":true}}""", null)),
                ("GetBalance", (client, _) => Json(HttpMethod.Post, "api/v1/functions/GetBalance",
                    """{"argument":{"symbol":"BTC"}}""", tickets[client])),
                // A score report writes the counter and three period scores; one rising figure for all
                // clients keeps every client's counter rising too.
                ("UpdateHighScore", (client, _) => Json(HttpMethod.Post, "api/v1/functions/UpdateHighScore",
                    $$$"""{"argument":{"amount":{{{Interlocked.Increment(ref _counter)}}}}}""", tickets[client])),
            };

            foreach (var (name, request) in phases)
                await RunPhaseAsync(http, name, warmup, clients, request);

            // Rounds interleave the phases, so a burst of load from elsewhere on the machine
            // touches every phase alike instead of one.
            var byPhase = phases.Select(_ => new List<PhaseResult>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                var count = requests / rounds + (round < requests % rounds ? 1 : 0);
                if (count == 0)
                    continue;
                for (var p = 0; p < phases.Length; p++)
                    byPhase[p].Add(await RunPhaseAsync(http, phases[p].Name, count, clients, phases[p].Request));
            }
            var results = byPhase.Select(Combine).ToList();

            var bare = results[0].PerSecond;
            Console.WriteLine();
            Console.WriteLine($"| {"phase",-20} | {"requests",8} | {"errors",6} | {"req/s",9} | {"p50 ms",7} | {"p99 ms",7} | {"bare/phase",10} |");
            Console.WriteLine($"|{new string('-', 22)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 11)}|{new string('-', 9)}|{new string('-', 9)}|{new string('-', 12)}|");
            foreach (var r in results)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Name,-20} | {r.Requests,8} | {r.Errors,6} | {r.PerSecond,9:F0} | {r.P50Ms,7:F3} | {r.P99Ms,7:F3} | {bare / r.PerSecond,10:F2} |"));
            }
            return results.Any(r => r.Errors > 0) ? 1 : 0;
        }
        finally
        {
            if (ownDir)
            {
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static async Task<string[]> LoginClientsAsync(HttpClient http, int clients)
    {
        var tickets = new string[clients];
        for (var c = 0; c < clients; c++)
        {
            var response = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"load-client-{c}-main", createAccount = true });
            response.EnsureSuccessStatusCode();
            tickets[c] = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionTicket").GetString()!;
        }
        return tickets;
    }

    private static HttpRequestMessage Json(HttpMethod method, string path, string body, string? ticket)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    private static async Task<PhaseResult> RunPhaseAsync(HttpClient http, string name, int requests, int clients,
        Func<int, int, HttpRequestMessage> makeRequest)
    {
        var latencies = new double[requests];
        var next = -1;
        var errors = 0;
        var total = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                using var request = makeRequest(client, i);
                var start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!response.IsSuccessStatusCode || !await IsSuccessAsync(response))
                    Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        total.Stop();
        return new PhaseResult(name, requests, errors, requests / total.Elapsed.TotalSeconds, latencies);
    }

    private static PhaseResult Combine(List<PhaseResult> rounds)
    {
        var rates = rounds.Select(r => r.PerSecond).Order().ToArray();
        var latencies = rounds.SelectMany(r => r.Latencies).ToArray();
        return new PhaseResult(rounds[0].Name, rounds.Sum(r => r.Requests), rounds.Sum(r => r.Errors), rates[rates.Length / 2], latencies);
    }

    // A function answer is a success only when its result says so.
    private static async Task<bool> IsSuccessAsync(HttpResponseMessage response)
    {
        if (response.RequestMessage?.RequestUri?.OriginalString.Contains("functions/", StringComparison.Ordinal) != true)
            return true;
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("result").GetProperty("success").GetBoolean();
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private sealed record PhaseResult(string Name, int Requests, int Errors, double PerSecond, double[] Latencies)
    {
        private double[] Sorted => field ??= Latencies.Order().ToArray();
        public double P50Ms => Percentile(Sorted, 0.50);
        public double P99Ms => Percentile(Sorted, 0.99);
    }
}
