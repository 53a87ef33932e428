/*
 * Plays a complete authorization-code login with real HTTP between an in-process back end, a
 * browser client and the desktop's redirect listener. The api client signs in and reads the
 * cash-out settings, the browser client approves the request on the login page, and the redirect
 * lands on the port the receiver opened. The result comes back through the engine's main-thread
 * queue, so it is only visible after a host step. The code it carries is then traded for the
 * account data, together with the verifier and the redirect address used at the start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tillora.Desktop.Cli;
using Tillora.Desktop.Hosting;
using Tillora.Desktop.Platform;
using Tillora.Desktop.Tests.Support;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Engine.Threading;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Tests.Platform;

/// <summary>
/// A whole browser login against the embedded back end and its simulated Lightning service: the redirect comes
/// back to the desktop's loopback listener on the port it chose, and its code completes "getUserData".
/// </summary>
public sealed partial class LightningLoginLoopbackTests : IDisposable
{
    private readonly TempFolder _temp = new("tillora-login-");

    public void Dispose() => _temp.Dispose();

    private sealed class NoLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }

    /// <summary>
    /// Captures the value of the login page's request field, which has to be posted back with the
    /// decision.
    /// </summary>
    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    /// <summary>
    /// Base64 without padding and with the two characters that are special in URLs replaced. 32
    /// bytes give 44 Base64 characters, one of them padding, so the result has 43.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public async Task The_simulated_service_redirects_to_the_chosen_port_and_its_code_links_the_account()
    {
        var settings = DesktopSettings.Load(_temp.Path, _temp.Path, [], DesktopOptions.Parse([]));
        using var backend = BackendLauncher.Start(DesktopOptions.Parse([]), settings, _temp.Path, new NoLog());
        using var host = new EngineHost();
        MainThreadQueue queue;
        // MainThread.Queue is read while the host is entered, so the receiver posts to the queue
        // that this host's Step runs.
        using (host.Enter())
            queue = MainThread.Queue;
        using var receiver = new LoopbackRedirectReceiver(queue.Post);
        using var api = new HttpClient { BaseAddress = backend.Address, Timeout = TimeSpan.FromSeconds(30) };
        using var browser = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        var login = await api.PostAsJsonAsync("api/v1/auth/login", new { customId = "desktop-links-login-1", createAccount = true });
        login.EnsureSuccessStatusCode();
        string ticket = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionTicket").GetString()!;
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        var config = await api.GetFromJsonAsync<JsonElement>("api/v1/cashout/config");
        string baseUrl = config.GetProperty("lightningBaseUrl").GetString()!;
        string clientId = config.GetProperty("clientId").GetString()!;
        string registered = config.GetProperty("redirectUri").GetString()!;

        LoginRedirectResult? result = null;
        // Only the path is taken from the registered address; the port is the one the receiver
        // opened, so the later requests must use wait.RedirectUri.
        var wait = receiver.Listen(new Uri(registered).AbsolutePath, TimeSpan.FromMinutes(2), r => result = r)!;
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The challenge hashes the verifier's ASCII text, not the 32 random bytes behind it; the
        // exchange sends that same text.
        string challenge = Base64Url(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));
        string state = Guid.NewGuid().ToString();
        string authorize = $"{baseUrl}v0/oauth2/authorize?redirect_uri={Uri.EscapeDataString(wait.RedirectUri)}&scope=user&client_id={clientId}"
            + $"&response_type=code&code_challenge={challenge}&code_challenge_method=S256&state={state}";

        string page = await browser.GetStringAsync(authorize);
        string request = RequestField().Match(page).Groups[1].Value;
        // The relative address replaces the last segment, giving v0/oauth2/decision. HttpClient
        // follows redirects by default, so the answer is already the listener's page and
        // RequestMessage holds the final address.
        var back = await browser.PostAsync(new Uri(new Uri(authorize), "decision"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = request, ["decision"] = "approve", ["email"] = "links@example.test", ["gamertag"] = "loopfarmer",
        }));

        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        Assert.StartsWith(wait.RedirectUri, back.RequestMessage!.RequestUri!.AbsoluteUri);
        Assert.Contains("You can return to the game", await back.Content.ReadAsStringAsync());
        // Runs the posted callback; until this step result is still null.
        host.Step(1 / 60f);
        Assert.NotNull(result);
        Assert.Equal(LoginRedirectOutcome.Received, result.Outcome);
        Assert.Equal(state, result.Query.Get("state"));
        string code = result.Query.Get("code")!;
        Assert.False(string.IsNullOrEmpty(code));

        // The exchange repeats the redirect address from the authorize request, port included, and
        // reveals the verifier behind the challenge.
        var exchange = await api.PostAsJsonAsync("api/v1/functions/getUserData", new
        {
            argument = new { client_id = clientId, code_verifier = verifier, grant_type = "authorization_code", redirect_uri = wait.RedirectUri, code },
            recordEvent = true,
        });
        exchange.EnsureSuccessStatusCode();
        var answer = (await exchange.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("result");
        Assert.True(answer.GetProperty("success").GetBoolean(), answer.ToString());
        Assert.Equal("loopfarmer", answer.GetProperty("data").GetProperty("gamertag").GetString());
    }
}
