/*
 * Checks the Lightning account login from the PKCE values and the authorize address to the
 * getUserData exchange and the logged-in flag. StartLogin opens the address in the browser and
 * keeps a pending state and verifier; the redirect that comes back must carry that state before
 * its code is exchanged. Most tests start the game without a server and inspect the recorded
 * request in game.Sent, so no answer can arrive unless the test hands one in. The last test runs
 * the same path against the simulator and then searches the log for the values used.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tillora.Contracts.Functions;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Platform;

namespace Tillora.Game.Tests.Earn.Cashout;

public class LightningLoginTests
{
    /// <summary>
    /// A fixed pair catches a wrong hash or encoding, which comparing ChallengeOf with GeneratePKCE
    /// cannot, as both could be wrong in the same way.
    /// </summary>
    [Fact]
    public void The_challenge_of_the_published_example_verifier_is_the_published_one()
    {
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", ZBDLoginController.ChallengeOf("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
    }

    /// <summary>
    /// A SHA-256 hash has 256 bits; at 6 bits a character that takes 43 characters once the padding
    /// is dropped. For a verifier, 43 is also the shortest length PKCE allows.
    /// </summary>
    [Fact]
    public void Verifiers_and_challenges_are_43_url_safe_characters_and_differ_each_time()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var (verifier, challenge) = ZBDLoginController.GeneratePKCE();
            Assert.Matches("^[A-Za-z0-9_-]{43}$", verifier);
            Assert.Matches("^[A-Za-z0-9_-]{43}$", challenge);
            Assert.Equal(ZBDLoginController.ChallengeOf(verifier), challenge);
            Assert.True(seen.Add(verifier), "A verifier is never repeated");
        }
    }

    /// <summary>
    /// The sample redirect carries a query and a space on purpose: its ?, = and space must become
    /// %3F, %3D and %20, or its own query would run into the parameters that follow.
    /// </summary>
    [Fact]
    public void The_authorize_address_has_its_parameters_in_order_with_only_the_redirect_encoded()
    {
        var url = ZBDLoginController.AuthorizeUrl("https://svc.test/", "http://127.0.0.1:41000/lightning/callback?x=1 2", "tillora-game",
            "CHALLENGE", "0f8fad5b-d9cb-469f-a165-70867728950e");
        Assert.Equal("https://svc.test/v0/oauth2/authorize?redirect_uri=http%3A%2F%2F127.0.0.1%3A41000%2Flightning%2Fcallback%3Fx%3D1%202"
            + "&scope=user&client_id=tillora-game&response_type=code&code_challenge=CHALLENGE&code_challenge_method=S256"
            + "&state=0f8fad5b-d9cb-469f-a165-70867728950e", url);
    }

    /// <summary>
    /// The state alone decides whether a return with no error is exchanged. The barcode row shows
    /// this: its state is right, so the call is made, but no parameter is named code and the
    /// argument goes out as null. The declined row has the right state too, yet its error stops the
    /// call.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Redirects => new()
    {
        // what the browser brings back ({state} is the login's own), whether getUserData is called, with which code
        { "plain", "?code=abc&state={state}", true, "abc" },
        { "names in capitals", "?CODE=abc&STATE={state}", true, "abc" },
        { "decoded", "?code=a%2Bb%3D&state={state}", true, "a+b=" },
        { "a longer name is another name", "?barcode=abc&state={state}", true, null },
        { "foreign state", "?code=abc&state=0f8fad5b-d9cb-469f-a165-70867728950e", false, null },
        { "no state", "?code=abc", false, null },
        { "empty state", "?code=abc&state=", false, null },
        { "declined", "?error=access_denied&state={state}", false, null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Only_the_redirect_of_the_login_in_progress_reaches_the_exchange_and_only_once(string why, string query, bool calls, string? code)
    {
        var redirects = new FakeRedirects();
        using var game = new EarnGame(null, redirects: redirects);
        game.Host.StepFrames(2);
        var login = CashOutSteps.Login;
        login.ApplyConfig(CashOutSteps.LocalConfig);
        login.StartLogin();
        // The wait, state and verifier are read before the browser arrives: finishing the wait
        // makes Current null, and an accepted return clears the pending login.
        var wait = redirects.Current!;
        var state = login.PendingState!;
        var verifier = ReadVerifier(game, login);
        var address = wait.RedirectUri + query.Replace("{state}", state);

        redirects.Arrive(address);
        game.Host.StepFrames(2);
        var exchange = game.Sent.Where(s => s.Path == "functions/getUserData").ToList();
        Assert.True((calls ? 1 : 0) == exchange.Count, why);
        if (calls)
        {
            var argument = EarnGame.ArgumentOf(exchange[0].Body)!.AsObject();
            // Compares names and order together, so an added, missing or moved argument fails
            // here.
            Assert.Equal(["client_id", "code_verifier", "grant_type", "redirect_uri", "code"], argument.Select(p => p.Key).ToArray());
            Assert.Equal(code, argument["code"]?.GetValue<string>());
            Assert.Equal(verifier, argument["code_verifier"]!.GetValue<string>());
            // The token exchange of OAuth needs the same redirect address as the authorize
            // request, port included, so it is compared with the address of this very wait.
            Assert.Equal(wait.RedirectUri, argument["redirect_uri"]!.GetValue<string>());
            Assert.Null(login.PendingState);
        }
        // The same return a second time (a replay) never reaches the exchange again.
        login.ContinueLogin(RedirectQuery.FromAddress(address));
        game.Host.StepFrames(2);
        // The second return goes straight to ContinueLogin because a finished Wait ignores another
        // Finish, which would hide whether the login itself refuses the replay. Refused rows must
        // still stand at zero calls.
        Assert.Equal(calls ? 1 : 0, game.Sent.Count(s => s.Path == "functions/getUserData"));
        Assert.False(login.LoggedIn, "No answer has said success");
    }

    /// <summary>
    /// Must be called while a login is pending, as it reads the private _login field by reflection.
    /// Renaming that field or its Verifier property breaks this at run time, not at compile time.
    /// </summary>
    private static string ReadVerifier(EarnGame game, ZBDLoginController login)
    {
        // The verifier is not shown anywhere; the challenge in the opened address is its S256 hash.
        var challenge = Regex.Match(game.Device.OpenedUrls[^1], "code_challenge=([^&]+)").Groups[1].Value;
        var field = typeof(ZBDLoginController).GetField("_login", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var pending = field.GetValue(login)!;
        var verifier = (string)pending.GetType().GetProperty("Verifier")!.GetValue(pending)!;
        // Ties the verifier read from the field to the address really opened, so the caller's
        // later comparison is about this login.
        Assert.Equal(challenge, ZBDLoginController.ChallengeOf(verifier));
        return verifier;
    }

    [Fact]
    public void An_app_link_return_is_read_through_the_deep_link_path_and_capitals_count()
    {
        var links = new TestLinks();
        using var game = new EarnGame(null, links: links);
        game.Host.StepFrames(2);
        var login = CashOutSteps.Login;
        login.ApplyConfig(CashOutSteps.LocalConfig with { RedirectUri = "app://tillora/lightning" });
        login.StartLogin();
        links.Raise("app://tillora/other?CODE=zzz&state=" + login.PendingState);
        links.Raise("app://tillora/lightning?CODE=xyz&State=" + login.PendingState);
        game.Host.StepFrames(2);
        var call = Assert.Single(game.Sent, s => s.Path == "functions/getUserData");
        Assert.Equal("xyz", EarnGame.ArgumentOf(call.Body)!["code"]!.GetValue<string>());
    }

    /// <summary>
    /// Both answers arrive as successful function calls, so only the success field inside the
    /// result tells them apart. The refused one comes first, while the flag is still false, to show
    /// that it does not set it.
    /// </summary>
    [Fact]
    public void The_logged_in_flag_follows_only_an_answer_that_says_success()
    {
        using var game = new EarnGame(null);
        game.Host.StepFrames(2);
        var login = CashOutSteps.Login;
        login.OnCloudScriptSuccess(Answer("""{"type":"getUserData","success":false,"data":{"email":"","gamertag":""},"code":"LoginRefused"}"""));
        Assert.False(login.LoggedIn);
        login.OnCloudScriptSuccess(Answer("""{"type":"getUserData","success":true,"data":{"email":"a@b.test","gamertag":"farmer"}}"""));
        Assert.True(login.LoggedIn);
        Assert.Equal("farmer", login.zbdTag);
    }

    /// <summary>
    /// Clone gives an element that no longer depends on the JsonDocument it was parsed from.
    /// </summary>
    private static ExecuteFunctionResponse Answer(string json) =>
        new() { FunctionName = FunctionNames.GetUserData, Result = JsonDocument.Parse(json).RootElement.Clone() };

    [Fact]
    public async Task The_whole_login_runs_in_the_browser_against_the_simulator_and_logs_no_secret()
    {
        await using var server = EarnServer.Start();
        var redirects = new FakeRedirects();
        using var game = new EarnGame(server.Address, redirects: redirects).LoggedIn();
        CashOutSteps.OpenWithdraw(game);
        Assert.False(CashOutSteps.Login.LoggedIn, "Every start begins logged out");
        Assert.Equal("Not linked yet: your first withdrawal links it.", game.TextOf("GamerTagText"));

        // Withdrawing while not linked starts the login instead.
        game.Host.Tap("btnWithdrawSats");
        Assert.True(game.StepUntil(() => game.Device.OpenedUrls.Count > 0));
        // The tap while unlinked must only open the login; a withdraw request here would mean the
        // game asked for a payout without an account.
        Assert.DoesNotContain(game.Sent, s => s.Path == "functions/withdraw");
        var authorize = game.Device.OpenedUrls[^1];
        Assert.StartsWith(server.Address + "sim/lightning/v0/oauth2/authorize?redirect_uri=http%3A%2F%2F127.0.0.1%3A", authorize);

        using var browser = new Browser();
        var back = browser.Decide(authorize, "approve", ("email", "player@example.test"), ("gamertag", "farmer"));
        Assert.StartsWith(redirects.Current!.RedirectUri + "?code=", back);
        redirects.Arrive(back);
        Assert.True(game.StepUntil(() => CashOutSteps.Login.LoggedIn), "The simulator's code links the account");
        game.Settle();
        Assert.Equal("farmer", game.TextOf("GamerTagText"));
        Assert.Equal("player@example.test", game.TextOf("emailText"));
        Assert.False(redirects.Waits.Any(w => w.IsListening), "Nothing listens once the login is over");

        // The secrets are collected from where they really travelled: code and state from the
        // return address, the verifier from the request body. Searching for the real values keeps
        // the log check from passing on made-up ones.
        var code = RedirectQuery.FromAddress(back).Get("code")!;
        var verifier = EarnGame.ArgumentOf(game.Sent.Single(s => s.Path == "functions/getUserData").Body)!["code_verifier"]!.GetValue<string>();
        var log = string.Join("\n", game.Host.LogRing.Lines());
        var state = RedirectQuery.FromAddress(back).Get("state")!;
        foreach (var secret in new[] { code, verifier, state, "player@example.test" })
            Assert.DoesNotContain(secret, log);
    }

    /// <summary>
    /// Lets a test raise an app link by hand; a null LaunchUrl means the game was not started by
    /// one.
    /// </summary>
    private sealed class TestLinks : IDeepLinks
    {
        public string? LaunchUrl => null;
        public event Action<string>? DeepLinkActivated;
        public void Raise(string url) => DeepLinkActivated?.Invoke(url);
    }
}
