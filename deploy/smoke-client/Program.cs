/*
 * Drives a hosted back end with concurrent simulated players, all advanced by one loop. Main
 * parses the options and hands them to Run, whose Play starts a PlayAsync task per player and then
 * steps the headless host frame by frame until all have ended, killing a server process on the way
 * if asked. Call turns the client's callbacks into tasks and records a Sample for each request;
 * acknowledged claims go to a second list. Both lists are locked while players add to them, and
 * Report reads them only after the players have ended. The exit code is 2 for bad options, 1 when
 * a player stopped or nothing was recorded, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tillora.Contracts.Functions;
using Tillora.Engine.Hosting;
using Tillora.Engine.Web;
using Tillora.Game.Earn.Client;

namespace Tillora.SmokeClient;

/// <summary>
/// Plays several players against a hosted back end with the game's own client (<see cref="BackendClient"/>
/// on the engine's headless host): each logs in, links a Lightning account through the payment service's
/// login page (played as the player's browser), then spins the wheel, claims the spin, reads its balance
/// and withdraws, over and over. Midway it kills one server instance. It writes what it saw: every request
/// with its outcome and time, the claims that were acknowledged, and the figures.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        var run = new Run(o);
        return run.Play();
    }

    private sealed record Options(Uri Url, string? CaFile, int Players, double Seconds, int? KillPid, double KillAfter, string Out)
    {
        public const string Usage =
            "usage: Tillora.SmokeClient --url https://HOST:PORT/ [--ca CA.pem] [--players N] [--seconds S] [--kill-pid PID --kill-after S] --out DIR";

        /// <summary>
        /// Reads the arguments as key and value pairs, so an odd count is rejected. A repeated key
        /// keeps its last value, and an unknown one is ignored.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i + 1 < args.Length; i += 2)
                values[args[i]] = args[i + 1];
            if (args.Length % 2 != 0 || !values.TryGetValue("--url", out var url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
                || !values.TryGetValue("--out", out var output))
                throw new ArgumentException("--url and --out are needed");
            double Number(string key, double fallback) => values.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
            // The player count is cut to a whole number, so 2.9 means 2. Without --kill-pid the
            // pid stays null, and Play then never kills anything, whatever --kill-after says.
            return new Options(uri, values.GetValueOrDefault("--ca"), (int)Number("--players", 4), Number("--seconds", 30),
                values.TryGetValue("--kill-pid", out var pid) ? int.Parse(pid, CultureInfo.InvariantCulture) : null, Number("--kill-after", 10), output);
        }
    }

    /// <summary>One request as the client saw it: when it left and came back (Unix ms), and how it ended.</summary>
    private sealed record Sample(string Call, long Sent, long Answered, int Status, string Outcome);

    private sealed class Run(Options o)
    {
        private readonly List<Sample> _samples = [];
        private readonly List<(long At, string SpinId)> _claims = [];
        private readonly HeadlessHost _host = new() { ClockFollowsFrames = true };
        /// <summary>
        /// Starts when Run is constructed, so both the length of the run and the moment of the kill
        /// include the time players spend logging in and linking.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Zero means no kill took place, which Report tests for. It is in Unix milliseconds so
        /// that it compares directly with the times in a Sample.
        /// </summary>
        private long _killedAt;

        private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        public int Play()
        {
            HttpMessageHandler trust = o.CaFile is null ? new HttpClientHandler() : WebTrust.CreateHandler(o.CaFile);
            _host.HttpHandler = trust;
            // Redirects are not followed because Authorize reads the code out of the redirect
            // itself. Cookies are off because all players share this one client and would
            // otherwise share a session.
            using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
            Task players;
            using (_host.Enter())
                players = Task.WhenAll(Enumerable.Range(0, o.Players).Select(i => PlayAsync(i, browser)));
            // Starting as true when there is no pid keeps the branch below, which dereferences
            // KillPid, from being entered.
            var killed = o.KillPid is null;
            while (!players.IsCompleted)
            {
                if (!killed && _clock.Elapsed.TotalSeconds >= o.KillAfter)
                {
                    killed = true;
                    // Taken before the kill, so that a request broken by it is answered at or
                    // after this time and counts as a failure after the kill.
                    _killedAt = Now();
                    Process.GetProcessById(o.KillPid!.Value).Kill();
                    Console.WriteLine($"killed server process {o.KillPid} at {_killedAt}");
                }
                _host.AwaitAnswers();
                _host.StepFrames(1);
            }
            // WhenAll completes only when every player has ended, so one that stops does not cut
            // the others short, and the report is still written.
            if (players.IsFaulted)
            {
                Console.Error.WriteLine("a player stopped: " + players.Exception!.GetBaseException().Message);
            }
            return Report(players.IsFaulted);
        }

        private int Report(bool stopped)
        {
            Directory.CreateDirectory(o.Out);
            File.WriteAllLines(Path.Combine(o.Out, "claims.txt"), _claims.Select(c => $"{c.At} {c.SpinId}"));
            File.WriteAllLines(Path.Combine(o.Out, "requests.tsv"), _samples.Select(s => $"{s.Sent}\t{s.Answered}\t{s.Call}\t{s.Status}\t{s.Outcome}"));
            var failed = _samples.Where(s => s.Outcome != "ok").ToList();
            // The kill's cost: the longest wait of a request in flight at the kill or sent in the 5 s after it.
            var around = _samples.Where(s => _killedAt > 0 && s.Answered >= _killedAt && s.Sent <= _killedAt + 5000).ToList();
            // For failoverMs, time before the kill is not charged: with a kill at 10000, a request
            // sent at 9800 and answered at 10900 counts 900 ms, not 1100. The "answered" figure
            // includes error replies, since it only asks for a positive status.
            var figures = new JsonObject
            {
                ["requests"] = _samples.Count,
                ["answered"] = _samples.Count(s => s.Status > 0),
                ["failures"] = failed.Count,
                ["failuresAfterKill"] = failed.Count(s => _killedAt > 0 && s.Answered >= _killedAt),
                ["failedCalls"] = string.Join(", ", failed.Select(f => $"{f.Call} {f.Status} {f.Outcome}").Distinct()),
                ["claimsAcknowledged"] = _claims.Count,
                ["killedAt"] = _killedAt,
                ["failoverMs"] = around.Count == 0 ? 0 : around.Max(s => s.Answered - Math.Max(s.Sent, _killedAt)),
                ["p50Ms"] = Percentile(0.50),
                ["p99Ms"] = Percentile(0.99),
                ["seconds"] = Math.Round(_clock.Elapsed.TotalSeconds, 1),
            };
            File.WriteAllText(Path.Combine(o.Out, "figures.json"), figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine(figures.ToJsonString());
            // Failed requests alone do not change the exit code; they show up only in the figures.
            return stopped || _samples.Count == 0 ? 1 : 0;
        }

        /// <summary>
        /// Works on all samples, failed ones included. The index is cut down: with 5 samples 0.50
        /// gives index 2, the third smallest, and 0.99 gives index 4, the largest. The Min keeps a
        /// q of 1 inside the list.
        /// </summary>
        private long Percentile(double q)
        {
            var sorted = _samples.Select(s => s.Answered - s.Sent).Order().ToList();
            return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        }

        // One call of the game's client as a task that completes on the main thread, inside a frame.
        private Task<T> Call<T>(string name, Action<Action<T>, Action<BackendError>> start)
        {
            // Each callback records its sample before completing the task, so a player never moves
            // on, and the report is never written, ahead of the record.
            var done = new TaskCompletionSource<T>();
            var sent = Now();
            start(answer =>
            {
                lock (_samples)
                    _samples.Add(new Sample(name, sent, Now(), 200, "ok"));
                done.SetResult(answer);
            }, error =>
            {
                // A refusal the service decided (4xx) was answered; no answer, or a 5xx, is a failure.
                var outcome = error.HttpStatus is >= 400 and < 500 ? "ok" : error.Code;
                lock (_samples)
                    _samples.Add(new Sample(name, sent, Now(), error.HttpStatus, outcome));
                // Refusals throw as well, although their outcome is "ok": a 4xx ends the player's
                // round without counting as a failure.
                done.SetException(new BackendFailure(name, error));
            });
            return done.Task;
        }

        private async Task<JsonElement> FunctionAsync(BackendClient client, string name, JsonObject? argument) =>
            (await Call<ExecuteFunctionResponse>(name, (ok, fail) => client.ExecuteFunction(name, argument, false, ok, fail))).Result;

        /// <summary>
        /// Login, configuration and linking stand outside the try, so an error there ends the
        /// player and makes the exit code 1. In the rounds only BackendFailure is survived; a reply
        /// with unexpected content still stops the player.
        /// </summary>
        private async Task PlayAsync(int index, HttpClient browser)
        {
            await Task.Yield(); // starts inside the first frame, like every later step
            var client = new BackendClient(o.Url);
            await Call<Tillora.Contracts.Auth.LoginResponse>("login", (ok, fail) =>
                client.LoginWithCustomId($"smoke-player-{index}-{Guid.NewGuid():N}", true, null, ok, fail));
            var config = await Call<Tillora.Contracts.Payouts.CashOutConfigResponse>("cashout/config", client.GetCashOutConfig);
            // Its page requests go through the browser client rather than Call, so they leave no
            // samples. It also blocks until they are done instead of awaiting.
            var code = Authorize(browser, config.LightningBaseUrl, config.ClientId, config.RedirectUri, index, out var verifier);
            var linked = await FunctionAsync(client, "getUserData", new JsonObject
            {
                ["client_id"] = config.ClientId,
                ["code_verifier"] = verifier,
                ["grant_type"] = "authorization_code",
                ["redirect_uri"] = config.RedirectUri,
                ["code"] = code,
            });
            if (!linked.TryGetProperty("success", out var success) || !success.GetBoolean())
                throw new InvalidOperationException("the Lightning account was not linked: " + linked);

            // The time is checked only between rounds, so a round begun just before the end runs
            // to completion, and a set-up longer than the limit leaves no rounds at all.
            for (var round = 0; _clock.Elapsed.TotalSeconds < o.Seconds; round++)
            {
                try
                {
                    var spin = await FunctionAsync(client, "SpinWheel", null);
                    var spinId = spin.GetProperty("spinId").GetString()!;
                    var claim = await FunctionAsync(client, "UpdateBalance", new JsonObject
                    {
                        ["amount"] = spin.TryGetProperty("rewardAmount", out var amount) ? amount.GetInt32() : 0,
                        ["type"] = "Spinner",
                        ["symbol"] = "BTC",
                        ["spinId"] = spinId,
                    });
                    // A call that succeeded over HTTP can still carry a refusal in its body,
                    // marked here by a "code" property, and its sample is already recorded as
                    // "ok".
                    if (claim.TryGetProperty("code", out _))
                        throw new InvalidOperationException("the spin was not paid: " + claim);
                    // Reached only after the claim was acknowledged; a claim whose answer got lost
                    // is not listed, even if the server carried it out.
                    lock (_claims)
                        _claims.Add((Now(), spinId));
                    await FunctionAsync(client, "GetBalance", new JsonObject { ["symbol"] = "BTC" });
                    // Withdraws in rounds 2, 5, 8 and so on, counted from 0. A failed round
                    // advances the counter too, so a withdrawal missed that way is not made up for
                    // until three rounds later.
                    if (round % 3 == 2)
                    {
                        var withdrawn = await FunctionAsync(client, "withdraw", new JsonObject { ["amount"] = 1 });
                        if (!withdrawn.GetProperty("success").GetBoolean())
                            throw new InvalidOperationException("the withdrawal was refused: " + withdrawn);
                    }
                }
                catch (BackendFailure)
                {
                    // Counted with its request; the player goes on with the next round, as the game would.
                }
            }
        }

        // The player's browser at the payment service's login page: approve, and read the code from the redirect.
        private static string Authorize(HttpClient browser, string baseUrl, string clientId, string redirectUri, int index, out string verifier)
        {
            // This is the PKCE pair: the login page sees only the hash, and PlayAsync later sends
            // the verifier with the code. The hash is over the verifier's text, not over the 32
            // random bytes.
            verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
            var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
            var state = Guid.NewGuid().ToString("N");
            // The path is appended directly, so baseUrl has to end with a slash.
            var page = $"{baseUrl}v0/oauth2/authorize?redirect_uri={Uri.EscapeDataString(redirectUri)}&scope=user&client_id={clientId}" +
                       $"&response_type=code&code_challenge={challenge}&code_challenge_method=S256&state={state}";
            var html = browser.GetStringAsync(page).GetAwaiter().GetResult();
            // The page's hidden fields are sent back with the player's answers, as a browser
            // would. Their values are decoded first because they stand HTML-encoded in the
            // attributes. Two hidden fields of one name would make ToDictionary throw.
            var fields = HiddenInput().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
            fields["email"] = $"smoke{index}@example.test";
            fields["gamertag"] = $"smoke{index}";
            fields["decision"] = "approve";
            // The form's action may be relative, so it is resolved against the address of the
            // page.
            var action = new Uri(new Uri(page), FormAction().Match(html).Groups[1].Value);
            using var answer = browser.PostAsync(action, new FormUrlEncodedContent(fields)).GetAwaiter().GetResult();
            var location = answer.Headers.Location ?? throw new InvalidOperationException($"the login page answered {(int)answer.StatusCode}, no redirect");
            // The leading [?&] keeps a parameter whose name merely ends in "code" from matching.
            // The redirect has to be an absolute address, since Uri.Query throws on a relative
            // one.
            var code = Regex.Match(location.Query, "[?&]code=([^&]+)").Groups[1].Value;
            return code.Length > 0 ? Uri.UnescapeDataString(code) : throw new InvalidOperationException("the redirect carries no code");
        }

        /// <summary>
        /// The URL form of Base64, without padding: 32 bytes give 44 characters ending in one "=",
        /// so 43 remain.
        /// </summary>
        private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// A type of its own lets the round loop catch failed requests while letting other exceptions
    /// through.
    /// </summary>
    private sealed class BackendFailure(string call, BackendError error) : Exception($"{call}: {error.ErrorReport}");

    /// <summary>
    /// Matches only when method and action are the first attributes, in this order and spelling; a
    /// change to the page's markup breaks the login step.
    /// </summary>
    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();

    /// <summary>
    /// The value may be empty but the name may not, so a blank hidden field is still sent back.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\"")]
    private static partial Regex HiddenInput();
}
