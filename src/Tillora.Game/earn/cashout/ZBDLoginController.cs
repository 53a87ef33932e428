using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Cashout;

/// <summary>
/// Links the player's Lightning account: an OAuth 2 authorization-code login with PKCE (S256) in the system
/// browser. The browser comes back to a loopback address the desktop listens on only while the login runs
/// (or, on a device without one, through the app's deep link); the code and the verifier go to the back end's
/// "getUserData", which completes the exchange. The verifier and the state live in memory only and belong to
/// the login in progress: a redirect without that state, or a second one with it, makes no call.
/// </summary>
public sealed class ZBDLoginController : Component
{
    public static ZBDLoginController? instance => PerHost.Get<ZBDLoginController>();

    /// <summary>How long the browser has to come back.</summary>
    public static readonly TimeSpan LoginTimeout = TimeSpan.FromMinutes(10);

    /// <summary>The service's API address, ending in "/" (from the back end's cash-out settings).</summary>
    public string baseUrl = "";

    public string clientId = "";

    /// <summary>The registered redirect address (from the back end); the loopback one of a login replaces it for that login.</summary>
    public string redirectUrl = "";

    public string zbdTag = "";
    public string zbdEmail = "";
    public Text? emailText;
    public Text? GamerTagText;

    /// <summary>True once an exchange answered success, or the server says it holds the link from an earlier run.</summary>
    public bool LoggedIn;

    // A withdrawal that found no link: it goes on by itself once the login has linked the account.
    private bool _withdrawAfterLogin;

    /// <summary>True while a withdrawal waits for the login to finish.</summary>
    public bool WithdrawWaitsForLogin => _withdrawAfterLogin;

    private sealed record PendingLogin(string State, string Verifier, string RedirectUri);

    private PendingLogin? _login;
    private ILoginRedirect? _listener;
    private bool _configAsked;
    private bool _startWhenConfigured;
    private Action<string>? _deepLinkHandler;

    /// <summary>The redirect address of the login in progress; null when none runs.</summary>
    public string? PendingRedirect => _login?.RedirectUri;

    /// <summary>The state of the login in progress; null when none runs.</summary>
    public string? PendingState => _login?.State;

    private static BackendClient? Client => BackendGameController.Instance?.Client;

    protected override void OnCreate()
    {
        if (!PerHost.Claim(this))
        {
            Enabled = false;
            return;
        }
        if (!GameServices.HasCurrent) return;
        var links = GameServices.Current.DeepLinks;
        _deepLinkHandler = onDeepLinkActivated;
        links.DeepLinkActivated += _deepLinkHandler;
        if (!string.IsNullOrEmpty(links.LaunchUrl))
            onDeepLinkActivated(links.LaunchUrl);
    }

    protected override void OnDestroyed()
    {
        _listener?.Cancel();
        if (_deepLinkHandler != null && GameServices.HasCurrent)
            GameServices.Current.DeepLinks.DeepLinkActivated -= _deepLinkHandler;
        PerHost.Release(this);
    }

    /// <summary>Takes the service's address, client id and redirect from the back end's cash-out settings.</summary>
    public void ApplyConfig(CashOutConfigResponse config)
    {
        baseUrl = config.LightningBaseUrl;
        clientId = config.ClientId;
        redirectUrl = config.RedirectUri;
    }

    /// <summary>
    /// Takes the link the server holds: a Lightning account linked in an earlier run stays linked, so a withdrawal
    /// goes straight out (and a refusal asking for a login starts one).
    /// </summary>
    public void ShowLinkedBefore(bool linked, string gamertag = "")
    {
        if (linked && !LoggedIn)
        {
            LoggedIn = true;
            if (gamertag.Length > 0) zbdTag = gamertag;
        }
        if (GamerTagText == null) return;
        GamerTagText.text = LoggedIn ? (zbdTag.Length > 0 ? zbdTag : LinkedText) : NotLinkedText;
    }

    public static string NotLinkedText => EarnUi.T("Not linked yet: your first withdrawal links it.", "Chưa liên kết: lần rút đầu tiên sẽ liên kết.");
    public static string LinkedText => EarnUi.T("Linked", "Đã liên kết");

    /// <summary>
    /// The withdraw button's way when no link is known: the login in the browser, after which the withdrawal goes
    /// on by itself. The server is asked first whether it holds a link already.
    /// </summary>
    public void LoginThenWithdraw()
    {
        _withdrawAfterLogin = true;
        if (Client is not { IsLoggedIn: true } client)
        {
            StartLogin();
            return;
        }
        client.GetCashOutConfig(c =>
        {
            ApplyConfig(c);
            BackendGameController.Instance?.ApplyCashOutConfig(c);
            if (LoggedIn) ResumeWithdrawal();
            else StartLogin();
        }, _ => StartLogin());
    }

    /// <summary>The server asked for a new login (its link is gone): log in again, then withdraw.</summary>
    public void LinkLost()
    {
        LoggedIn = false;
        zbdTag = "";
        ShowLinkedBefore(false);
        _withdrawAfterLogin = true;
        StartLogin();
    }

    private void ResumeWithdrawal()
    {
        if (!_withdrawAfterLogin) return;
        _withdrawAfterLogin = false;
        BackendGameController.Instance?.WithdrawAll();
    }

    public void LoginViaBrowser() => StartLogin();

    public void StartLogin()
    {
        if (baseUrl.Length == 0 || clientId.Length == 0)
        {
            // The addresses come from the back end; ask once and start when they arrive.
            _startWhenConfigured = true;
            if (!_configAsked && Client is { } client)
            {
                _configAsked = true;
                client.GetCashOutConfig(c =>
                {
                    _configAsked = false;
                    ApplyConfig(c);
                    BackendGameController.Instance?.ApplyCashOutConfig(c);
                    if (_startWhenConfigured && baseUrl.Length > 0)
                    {
                        _startWhenConfigured = false;
                        StartLogin();
                    }
                }, e =>
                {
                    _configAsked = false;
                    Log.Warning("The Lightning login's settings could not be read: " + e.ErrorReport);
                });
            }
            return;
        }
        var (verifier, challenge) = GeneratePKCE();
        var state = Guid.NewGuid().ToString("D");
        _listener?.Cancel();
        _listener = null;
        string redirect = redirectUrl;
        if (IsLoopback(redirectUrl) && GameServices.HasCurrent)
        {
            _listener = GameServices.Current.LoginRedirects.Listen(new Uri(redirectUrl).AbsolutePath, LoginTimeout, OnRedirect);
            if (_listener == null)
            {
                Log.Warning("The Lightning login cannot start: the browser's return cannot be received.");
                _login = null;
                return;
            }
            redirect = _listener.RedirectUri;
        }
        _login = new PendingLogin(state, verifier, redirect);
        var url = AuthorizeUrl(baseUrl, redirect, clientId, challenge, state);
        Log.Info("zbdOauthUrl:" + WithoutQuery(url));
        if (GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(url);
    }

    /// <summary>An address for the log: its parameters (state, code, connect ids) stay out of it.</summary>
    public static string WithoutQuery(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q] + " (parameters not shown)";
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;

    /// <summary>The authorize address: the parameters in their fixed order, only the redirect percent-encoded.</summary>
    public static string AuthorizeUrl(string baseUrl, string redirectUri, string clientId, string challenge, string state) =>
        baseUrl + "v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirectUri)
        + "&scope=user&client_id=" + clientId
        + "&response_type=code&code_challenge=" + challenge
        + "&code_challenge_method=S256&state=" + state;

    /// <summary>A PKCE verifier (32 random bytes) and its S256 challenge, both URL-safe Base64 without padding.</summary>
    public static (string Verifier, string Challenge) GeneratePKCE()
    {
        var verifier = URLEncode(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        return (verifier, ChallengeOf(verifier));
    }

    public static string ChallengeOf(string verifier) => URLEncode(Convert.ToBase64String(Sha256(verifier)));

    public static byte[] Sha256(string text) => SHA256.HashData(Encoding.ASCII.GetBytes(text));

    public static string URLEncode(string base64) => base64.Replace('+', '-').Replace('/', '_').Replace("=", "");

    private void OnRedirect(LoginRedirectResult result)
    {
        _listener = null;
        if (result.Outcome == LoginRedirectOutcome.Received)
            ContinueLogin(result.Query);
        else if (result.Outcome == LoginRedirectOutcome.TimedOut)
        {
            Log.Info("The Lightning login timed out in the browser.");
            _login = null;
        }
    }

    public void onDeepLinkActivated(string url)
    {
        Log.Info("deep link url " + WithoutQuery(url));
        ContinueLogin(url);
    }

    /// <summary>A deep link: handled only when it is the redirect of the login in progress.</summary>
    public void ContinueLogin(string url)
    {
        if (_login == null || !url.StartsWith(_login.RedirectUri, StringComparison.OrdinalIgnoreCase))
            return;
        ContinueLogin(RedirectQuery.FromAddress(url));
    }

    /// <summary>The redirect's parameters: with the state of the login in progress, its code goes to the back end once.</summary>
    public void ContinueLogin(RedirectQuery query)
    {
        var login = _login;
        var state = query.Get("state");
        if (login == null || string.IsNullOrEmpty(state) || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(login.State)))
        {
            Log.Warning("A Lightning login redirect that is not the login in progress was ignored.");
            return;
        }
        _login = null;
        _listener?.Cancel();
        _listener = null;
        if (query.Get("error") is { } error)
        {
            Log.Info("The Lightning login was not approved: " + error);
            return;
        }
        var argument = new JsonObject
        {
            ["client_id"] = clientId,
            ["code_verifier"] = login.Verifier,
            ["grant_type"] = "authorization_code",
            ["redirect_uri"] = login.RedirectUri,
            ["code"] = query.Get("code"),
        };
        Client?.ExecuteFunction(FunctionNames.GetUserData, argument, true, OnCloudScriptSuccess, OnCloudScriptFailure);
    }

    public void OnCloudScriptSuccess(Contracts.Functions.ExecuteFunctionResponse result)
    {
        Log.Info("Successfully executed cloud script.");
        if (!BackendClient.TryReadResult<RootObject>(result, out var answer) || !answer.Success)
        {
            Log.Warning("The Lightning login was refused by the earning service.");
            return;
        }
        LoggedIn = true;
        zbdTag = answer.Data?.Gamertag ?? "";
        zbdEmail = answer.Data?.Email ?? "";
        if (emailText != null) emailText.text = zbdEmail;
        if (GamerTagText != null) GamerTagText.text = zbdTag;
        ResumeWithdrawal();
    }

    public void OnCloudScriptFailure(BackendError error) =>
        Log.Warning("Failed to execute cloud script. Error: " + error.ErrorReport);
}
