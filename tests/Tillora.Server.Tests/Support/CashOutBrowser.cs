using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// Plays the game and the player's browser in the cash-out flows: builds the authorize address as the
/// game does, reads the service's HTML pages, presses their buttons and follows nothing by itself,
/// so each redirect can be read.
/// </summary>
public sealed partial class CashOutBrowser : IDisposable
{
    public const string RedirectUri = "http://127.0.0.1:50123/lightning/callback";

    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

    public void Dispose() => _browser.Dispose();

    /// <summary>A PKCE pair as the game makes it.</summary>
    public static (string Verifier, string Challenge) NewPkce()
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (verifier, Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>The authorize address in the game's parameter order, only the redirect encoded.</summary>
    public static string AuthorizeUrl(string baseUrl, string clientId, string challenge, string state, string redirectUri = RedirectUri) =>
        baseUrl + "v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirectUri) + "&scope=user&client_id=" + clientId +
        "&response_type=code&code_challenge=" + challenge + "&code_challenge_method=S256&state=" + state;

    public async Task<(HttpStatusCode Status, string Html)> GetPageAsync(string url)
    {
        var response = await _browser.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Submits the page's form with one of its buttons; returns the redirect's address (or null) and the answer.</summary>
    public async Task<(Uri? Location, HttpResponseMessage Response)> SubmitAsync(string pageUrl, string html, string decision,
        Dictionary<string, string>? fields = null)
    {
        var action = FormAction().Match(html).Groups[1].Value;
        var values = HiddenInput().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        foreach (Match m in ValuedInput().Matches(html))
            values.TryAdd(m.Groups[1].Value, WebUtility.HtmlDecode(m.Groups[2].Value));
        foreach (var (k, v) in fields ?? [])
            values[k] = v;
        values["decision"] = decision;
        var response = await _browser.PostAsync(new Uri(new Uri(pageUrl), action), new FormUrlEncodedContent(values));
        return (response.Headers.Location, response);
    }

    /// <summary>
    /// Runs the Lightning login up to the redirect: opens the authorize page, approves (or denies)
    /// with this e-mail, and returns the redirect's query values.
    /// </summary>
    public async Task<Dictionary<string, string>> AuthorizeAsync(string baseUrl, string clientId, string challenge, string state, bool approve = true,
        string email = "player@example.test", string gamertag = "farmer")
    {
        var url = AuthorizeUrl(baseUrl, clientId, challenge, state);
        var (status, html) = await GetPageAsync(url);
        Assert.True(status == HttpStatusCode.OK, html);
        var (location, response) = await SubmitAsync(url, html, approve ? "approve" : "deny", new() { ["email"] = email, ["gamertag"] = gamertag });
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.StartsWith(RedirectUri + "?", location!.ToString());
        return Query(location);
    }

    /// <summary>Links a Lightning account to the player through the whole login; returns the "getUserData" result.</summary>
    public async Task<JsonElement> LinkAsync(Player player, string email = "player@example.test", string gamertag = "farmer")
    {
        var config = await player.GetJsonAsync("api/v1/cashout/config");
        var (verifier, challenge) = NewPkce();
        var state = Guid.NewGuid().ToString();
        var redirect = await AuthorizeAsync(config.GetProperty("lightningBaseUrl").GetString()!, config.GetProperty("clientId").GetString()!,
            challenge, state, email: email, gamertag: gamertag);
        Assert.Equal(state, redirect["state"]);
        return await player.ResultAsync("getUserData", UserDataArgument(config.GetProperty("clientId").GetString()!, verifier, redirect["code"]));
    }

    public static object UserDataArgument(string clientId, string verifier, string? code, string redirectUri = RedirectUri) => new
    {
        client_id = clientId,
        code_verifier = verifier,
        grant_type = "authorization_code",
        redirect_uri = redirectUri,
        code,
    };

    /// <summary>Connects a wallet: the server's connect id, the connect page, and the completion after the redirect back.</summary>
    public async Task<(JsonElement Connect, Uri Redirect, JsonElement Completed)> ConnectWalletAsync(Player player, bool approve = true,
        string email = "wallet@example.test")
    {
        var connect = await player.SendAsync(HttpMethod.Post, "api/v1/wallet/connect", new { });
        var connectBody = JsonDocument.Parse(await connect.Content.ReadAsStringAsync()).RootElement.Clone();
        Assert.True(connect.IsSuccessStatusCode, connectBody.ToString());
        var page = connectBody.GetProperty("connectUrl").GetString()!;
        var (status, html) = await GetPageAsync(page);
        Assert.True(status == HttpStatusCode.OK, html);
        var (location, _) = await SubmitAsync(page, html, approve ? "approve" : "deny", new() { ["email"] = email });
        var completed = await player.SendAsync(HttpMethod.Post, "api/v1/wallet/connect/complete",
            new { connectId = Query(location!)["connectId"] });
        return (connectBody, location!, JsonDocument.Parse(await completed.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public static Dictionary<string, string> Query(Uri address) =>
        address.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "");

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\"")]
    private static partial Regex HiddenInput();

    [GeneratedRegex("<input id=\"[^\"]+\" name=\"([^\"]+)\"[^>]*value=\"([^\"]*)\"")]
    private static partial Regex ValuedInput();
}
