/*
 * Links a player's wallet account and sends tokens to that account or to a blockchain address.
 * RegisterConnectAsync announces a connect id, ConnectPageUrl gives the page for it, and
 * GetConnectAsync reads the account once the service reports it connected. Both kinds of transfer
 * share PostTransferAsync, and PayoutOutbox settles unclear ones through GetTransferAsync with the
 * same idempotency key.
 */
using System.Globalization;
using System.Net;
using Tillora.Server.Settings;

namespace Tillora.Server.Payouts;

/// <summary>
/// The wallet web service over HTTP, every call with the game's API key in the <c>X-Api-Key</c>
/// header: <c>v1/connect-sessions</c> (announce and read a connect id), <c>v1/transfers</c> and
/// <c>v1/transfers/{key}</c>. The browser sees only <c>connect?connectId=…</c>.
/// </summary>
internal sealed class HttpWalletService(ServiceAddresses addresses, ServerSettings settings, PayoutHttp http) : IWalletService
{
    public bool IsConfigured => addresses.Wallet is not null;

    public async Task<bool> RegisterConnectAsync(string connectId, string redirectUrl, CancellationToken ct)
    {
        if (addresses.Wallet is not { } baseUrl)
            return false;
        var answer = await http.SendAsync(HttpMethod.Post, baseUrl + "v1/connect-sessions", ApiKey,
            PayoutHttp.JsonBody(new { connectId, redirectUrl }), ct);
        // Any 2xx counts and the body is ignored; no answer in time gives false.
        return answer is ({ } status, _) && (int)status is >= 200 and < 300;
    }

    /// <summary>
    /// Without a wallet address this is only a relative address, so it is useful only while
    /// IsConfigured is true.
    /// </summary>
    public string ConnectPageUrl(string connectId) => (addresses.Wallet ?? "") + "connect?connectId=" + Uri.EscapeDataString(connectId);

    public async Task<WalletAccount?> GetConnectAsync(string connectId, CancellationToken ct)
    {
        if (addresses.Wallet is not { } baseUrl)
            return null;
        var answer = await http.SendAsync(HttpMethod.Get, baseUrl + "v1/connect-sessions/" + Uri.EscapeDataString(connectId), ApiKey, null, ct);
        // Null covers a connection not finished yet as well as a time-out or an error status, so
        // it does not mean the player declined.
        if (answer is not ({ } status, var body) || status != HttpStatusCode.OK || PayoutHttp.Text(body, "status") != "connected")
            return null;
        var account = PayoutHttp.Text(body, "account");
        return string.IsNullOrEmpty(account) ? null : new WalletAccount(account, PayoutHttp.Text(body, "email") ?? "");
    }

    /// <summary>
    /// The amount travels as invariant text, so 1.5 is sent as "1.5" even where the server's
    /// culture writes a decimal comma.
    /// </summary>
    public Task<PayoutResult> TransferAsync(string idempotencyKey, string account, string symbol, decimal amount, CancellationToken ct) =>
        PostTransferAsync(new { idempotencyKey, account, symbol, amount = amount.ToString(CultureInfo.InvariantCulture) }, ct);

    /// <summary>
    /// The symbol is fixed here, so the amount has to be in whole VRL, fractions included, not in
    /// ledger units.
    /// </summary>
    public Task<PayoutResult> SendToAddressAsync(string idempotencyKey, string address, string market, decimal amount, CancellationToken ct) =>
        PostTransferAsync(new { idempotencyKey, address, market, symbol = "VRL", amount = amount.ToString(CultureInfo.InvariantCulture) }, ct);

    public async Task<PayoutResult> GetTransferAsync(string idempotencyKey, CancellationToken ct)
    {
        if (addresses.Wallet is not { } baseUrl)
            return new(PayoutState.Unknown, "the wallet service is not configured");
        var answer = await http.SendAsync(HttpMethod.Get, baseUrl + "v1/transfers/" + Uri.EscapeDataString(idempotencyKey), ApiKey, null, ct);
        // A lookup answered 401 or 403 reads as Unknown rather than Failed, because being refused
        // the lookup says nothing about whether the transfer went out.
        return PayoutHttp.ReadPayout(answer, lookup: true);
    }

    /// <summary>
    /// The body is serialized by its runtime type, which lets both anonymous shapes pass through
    /// one object parameter.
    /// </summary>
    private async Task<PayoutResult> PostTransferAsync(object body, CancellationToken ct)
    {
        if (addresses.Wallet is not { } baseUrl)
            return new(PayoutState.Unknown, "the wallet service is not configured");
        var answer = await http.SendAsync(HttpMethod.Post, baseUrl + "v1/transfers", ApiKey, PayoutHttp.JsonBody(body), ct);
        return PayoutHttp.ReadPayout(answer, lookup: false);
    }

    private void ApiKey(HttpRequestMessage request) => request.Headers.Add("X-Api-Key", settings.Wallet.ApiKey);
}
