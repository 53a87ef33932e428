using System.Net;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>The Lightning login against the back end's simulator, with an HTTP client playing the browser.</summary>
public sealed class LightningLoginTests
{
    [Fact]
    public async Task Approving_links_the_account_and_answers_its_email_and_gamer_tag_without_logging_secrets()
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        var config = await player.GetJsonAsync("api/v1/cashout/config");
        Assert.False(config.GetProperty("lightningLinked").GetBoolean());
        Assert.Equal(200, config.GetProperty("dailyCapSats").GetInt32());
        Assert.Equal(server.BaseAddress + "sim/lightning/", config.GetProperty("lightningBaseUrl").GetString());
        // The config goes to the game client, so not even a key name containing "secret" may
        // appear in it.
        Assert.DoesNotContain("secret", config.ToString(), StringComparison.OrdinalIgnoreCase);

        // The challenge travels with the authorize request; the verifier stays with the client
        // until the exchange, where it proves that both come from the same party.
        var (verifier, challenge) = CashOutBrowser.NewPkce();
        var state = Guid.NewGuid().ToString();
        var redirect = await browser.AuthorizeAsync(config.GetProperty("lightningBaseUrl").GetString()!, "tillora-game", challenge, state,
            email: "ana@example.test", gamertag: "ana_farms");
        // The state must come back unchanged, as it is how a client ties the redirect to the
        // request it made.
        Assert.Equal(state, redirect["state"]);
        var code = redirect["code"];

        var result = await player.ResultAsync("getUserData", CashOutBrowser.UserDataArgument("tillora-game", verifier, code));
        Assert.True(result.GetProperty("success").GetBoolean(), result.ToString());
        Assert.Equal("getUserData", result.GetProperty("type").GetString());
        Assert.Equal("ana@example.test", result.GetProperty("data").GetProperty("email").GetString());
        Assert.Equal("ana_farms", result.GetProperty("data").GetProperty("gamertag").GetString());
        Assert.True((await player.GetJsonAsync("api/v1/cashout/config")).GetProperty("lightningLinked").GetBoolean());

        var lines = server.Logs.Select(l => l.Message).ToList();
        // Without this, an empty log would let the next check pass while proving nothing.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(code) || l.Contains(verifier) || l.Contains("ana@example.test"));
    }

    [Fact]
    public async Task Denying_redirects_with_access_denied_and_the_state_and_no_code()
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var (_, challenge) = CashOutBrowser.NewPkce();
        var redirect = await browser.AuthorizeAsync(server.BaseAddress + "sim/lightning/", "tillora-game", challenge, "state-1", approve: false);
        Assert.Equal("access_denied", redirect["error"]);
        Assert.Equal("state-1", redirect["state"]);
        Assert.False(redirect.ContainsKey("code"));
    }

    /// <summary>
    /// The fault name selects what is spoilt in the request. A null address means the usual
    /// redirect, so those rows differ from a good request in one point.
    /// </summary>
    [Theory]
    [InlineData("unregistered redirect", "http://evil.example/cb")]
    [InlineData("unknown client", null)]
    [InlineData("plain challenge method", null)]
    public async Task A_bad_authorize_request_shows_an_error_page_and_never_redirects(string fault, string? redirectUri)
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var (_, challenge) = CashOutBrowser.NewPkce();
        var url = CashOutBrowser.AuthorizeUrl(server.BaseAddress + "sim/lightning/", fault == "unknown client" ? "someone-else" : "tillora-game",
            challenge, "s", redirectUri ?? CashOutBrowser.RedirectUri);
        if (fault == "plain challenge method")
            url = url.Replace("code_challenge_method=S256", "code_challenge_method=plain");
        var (status, html) = await browser.GetPageAsync(url);
        // The error has to stay on the page: a redirect would send the browser to an address or
        // client that has not been verified.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("<html", html);
        // No form means there is nothing the user could approve.
        Assert.DoesNotContain("<form", html);
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without it would send a good exchange
    /// and fail the test.
    /// </summary>
    public static TheoryData<string> RefusedExchanges => ["wrong verifier", "code used twice", "expired code", "other redirect", "other client", "no code"];

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public async Task A_refused_exchange_answers_success_false_and_links_nothing(string fault)
    {
        // Codes live for 60 s, and the expired case moves the clock by 61.
        await using var server = await ServerHarness.StartAsync(new() { ["Simulators:CodeLifetimeSeconds"] = "60" });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        var (verifier, challenge) = CashOutBrowser.NewPkce();
        var code = (await browser.AuthorizeAsync(server.BaseAddress + "sim/lightning/", "tillora-game", challenge, "s"))["code"];

        var argument = CashOutBrowser.UserDataArgument("tillora-game", verifier, code);
        switch (fault)
        {
            case "wrong verifier":
                // A well-formed verifier, but from another pair, so it does not hash to the
                // challenge the code was issued for.
                argument = CashOutBrowser.UserDataArgument("tillora-game", CashOutBrowser.NewPkce().Verifier, code);
                break;
            case "code used twice":
                // Another player uses the code successfully first, which makes the exchange below
                // the second use.
                var other = await server.LoginAsync();
                Assert.True((await other.ResultAsync("getUserData", argument)).GetProperty("success").GetBoolean());
                break;
            case "expired code":
                server.Clock.Advance(TimeSpan.FromSeconds(61));
                break;
            case "other redirect":
                // The exchange has to name the address the code was issued to, and this one has a
                // different port.
                argument = CashOutBrowser.UserDataArgument("tillora-game", verifier, code, "http://127.0.0.1:50999/lightning/callback");
                break;
            case "other client":
                argument = CashOutBrowser.UserDataArgument("another-game", verifier, code);
                break;
            case "no code":
                argument = CashOutBrowser.UserDataArgument("tillora-game", verifier, null);
                break;
        }

        var result = await player.ResultAsync("getUserData", argument);
        // The six faults share one answer, so the caller learns that the login was refused but not
        // why.
        Assert.False(result.GetProperty("success").GetBoolean(), result.ToString());
        Assert.Equal("LoginRefused", result.GetProperty("code").GetString());
        Assert.Equal("getUserData", result.GetProperty("type").GetString());
        Assert.False((await player.GetJsonAsync("api/v1/cashout/config")).GetProperty("lightningLinked").GetBoolean());
    }

    [Fact]
    public async Task The_token_endpoint_checks_the_client_secret_and_pkce_and_takes_a_code_once()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Lightning:ClientSecret"] = "s3cret-for-tests" });
        using var browser = new CashOutBrowser();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, "sim/lightning/") };
        var (verifier, challenge) = CashOutBrowser.NewPkce();
        var code = (await browser.AuthorizeAsync(http.BaseAddress!.ToString(), "tillora-game", challenge, "s"))["code"];

        // Client, code and redirect stay the same; a call can vary only the secret and the
        // verifier.
        Task<HttpResponseMessage> Exchange(string secret, string v) => http.PostAsync("v0/oauth2/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "tillora-game", ["client_secret"] = secret, ["grant_type"] = "authorization_code",
            ["code"] = code, ["redirect_uri"] = CashOutBrowser.RedirectUri, ["code_verifier"] = v,
        }));

        // A wrong secret must not use up the code, since the next exchange succeeds with the same
        // one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Exchange("guess", verifier)).StatusCode);
        var good = await Exchange("s3cret-for-tests", verifier);
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        var token = JsonDocument.Parse(await good.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();

        var user = new HttpRequestMessage(HttpMethod.Get, "v0/oauth2/user");
        user.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(user)).StatusCode);

        // A second use is refused and revokes the token the first one got.
        var again = await Exchange("s3cret-for-tests", verifier);
        Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        Assert.Contains("invalid_grant", await again.Content.ReadAsStringAsync());
        // A request message cannot be sent twice, so the same token goes out in a new one.
        var revoked = new HttpRequestMessage(HttpMethod.Get, "v0/oauth2/user");
        revoked.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(revoked)).StatusCode);
    }

    [Fact]
    public async Task A_lightning_account_links_to_one_player_at_a_time_and_its_daily_cap_follows_it()
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var first = await server.LoginAsync();
        var second = await server.LoginAsync();
        await server.CreditAsync(first.PlayerId, "PT", "500");
        await server.CreditAsync(second.PlayerId, "PT", "500");

        await browser.LinkAsync(first, "shared@example.test");
        // Uses 150 of the daily cap of 200 sats.
        Assert.True((await first.ResultAsync("withdraw", new { amount = 150 })).GetProperty("success").GetBoolean());

        // Linking the same Lightning account to the second player takes it away from the first.
        await browser.LinkAsync(second, "shared@example.test");
        // 10 sats would fit both the player's balance of 350 and the cap, so the missing link is
        // what refuses it.
        var unlinked = await first.ResultAsync("withdraw", new { amount = 10 });
        Assert.Equal("please log in with your Lightning account", unlinked.GetProperty("data").GetString());
        Assert.Equal("LightningNotLinked", unlinked.GetProperty("code").GetString());

        // The account has 50 sats of today's cap left, whichever player asks.
        Assert.Equal("DailyCapReached", (await second.ResultAsync("withdraw", new { amount = 60 })).GetProperty("code").GetString());
        // 150 + 50 = 200: reaching the cap exactly is allowed, while 150 + 60 was not.
        Assert.True((await second.ResultAsync("withdraw", new { amount = 50 })).GetProperty("success").GetBoolean());
        // 500 - 50 = 450 here and 500 - 150 = 350 for the first player, so the refused withdrawals
        // cost nothing.
        Assert.Equal(450m, await second.BalanceAsync("BTC"));
        Assert.Equal(350m, await first.BalanceAsync("BTC"));
    }
}
