using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tillora.Server.Hosting;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Benchmarks.Faults;

/// <summary>
/// <c>fuzz</c>: a bounded number of malformed and hostile calls against the embedded server on
/// 127.0.0.1 (wrong types, huge and negative numbers, long and odd Unicode, injection strings,
/// repeated keys, deep nesting, wrong content types, odd paths and headers). Counts 5xx answers,
/// calls that hang, and balance changes that no rule allows.
/// </summary>
internal static class Fuzz
{
    public const string Usage =
        "usage: fuzz [--calls N] [--seed N] [--clients N] [--players N] [--postgres CONNECTION]\n" +
        "  --calls    calls to send (default 10000)\n" +
        "  --seed     random seed, so a run can be repeated (default 1)\n" +
        "  --clients  concurrent callers (default 16)\n" +
        "  --players  players the calls are spread over (default 32)";

    /// <summary>
    /// One limit for both paths: it is the HttpClient timeout and the lifetime of the token in
    /// RawAsync, so a hang means the same for normal and raw calls.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(10);
    private const int VersionNotSupported = 505;

    public static async Task<int> RunAsync(string[] args)
    {
        var options = FaultOptions.Parse(args, "calls", "seed", "clients", "players", "postgres");
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var calls = options.Int("calls", 10_000);
        var seed = options.Int("seed", 1, min: 0);
        var clients = options.Int("clients", 16);
        var playerCount = options.Int("players", 32);

        var dir = Path.Combine(Path.GetTempPath(), "tillora-fuzz-" + Guid.NewGuid().ToString("N"));
        var server = new EmbeddedServerOptions { DataDir = dir };
        // The fuzz looks for faults, not for the limiter's refusals; the reward rules stay as they are.
        server.Settings["RateLimits:PlayerPermits"] = "1000000000";
        server.Settings["RateLimits:LoginPermits"] = "1000000000";
        server.Settings["RateLimits:AddressPermits"] = "1000000000";
        server.Settings["RateLimits:FailedTicketPermits"] = "1000000000";
        server.Settings["Ads:Network:ViewStartsPerMinute"] = "1000000000";
        server.Settings["Scores:SubmissionsPerMinute"] = "1000000000";
        if (options.Text("postgres") is { } postgres)
        {
            server.Settings["Storage:Provider"] = "postgres";
            server.Settings["Storage:ConnectionString"] = postgres;
        }
        try
        {
            await using var running = await EmbeddedServer.StartAsync(server);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
            {
                BaseAddress = running.BaseAddress,
                Timeout = Hang,
            };
            var players = new List<(string Ticket, string Id)>();
            for (var p = 0; p < playerCount; p++)
            {
                var login = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = $"fuzz-player-{p}", createAccount = true });
                var body = await login.Content.ReadFromJsonAsync<JsonElement>();
                players.Add((body.GetProperty("sessionTicket").GetString()!, body.GetProperty("playerId").GetString()!));
            }

            Console.WriteLine($"Fuzz: {calls} calls, seed {seed}, {clients} clients, {playerCount} players, server {running.BaseAddress}");
            var byStatus = new Dictionary<int, int>();
            var fiveHundreds = new List<string>();
            var hangs = 0;
            var next = -1;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                while (true)
                {
                    var i = Interlocked.Increment(ref next);
                    if (i >= calls)
                        return;
                    var random = new Random(seed * 1_000_003 + i);
                    int status;
                    if (random.Next(20) == 0)
                    {
                        // Bytes no HTTP client would send: odd header names and values, NUL, raw UTF-8, huge headers.
                        var (raw, rawLabel) = Cases.Raw(random, players[random.Next(players.Count)].Ticket);
                        status = await RawAsync(running.BaseAddress, raw);
                        if (status == -1)
                            Interlocked.Increment(ref hangs);
                        lock (byStatus)
                        {
                            byStatus[status] = byStatus.GetValueOrDefault(status) + 1;
                            if (((status >= 500 && status != VersionNotSupported) || status == 0) && fiveHundreds.Count < 20)
                                fiveHundreds.Add($"{status} raw {rawLabel}");
                        }
                        continue;
                    }
                    var (request, label) = Cases.Make(random, players[random.Next(players.Count)].Ticket);
                    try
                    {
                        using var response = await http.SendAsync(request);
                        status = (int)response.StatusCode;
                    }
                    catch (TaskCanceledException)
                    {
                        Interlocked.Increment(ref hangs);
                        status = -1;
                    }
                    catch (HttpRequestException e)
                    {
                        status = 0; // the server closed the connection (an unreadable request line, say)
                        if (Environment.GetEnvironmentVariable("TILLORA_FUZZ_TRACE") is not null)
                            Console.WriteLine($"closed: {label}: {e.Message} {e.InnerException?.Message}");
                    }
                    lock (byStatus)
                    {
                        byStatus[status] = byStatus.GetValueOrDefault(status) + 1;
                        if (status >= 500 && fiveHundreds.Count < 20)
                            fiveHundreds.Add($"{status} {label}");
                    }
                }
            }));
            watch.Stop();

            var outsideRules = await CheckLedgersAsync(running, players.Select(p => p.Id).ToList());
            Console.WriteLine($"answers by status: {string.Join(", ", byStatus.OrderBy(kv => kv.Key).Select(kv => $"{(kv.Key == 0 ? "closed" : kv.Key == -1 ? "hung" : kv.Key.ToString())}: {kv.Value}"))}");
            // 505 is the protocol's answer to a request line naming an HTTP version the server does not speak, not a failure.
            var errors = byStatus.Where(kv => kv.Key >= 500 && kv.Key != VersionNotSupported).Sum(kv => kv.Value);
            Console.WriteLine($"5xx failures: {errors} (505 to an unknown HTTP version: {byStatus.GetValueOrDefault(VersionNotSupported)}), hangs (> {Hang.TotalSeconds:F0} s): {hangs}, balance changes outside the rules: {outsideRules.Count}, in {watch.Elapsed.TotalSeconds:F1} s");
            foreach (var line in fiveHundreds.Concat(outsideRules).Take(20))
                Console.WriteLine("  " + line);
            return errors == 0 && hangs == 0 && outsideRules.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // Sends raw bytes on a connection of its own; the status of the answer, 0 when there was none, -1 on a hang.
    private static async Task<int> RawAsync(Uri server, byte[] request)
    {
        // HttpClient checks what it sends, so malformed requests need a bare socket. A new
        // connection for each request also keeps broken bytes from spilling into another call.
        using var client = new System.Net.Sockets.TcpClient();
        using var timeout = new CancellationTokenSource(Hang);
        try
        {
            await client.ConnectAsync(server.Host, server.Port, timeout.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(request, timeout.Token);
            var buffer = new byte[64];
            var read = 0;
            // Twelve bytes are just enough for the status: HTTP/1.1 and a space take nine, the
            // code takes three. One read may return fewer, so the loop appends at offset read
            // until it has them. If the server closes earlier, the answer is 0.
            while (read < 12)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token);
                if (n == 0)
                    return 0;
                read += n;
            }
            var line = Encoding.ASCII.GetString(buffer, 0, read);
            // The code sits at offset 9, so a line starting HTTP/1.1 400 gives 400. Any other
            // opening, or three characters that are no number, counts as no answer.
            return line.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(9, 3), out var status) ? status : 0;
        }
        catch (OperationCanceledException)
        {
            return -1;
        }
        catch (IOException)
        {
            // A reset or broken connection during the write or read is treated like a close
            // without an answer, since a server may drop a request it cannot parse.
            return 0;
        }
    }

    // Every ledger row of the fuzzed players must be one a rule allows, and every balance the sum of its rows.
    private static async Task<List<string>> CheckLedgersAsync(EmbeddedServer server, List<string> publicIds)
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        var settings = server.Services.GetRequiredService<ServerSettings>();
        var problems = new List<string>();
        foreach (var id in publicIds)
        {
            // The int.MaxValue limit asks for the whole ledger. A shorter list would make the sum
            // below differ from a correct balance.
            var (ledger, balances) = await store.ReadAsync(s =>
            {
                var player = s.FindPlayerByPublicId(id)!;
                return (s.GetLedger(player.Id, int.MaxValue), s.GetBalances(player.Id));
            }, CancellationToken.None);
            foreach (var (currency, amount) in balances)
            {
                var sum = ledger.Where(r => r.Currency == currency).Sum(r => r.Delta);
                if (sum != amount)
                    problems.Add($"{id} {currency}: balance {amount} but ledger sum {sum}");
            }
            // Rows are grouped by reason because the reason selects the rule: what follows the
            // reward: prefix is the key into settings.Rewards. A row with another prefix is a
            // finding in itself and has no rule to be checked against.
            foreach (var group in ledger.GroupBy(r => r.Reason))
            {
                if (!group.Key.StartsWith("reward:", StringComparison.Ordinal))
                {
                    problems.Add($"{id}: {group.Count()} row(s) of reason {group.Key}, which nothing in the fuzz may cause");
                    continue;
                }
                var rule = settings.Rewards[group.Key["reward:".Length..]];
                // Rule amounts are in whole units, while VRL ledger rows count millionths. A VRL
                // minimum of 2 is therefore compared with a delta of 2000000; other symbols are
                // compared as they stand.
                var perWhole = rule.Symbol == "VRL" ? 1_000_000 : 1;
                var rows = group.OrderBy(r => r.CreatedAt).ToList();
                if (rows.Any(r => r.Delta < rule.MinAmount * perWhole || r.Delta > rule.MaxAmount * perWhole))
                    problems.Add($"{id}: a {group.Key} credit outside {rule.MinAmount}..{rule.MaxAmount}");
                // In time order, row i and the row PerWindow places before it span PerWindow + 1
                // credits, one more than a window may hold. With 3 per 60 s, credits at 0, 10, 20
                // and 59 s are reported because 59 - 0 is under 60; a last one at 60 s is allowed.
                // CreatedAt is compared in ticks.
                for (var i = rule.PerWindow; i < rows.Count; i++)
                {
                    if (rows[i].CreatedAt - rows[i - rule.PerWindow].CreatedAt < TimeSpan.FromSeconds(rule.WindowSeconds).Ticks)
                        problems.Add($"{id}: more than {rule.PerWindow} {group.Key} credits within {rule.WindowSeconds} s");
                }
            }
        }
        return problems;
    }

    /// <summary>The hostile calls, each built from a seeded random source.</summary>
    private static class Cases
    {
        /// <summary>
        /// Real-looking names are mixed with near misses, such as a different case or a trailing
        /// space, to see that a lookup does not fail on them.
        /// </summary>
        private static readonly string[] Functions =
        [
            "UpdateBalance", "GetBalance", "getPoints", "getVarel", "createUser", "hasDayPassed", "getsatRedeemed", "setsatRedeemed",
            "UpdateHighScore", "isEnrolledInTournament", "subtractVarelForTournament", "RedeemReferral", "addPoint", "subtractPoint",
            "addVarel", "withdraw", "getUserData", "UserWithdraw", "withdrawVarel", "SpinWheel", "GetWheel", "updatebalance", "UpdateBalance ", "",
        ];

        private static readonly string[] Keys =
        [
            "amount", "type", "symbol", "leaderBoard", "isTournamentFee", "referralCode", "score", "timestamp", "Amount", "__proto__", "constructor", "",
            "spinId", "linkId", "token", "address", "market", "code", "client_id", "code_verifier", "redirect_uri", "grant_type",
        ];

        // The cash-out, advert and local ad network routes, with bodies built from the same hostile values.
        private static (HttpMethod, string, string?, string?) MergedRoute(Random random) => random.Next(6) switch
        {
            0 => (HttpMethod.Get, "api/v1/cashout/config", null, null),
            1 => (HttpMethod.Post, "api/v1/wallet/connect", $$"""{"redirectUrl":{{Value(random)}}}""", "application/json"),
            2 => (HttpMethod.Post, "api/v1/wallet/connect/complete", $$"""{"connectId":{{Value(random)}}}""", "application/json"),
            3 => (HttpMethod.Post, "api/v1/ads/callback",
                $$"""{"keyId":{{Value(random)}},"transactionId":{{Value(random)}},"playerId":{{Value(random)}},"adUnit":{{Value(random)}},"rewardType":{{Value(random)}},"rewardAmount":{{Value(random)}},"timestamp":{{Value(random)}},"signature":{{Value(random)}}}""",
                "application/json"),
            4 => (HttpMethod.Post, "adnet/v1/views", $$"""{"playerId":{{Value(random)}},"adUnit":{{Value(random)}}}""", "application/json"),
            _ => (HttpMethod.Post, $"adnet/v1/views/{Uri.EscapeDataString(Pick(random, Strings))}/complete", null, null),
        };

        private static readonly string[] Strings =
        [
            "Spinner", "On interstitial", "Follow", "BTC", "VRL", "Daily", "PlayerScore", "Monthly", "",
            "' OR '1'='1", "\"; DROP TABLE players; --", "1; DELETE FROM ledger", "${jndi:ldap://127.0.0.1/x}", "../../etc/passwd",
            "<script>alert(1)</script>", "%00", "\u0000", "\uFEFF", "\u202E\u0041dmin", "Ａｄｍｉｎ", "Аdmin", "🙂🙂🙂", "\uD800", "e\u0301\u0301\u0301",
            "NaN", "Infinity", "-0", "1e309", "0x10", "١٢٣",
        ];

        /// <summary>
        /// Static fields are initialized in the order they are written, so this must stay below
        /// Strings; above it, Strings would still be null and the class would fail to initialize.
        /// Only strings made of printable ASCII are kept, because they go into a header through
        /// HttpClient.
        /// </summary>
        private static readonly string[] AsciiStrings = Strings.Where(t => t.All(c => c is >= ' ' and <= '~')).ToArray();

        /// <summary>
        /// These are text and not C# numbers, since several fit no integer type or overflow a
        /// double. They sit around the limits of 32-bit and 64-bit integers, for example 2147483647
        /// and 2147483648, and are placed unquoted in JSON bodies and in query strings.
        /// </summary>
        private static readonly string[] Numbers =
        [
            "0", "1", "-1", "5", "10", "100", "101", "500", "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775807",
            "9223372036854775808", "1e3", "1.5", "-0", "1e309", "0.0000001", "99999999999999999999999999999999",
        ];

        /// <summary>
        /// Every choice draws from the one random source, so adding, removing or reordering a draw
        /// changes the calls that a given seed produces from that point on.
        /// </summary>
        public static (HttpRequestMessage Request, string Label) Make(Random random, string ticket)
        {
            // Kinds 0 to 12 are equally likely. Function calls with a generated body take three of
            // them, and 12 falls to the last arm, repeated keys.
            var kind = random.Next(13);
            var (method, path, body, contentType) = kind switch
            {
                0 or 1 or 2 => (HttpMethod.Post, "api/v1/functions/" + Uri.EscapeDataString(Pick(random, Functions)), FunctionBody(random), "application/json"),
                3 => (HttpMethod.Post, "api/v1/statistics", StatisticsBody(random), "application/json"),
                4 => (HttpMethod.Post, "api/v1/auth/login", LoginBody(random), "application/json"),
                5 => (HttpMethod.Post, "api/v1/account/display-name", $$"""{"displayName":{{Value(random)}}}""", "application/json"),
                6 => (HttpMethod.Get, $"api/v1/leaderboards/{Uri.EscapeDataString(Pick(random, Strings))}?startPosition={Pick(random, Numbers)}&maxResults={Pick(random, Numbers)}&periodKey={Uri.EscapeDataString(PeriodKey(random))}", null, null),
                7 => (HttpMethod.Post, "api/v1/functions/UpdateBalance", Deep(random.Next(1, 3000)), "application/json"),
                8 => (HttpMethod.Post, "api/v1/functions/" + Pick(random, Functions), FunctionBody(random), Pick(random, ["text/plain", "application/x-www-form-urlencoded", "application/xml", "multipart/form-data; boundary=x", "application/json; charset=utf-16"])),
                9 => (Pick(random, [HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Options]), Pick(random, ["api/v1/account", "api/v1/functions/getPoints", "health", "api/v1/../../etc/passwd", "api/v1/%2e%2e/", "api/v2/account"]), null, null),
                10 => (HttpMethod.Post, "api/v1/functions/UpdateBalance", RawNoise(random), "application/json"),
                11 => MergedRoute(random),
                _ => (HttpMethod.Post, "api/v1/functions/" + Pick(random, Functions), RepeatedKeys(random), "application/json"),
            };
            var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                // ByteArrayContent sets no content type of its own, so the one chosen above is the
                // only one sent. The bytes are UTF-8 even when the header claims utf-16, which
                // makes that mismatch part of the test.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                if (contentType is not null)
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            // Seven values in ten send the player's real ticket, so that hostile bodies get past
            // the login check. The rest send no ticket, an odd one, or one of 200 to 8999 letters.
            switch (random.Next(10))
            {
                case 0:
                    break; // no ticket
                case 1:
                    // Odd bytes in headers go through Raw; the HTTP client refuses to send them.
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Pick(random, AsciiStrings));
                    break;
                case 2:
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('A', random.Next(200, 9000)));
                    break;
                default:
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                    break;
            }
            // Path and body are cut to 80 characters each, so that a huge body does not flood the
            // report.
            return (request, $"{method} {path[..Math.Min(path.Length, 80)]} {(body is null ? "" : body[..Math.Min(body.Length, 80)])}");
        }

        /// <summary>
        /// Three times in four this is a well-formed POST with one bad header line; otherwise it is
        /// a broken or oversized request line with no headers. The Content-Length of 2 matches the
        /// body, an empty JSON object, so the chosen header is the odd part. The label shows line
        /// ends as bars to stay on one line.
        /// </summary>
        public static (byte[] Request, string Label) Raw(Random random, string ticket)
        {
            var header = random.Next(7) switch
            {
                0 => "X Bad: y",
                1 => "X-Bad: a\0b",
                2 => "Authorization: Bearer " + Pick(random, Strings),
                3 => "X-Pad: " + new string('x', random.Next(40_000, 70_000)),
                4 => "NoColonHere",
                5 => "Content-Length: -5",
                _ => "Authorization: Bearer " + ticket + "\u00e9",
            };
            var text = random.Next(4) == 0
                ? Pick(random, ["GARBAGE", "GET", "POST /api/v1/functions/getPoints HTTP/9.9", "GET /" + new string('a', 20_000) + " HTTP/1.1", "\u00ff\u00fe"]) + "\r\n\r\n"
                : $"POST /api/v1/functions/getPoints HTTP/1.1\r\nHost: 127.0.0.1\r\n{header}\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}";
            return (Encoding.UTF8.GetBytes(text), text[..Math.Min(text.Length, 80)].Replace("\r\n", " | "));
        }

        /// <summary>
        /// The list must not be empty: Next(0) returns 0 and the index would then be out of range.
        /// </summary>
        private static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];

        /// <summary>
        /// Returns the JSON text of one complete value, so callers can put it after a colon
        /// unquoted. The repeated character is drawn below 0xD7FF to stay clear of surrogates. The
        /// last arm spells its escapes by hand: a valid pair, then a lone high surrogate, which
        /// UTF-8 could not carry as a plain character.
        /// </summary>
        private static string Value(Random random) => random.Next(7) switch
        {
            0 => Pick(random, Numbers),
            1 => JsonSerializer.Serialize(Pick(random, Strings)),
            2 => JsonSerializer.Serialize(new string((char)random.Next(0x20, 0xD7FF), random.Next(1, 5000))),
            3 => Pick(random, ["true", "false", "null", "[]", "{}", "[1,2,3]", "{\"a\":1}"]),
            4 => "\"" + Pick(random, Numbers) + "\"",
            5 => JsonSerializer.Serialize(string.Concat(Enumerable.Range(0, random.Next(1, 300)).Select(_ => char.ConvertFromUtf32(random.Next(0x1F300, 0x1FAFF))))),
            _ => "\"\\ud800\\udc00\\ud800\"",
        };

        /// <summary>
        /// One argument in six is not an object, one is a fixed well-formed reward call, and the
        /// rest hold zero to five pairs. Keys are drawn independently, so a name can occur twice.
        /// </summary>
        private static string FunctionBody(Random random)
        {
            var argument = random.Next(6) switch
            {
                0 => Pick(random, ["null", "[]", "1", "\"x\"", "true"]),
                1 => """{"amount":5,"type":"Spinner","symbol":"BTC"}""",
                _ => "{" + string.Join(",", Enumerable.Range(0, random.Next(0, 6)).Select(_ => $"{JsonSerializer.Serialize(Pick(random, Keys))}:{Value(random)}")) + "}",
            };
            return random.Next(5) == 0
                ? $$"""{"argument":{{argument}},"recordEvent":{{Value(random)}}}"""
                : $$"""{"argument":{{argument}}}""";
        }

        /// <summary>
        /// The last arm inserts its string without JSON escaping, so one containing a double quote
        /// ends the value early and makes the body invalid JSON. The other arms are valid JSON with
        /// wrong types or many entries.
        /// </summary>
        private static string StatisticsBody(Random random) => random.Next(4) switch
        {
            0 => $$"""{"statistics":{{Value(random)}}}""",
            1 => """{"statistics":[null]}""",
            2 => "{\"statistics\":[" + string.Join(",", Enumerable.Range(0, random.Next(1, 40)).Select(_ => $$"""{"statisticName":{{Value(random)}},"value":{{Value(random)}}}""")) + "]}",
            _ => $$"""{"statistics":[{"statisticName":"{{Pick(random, Strings)}}","value":{{Pick(random, Numbers)}}}]}""",
        };

        /// <summary>
        /// The middle arm names customId twice with different values, which probes how the server
        /// settles duplicates. The last reuses 50 ids without asking for an account.
        /// </summary>
        private static string LoginBody(Random random) => random.Next(3) switch
        {
            0 => $$"""{"customId":{{Value(random)}},"createAccount":{{Value(random)}}}""",
            1 => $$"""{"customId":"fuzz-{{random.Next()}}","createAccount":true,"customId":"fuzz-other"}""",
            _ => $$"""{"customId":"fuzz-login-{{random.Next(50)}}","createAccount":false,"info":{{Value(random)}}}""",
        };

        /// <summary>
        /// The middle arm draws days 1 to 31 for any month, so it also makes impossible dates such
        /// as 30 February.
        /// </summary>
        private static string PeriodKey(Random random) => random.Next(3) switch
        {
            0 => Pick(random, ["9999-12-31", "0001-01-01", "2026-02-30", "2026-12-21", "-1", "", "2026-13-01"]),
            1 => $"{random.Next(1, 10000):D4}-{random.Next(1, 13):D2}-{random.Next(1, 32):D2}",
            _ => Pick(random, Strings),
        };

        /// <summary>
        /// The two amounts are drawn separately, so a check that reads one and a credit that uses
        /// the other would disagree.
        /// </summary>
        private static string RepeatedKeys(Random random) =>
            "{\"argument\":{\"amount\":" + Pick(random, Numbers) + ",\"amount\":" + Pick(random, Numbers) + ",\"type\":\"Spinner\",\"symbol\":\"BTC\"}}";

        /// <summary>
        /// The brackets balance, so only the depth is hostile: a depth of 2 gives
        /// {"argument":[[]]}.
        /// </summary>
        private static string Deep(int depth) =>
            "{\"argument\":" + new string('[', depth) + new string(']', depth) + "}";

        /// <summary>
        /// Latin-1 maps each byte to the character of the same number. Make then encodes the text
        /// as UTF-8, so byte 0xFF is sent as C3 BF: the body is noise, but valid UTF-8.
        /// </summary>
        private static string RawNoise(Random random)
        {
            var bytes = new byte[random.Next(1, 2000)];
            random.NextBytes(bytes);
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
