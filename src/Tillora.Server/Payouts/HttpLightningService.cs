/*
 * Trades a login code for an access token, reads the user behind that token, and sends or looks up
 * sat payouts. Requests go through PayoutHttp, which answers null when no reply came; the login
 * methods pass that on as null, while the payout methods let ReadPayout turn it into a state.
 * PayoutOutbox calls PayAsync once the debit is committed, and GetPaymentAsync later for rows
 * still pending.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tillora.Server.Settings;

namespace Tillora.Server.Payouts;

/// <summary>
/// The Lightning service over HTTP: <c>v0/oauth2/token</c> (form post with the client secret),
/// <c>v0/oauth2/user</c> (bearer token), <c>v0/payments</c> and <c>v0/payments/{key}</c> (the payout
/// API key in the <c>apikey</c> header).
/// </summary>
internal sealed class HttpLightningService(ServiceAddresses addresses, ServerSettings settings, PayoutHttp http) : ILightningService
{
    public bool IsConfigured => addresses.Lightning is not null;

    public string? BaseUrl => addresses.Lightning;

    public async Task<string?> ExchangeCodeAsync(string code, string verifier, string redirectUri, CancellationToken ct)
    {
        if (addresses.Lightning is not { } baseUrl)
            return null;
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = settings.Lightning.ClientId,
            ["client_secret"] = settings.Lightning.ClientSecret,
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirectUri,
            ["code_verifier"] = verifier,
        });
        var answer = await http.SendAsync(HttpMethod.Post, baseUrl + "v0/oauth2/token", null, form, ct);
        // A missing answer fails the pattern, so a time-out, a status other than 200 and a body
        // without a string access_token all give null.
        return answer is ({ } status, var body) && status == HttpStatusCode.OK ? PayoutHttp.Text(body, "access_token") : null;
    }

    public async Task<LightningUser?> GetUserAsync(string accessToken, CancellationToken ct)
    {
        if (addresses.Lightning is not { } baseUrl)
            return null;
        var answer = await http.SendAsync(HttpMethod.Get, baseUrl + "v0/oauth2/user",
            r => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken), null, ct);
        // TryGetProperty throws on anything but an object, and an empty or non-JSON body arrives
        // as an undefined element, hence the kind check first.
        if (answer is not ({ } status, var body) || status != HttpStatusCode.OK
            || body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("data", out var data))
            return null;
        var id = PayoutHttp.Text(data, "id");
        return string.IsNullOrEmpty(id) ? null : new LightningUser(id, PayoutHttp.Text(data, "email") ?? "", PayoutHttp.Text(data, "gamertag") ?? "");
    }

    public async Task<PayoutResult> PayAsync(string idempotencyKey, string userId, long sats, CancellationToken ct)
    {
        // Unknown, not Failed: the outbox refunds on Failed, whereas Unknown keeps the row pending
        // for a later pass.
        if (addresses.Lightning is not { } baseUrl)
            return new(PayoutState.Unknown, "the Lightning service is not configured");
        // The member names become the JSON field names, so renaming a parameter here changes the
        // request.
        var answer = await http.SendAsync(HttpMethod.Post, baseUrl + "v0/payments", ApiKey,
            PayoutHttp.JsonBody(new { idempotencyKey, userId, amount = sats, description = "Tillora cash-out" }), ct);
        return PayoutHttp.ReadPayout(answer, lookup: false);
    }

    public async Task<PayoutResult> GetPaymentAsync(string idempotencyKey, CancellationToken ct)
    {
        if (addresses.Lightning is not { } baseUrl)
            return new(PayoutState.Unknown, "the Lightning service is not configured");
        var answer = await http.SendAsync(HttpMethod.Get, baseUrl + "v0/payments/" + Uri.EscapeDataString(idempotencyKey), ApiKey, null, ct);
        // As a lookup, 404 reads as NotFound, which makes the outbox send the payout again under
        // the same key; in PayAsync a 404 is a refusal and leads to a refund.
        return PayoutHttp.ReadPayout(answer, lookup: true);
    }

    private void ApiKey(HttpRequestMessage request) => request.Headers.Add("apikey", settings.Lightning.ApiKey);
}
