using System.Net;
using System.Text.RegularExpressions;
using Tillora.Contracts.Payouts;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Platform;

namespace Tillora.Game.Tests.Earn.Cashout;

/// <summary>A loopback redirect receiver the test drives: it hands out an address and delivers what the test says the browser brought back.</summary>
internal sealed class FakeRedirects : ILoginRedirectReceiver
{
    public sealed class Wait(string uri, Action<LoginRedirectResult> finished) : ILoginRedirect
    {
        public string RedirectUri { get; } = uri;
        public bool IsListening { get; private set; } = true;

        public void Cancel() => Finish(new LoginRedirectResult(LoginRedirectOutcome.Cancelled, RedirectQuery.Empty));

        public void Finish(LoginRedirectResult result)
        {
            if (!IsListening) return;
            IsListening = false;
            finished(result);
        }
    }

    public List<Wait> Waits { get; } = [];

    public Wait? Current => Waits.LastOrDefault(w => w.IsListening);

    public ILoginRedirect? Listen(string path, TimeSpan timeout, Action<LoginRedirectResult> finished)
    {
        var wait = new Wait($"http://127.0.0.1:{41000 + Waits.Count}{path}", finished);
        Waits.Add(wait);
        return wait;
    }

    /// <summary>The browser arrives at the listening address with this address's query.</summary>
    public void Arrive(string address) =>
        Current!.Finish(new LoginRedirectResult(LoginRedirectOutcome.Received, RedirectQuery.FromAddress(address)));
}

/// <summary>An HTTP client playing the system browser on the simulators' pages: it reads a page's form and submits a choice.</summary>
internal sealed partial class Browser : IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>Opens <paramref name="page"/>, submits its form with <paramref name="decision"/>, and returns where the service sends the browser.</summary>
    public string Decide(string page, string decision, params (string Name, string Value)[] fields)
    {
        var html = _http.GetStringAsync(page).GetAwaiter().GetResult();
        var action = FormAction().Match(html).Groups[1].Value;
        var form = Hidden().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        form["decision"] = decision;
        foreach (var (name, value) in fields) form[name] = value;
        using var response = _http.PostAsync(new Uri(new Uri(page), action), new FormUrlEncodedContent(form)).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return response.Headers.Location!.ToString();
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\"")]
    private static partial Regex Hidden();
}

internal static class CashOutSteps
{
    public static readonly CashOutConfigResponse LocalConfig = new()
    {
        LightningBaseUrl = "http://127.0.0.1:9/sim/lightning/",
        ClientId = "tillora-game",
        RedirectUri = "http://127.0.0.1/lightning/callback",
        DailyCapSats = 200,
    };

    public static ZBDLoginController Login => ZBDLoginController.instance ?? throw new InvalidOperationException("No Lightning login component.");

    /// <summary>Opens the withdraw screen with what the menu's button calls (the name panel of a new player covers the menu).</summary>
    public static void OpenWithdraw(EarnGame game)
    {
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        game.Host.StepFrames(1);
        game.Settle();
    }

    /// <summary>Runs the whole Lightning login in the browser against the simulator and returns the address the browser came back to.</summary>
    public static string LinkLightning(EarnGame game, FakeRedirects redirects, string email = "player@example.test", string tag = "farmer")
    {
        int opened = game.Device.OpenedUrls.Count;
        Login.LoginViaBrowser();
        Assert.True(game.StepUntil(() => game.Device.OpenedUrls.Count > opened), "The login opens the authorize page in the browser");
        using var browser = new Browser();
        var back = browser.Decide(game.Device.OpenedUrls[^1], "approve", ("email", email), ("gamertag", tag));
        redirects.Arrive(back);
        Assert.True(game.StepUntil(() => Login.LoggedIn), "The exchange links the account");
        game.Settle();
        return back;
    }
}
