/*
 * Repeats a crash test on one database file: each round starts a server process on the same
 * folder, lets clients credit points over HTTP, kills the process while they write and audits the
 * file left behind. RunAsync drives the rounds and gives the verdict, while WriteAsync is one
 * client's loop and records what the server confirmed in shared arrays with one slot per client.
 * The confirmed totals outlive a round, because the next server opens the file the last kill left.
 * The audit has to wait until the process is gone and the writers have ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tillora.Benchmarks.Faults;

/// <summary>
/// <c>faults kill</c>: the server is killed with SIGKILL while clients write, a number of times. After
/// every kill the file must pass SQLite's integrity check, every credit the server acknowledged must
/// be in the balance, and every balance must equal the sum of its ledger rows.
/// </summary>
internal static class KillFaults
{
    private const string Usage =
        "usage: faults kill [--rounds N] [--clients N] [--min-ms N] [--max-ms N] [--seed N]\n" +
        "  --rounds   kills (default 10)\n" +
        "  --clients  writing clients (default 16)\n" +
        "  --min-ms, --max-ms  how long the clients write before each kill (default 300 to 1500)";

    /// <summary>
    /// Returns 0 when nothing was lost, damaged or mismatched, 1 when a check failed or a server
    /// did not become ready, and 2 when the arguments do not parse. Sats kept without an
    /// acknowledgement are reported but do not fail the run, since a kill can fall between the
    /// commit and the answer.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = FaultOptions.Parse(args, "rounds", "clients", "min-ms", "max-ms", "seed");
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var rounds = options.Int("rounds", 10);
        var clients = options.Int("clients", 16);
        var minMs = options.Int("min-ms", 300);
        // A maximum below the minimum is raised to it, which keeps the range for random.Next
        // valid: --min-ms 2000 alone gives 2000 to 2000, not 2000 to 1500.
        var maxMs = Math.Max(minMs, options.Int("max-ms", 1500));
        var random = new Random(options.Int("seed", 1, min: 0));
        var dir = Path.Combine(Path.GetTempPath(), "tillora-kill-" + Guid.NewGuid().ToString("N"));
        var database = Path.Combine(dir, "tillora.db");
        string[] settings =
        [
            // Every credit is a plain write of a known amount: the development mint function.
            "--Development:AllowMintFunctions", "true",
            "--RateLimits:PlayerPermits", "1000000000", "--RateLimits:AddressPermits", "1000000000", "--RateLimits:LoginPermits", "1000000000",
        ];
        // Sats expected in each client's balance, carried from round to round and compared with
        // the audit.
        var acknowledged = new long[clients];
        long acknowledgedWrites = 0, lostWrites = 0, unacknowledgedButKept = 0;
        int damaged = 0, mismatches = 0;
        Console.WriteLine($"faults kill: {rounds} kills of the server under {clients} writing clients, each after {minMs} to {maxMs} ms");
        try
        {
            for (var round = 1; round <= rounds; round++)
            {
                using var server = ServerProcess.Start(dir, settings);
                if (!await server.WaitReadyAsync(TimeSpan.FromSeconds(60)))
                {
                    Console.WriteLine($"round {round}: the server did not come up after the previous kill");
                    return 1;
                }
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
                var stop = new CancellationTokenSource();
                // Counts writes, not sats, and starts from zero each round.
                var sent = new long[clients];
                var writers = Enumerable.Range(0, clients).Select(c => WriteAsync(http, c, acknowledged, sent, stop.Token)).ToArray();
                await Task.Delay(random.Next(minMs, maxMs + 1));
                // The kill comes before the cancel so that requests are still in flight when the
                // process dies; cancelling first would let the writers stop early. Kill returns
                // only after the process has exited, and the tallies are final once the writers
                // have ended.
                server.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(writers);

                var audit = DatabaseAudit.Read(database);
                var roundLost = 0L;
                for (var c = 0; c < clients; c++)
                {
                    // A client without an entry counts as 0, which is a loss only if a credit of
                    // its was acknowledged.
                    var kept = audit.Points.GetValueOrDefault(ClientId(c));
                    if (kept < acknowledged[c])
                        roundLost += acknowledged[c] - kept;
                    else
                        unacknowledgedButKept += kept - acknowledged[c];
                    // With 40 sats acknowledged and 45 kept, 5 go to the unacknowledged total and
                    // the next round starts from 45; otherwise those 5 would be counted again
                    // after every later kill.
                    acknowledged[c] = Math.Max(acknowledged[c], kept); // what is kept is the new baseline
                }
                var roundWrites = sent.Sum();
                acknowledgedWrites += roundWrites;
                lostWrites += roundLost;
                damaged += audit.Intact ? 0 : 1;
                mismatches += audit.LedgerMismatches;
                Console.WriteLine($"round {round}: {roundWrites} acknowledged writes, integrity {audit.Integrity}, " +
                    $"lost sats {roundLost}, ledger mismatches {audit.LedgerMismatches}");
            }
            Console.WriteLine();
            Console.WriteLine($"kills: {rounds}, acknowledged writes: {acknowledgedWrites}, acknowledged sats lost: {lostWrites}, " +
                $"files failing the integrity check: {damaged}, balances not equal to their ledger: {mismatches}, " +
                $"sats committed but not acknowledged (the answer was cut by the kill): {unacknowledgedButKept}");
            return lostWrites == 0 && damaged == 0 && mismatches == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string ClientId(int client) => $"kill-client-{client:D2}";

    // Logs in and credits sats until stopped; adds every acknowledged credit to the tally.
    private static async Task WriteAsync(HttpClient http, int client, long[] acknowledged, long[] sent, CancellationToken stop)
    {
        try
        {
            // The custom id is the same in every round, so a client returns to the account it
            // credited before the kill.
            var login = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = ClientId(client), createAccount = true }, stop);
            var ticket = (await login.Content.ReadFromJsonAsync<JsonElement>(stop)).GetProperty("sessionTicket").GetString();
            // Client 0 credits 1 sat a time, client 15 credits 16, and client 100 starts again at
            // 1.
            var amount = client % 100 + 1;
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/functions/addPoint")
                {
                    Content = JsonContent.Create(new { argument = new { amount } }),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                using var response = await http.SendAsync(request, stop);
                if (response.StatusCode != HttpStatusCode.OK)
                    continue;
                // Status 200 alone is no acknowledgement: the body must also report success. If
                // the kill cuts the body off, the read throws and the credit stays out of the
                // tally.
                var body = await response.Content.ReadFromJsonAsync<JsonElement>(stop);
                if (body.GetProperty("result").GetProperty("success").GetBoolean())
                {
                    Interlocked.Add(ref acknowledged[client], amount);
                    Interlocked.Increment(ref sent[client]);
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // The server is gone: whatever it answered before is counted.
        }
    }
}
