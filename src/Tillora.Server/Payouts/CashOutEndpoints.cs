/*
 * Tells a signed-in player what cash-out allows today and ties a wallet account to that player.
 * Connecting takes two calls in order: the first registers a fresh id with the wallet service and
 * stores a row for the player, and the second finds that row by the id, asks the wallet service
 * which account approved it and binds the account. The handlers keep no state of their own, so the
 * stored row carries everything between the two calls. The config call hands back the player's
 * latest connect id, with which the second call can be repeated.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Payouts;
using Tillora.Server.Api;
using Tillora.Server.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Functions;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Payouts;

/// <summary>
/// The cash-out calls beside the functions: <c>GET /api/v1/cashout/config</c> (what the Lightning
/// login needs, the cap) and the wallet connect, <c>POST /api/v1/wallet/connect</c> (a one-time
/// connect id and its page) and <c>POST /api/v1/wallet/connect/complete</c> (after the redirect back).
/// </summary>
internal static class CashOutEndpoints
{
    /// <summary>
    /// Runs after CashOut.AddServices, whose registrations supply the Lightning and wallet services
    /// that the handlers take as parameters.
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/cashout/config", GetConfigAsync).WithName("GetCashOutConfig").WithErrors(401, 403, 429, 503);
        api.MapPost("/wallet/connect", ConnectWalletAsync)
            .WithName("ConnectWallet").WithBody<WalletConnectRequest>()
            .WithErrors(400, 401, 403, 413, 415, 429, 503);
        api.MapPost("/wallet/connect/complete", CompleteWalletConnectAsync)
            .WithName("CompleteWalletConnect").WithBody<WalletConnectCompleteRequest>()
            .WithErrors(400, 401, 403, 413, 415, 429, 503);
    }

    /// <summary><c>GET /api/v1/cashout/config</c>: what the game's Lightning login needs, and the day's cap and use.</summary>
    public static async Task<Ok<CashOutConfigResponse>> GetConfigAsync(HttpContext http, IGameStore store, ServerSettings settings,
        ILightningService lightning, TimeProvider clock)
    {
        var playerId = http.User.PlayerId();
        var now = clock.GetUtcNow();
        var (link, wallet, left) = await store.ReadAsync(async (s, ct) =>
        {
            // The link is read first because its Lightning user id goes into the count of what is
            // left today; without a link that id is null.
            var link = await s.GetLightningLinkOfPlayerAsync(playerId, ct);
            return (link, await s.GetLatestWalletConnectOfPlayerAsync(playerId, ct), await PayoutFunctions.LeftTodayAsync(s, playerId, Currency.Points,
                PayoutRoutes.Lightning, link?.LightningUserId, PayoutFunctions.DailyCapUnits(settings.Payouts, Currency.Points), now, ct));
        }, http.RequestAborted);
        // The amount withdrawn is derived from the cap and the rest: with a cap of 1000 and 400
        // left it reads 600.
        return TypedResults.Ok(new CashOutConfigResponse
        {
            LightningBaseUrl = lightning.BaseUrl ?? "",
            ClientId = settings.Lightning.ClientId,
            RedirectUri = settings.Lightning.RedirectUri,
            DailyCapSats = settings.Payouts.DailyCapSats,
            SatsWithdrawnToday = PayoutFunctions.DailyCapUnits(settings.Payouts, Currency.Points) - left,
            SatsLeftToday = left,
            LightningLinked = link is not null,
            LightningGamertag = link?.Gamertag ?? "",
            // The wallet stays connected across the game's restarts: the game completes this connect again to get its e-mail.
            WalletConnectId = wallet?.ConnectId ?? "",
        });
    }

    /// <summary><c>POST /api/v1/wallet/connect</c>: a one-time connect id, announced to the wallet service, and its page.</summary>
    public static async Task<Results<Ok<WalletConnectResponse>, JsonHttpResult<ApiError>>> ConnectWalletAsync(HttpContext http, IGameStore store,
        ServerSettings settings, IWalletService wallet, TimeProvider clock)
    {
        var request = await RequestBody.ReadAsync<WalletConnectRequest>(http.Request);
        // A missing or empty address falls back to the configured one, which then passes the next
        // check by equality.
        var redirect = string.IsNullOrEmpty(request.RedirectUrl) ? settings.Wallet.RedirectUrl : request.RedirectUrl;
        if (redirect != settings.Wallet.RedirectUrl && !IsLoopbackHttp(redirect))
            return ApiProblem.BadRequest("The redirect address must be the game's own or a loopback address.", "redirectUrl");
        // 16 random bytes give 22 base64url characters, within the 64 that completion accepts.
        var connectId = OAuthRules.NewToken(16);
        // Registration comes before the insert, so an unconfigured or refusing wallet service
        // leaves no row behind.
        if (!wallet.IsConfigured || !await wallet.RegisterConnectAsync(connectId, redirect, http.RequestAborted))
            return ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, PayoutErrorCodes.PaymentServiceUnavailable,
                "The wallet service is not available right now.");
        var now = clock.GetUtcNow();
        // A setting of zero or less still gives the link one minute.
        var expires = now.AddMinutes(Math.Max(1, settings.Wallet.ConnectMinutes));
        var playerId = http.User.PlayerId();
        await store.WriteAsync(WriteScope.Player(playerId), async (s, ct) =>
        {
            // Times are stored as UTC ticks, the unit in which completion compares the expiry.
            await s.InsertWalletConnectAsync(connectId, playerId, now.UtcTicks, expires.UtcTicks, ct);
            return 0;
        }, http.RequestAborted);
        return TypedResults.Ok(new WalletConnectResponse { ConnectId = connectId, ConnectUrl = wallet.ConnectPageUrl(connectId), ExpiresAt = expires });
    }

    /// <summary>
    /// <c>POST /api/v1/wallet/connect/complete</c>: binds the connect id to the wallet account that
    /// approved it, once; always 200 with the envelope the game's connect entry points read.
    /// </summary>
    public static async Task<Results<Ok<BaseResponse>, JsonHttpResult<ApiError>>> CompleteWalletConnectAsync(HttpContext http, IGameStore store,
        IWalletService wallet, TimeProvider clock)
    {
        var request = await RequestBody.ReadAsync<WalletConnectCompleteRequest>(http.Request);
        var playerId = http.User.PlayerId();
        var connectId = request.ConnectId ?? "";
        // Connect ids are ours and printable; a control character (NUL among them) is no id and never reaches the database.
        if (connectId.Any(char.IsControl))
            return ApiProblem.BadRequest("The connect id holds control characters.", "connectId");
        // An empty or overlong id skips the database and gets the same refusal as an unknown one.
        var row = connectId.Length is 0 or > 64 ? null : await store.ReadAsync((s, ct) => s.GetWalletConnectAsync(connectId, ct), http.RequestAborted);
        // An unknown id and another player's id get the same message, so the answer does not tell
        // them apart.
        if (row is null || row.PlayerId != playerId)
            return Refused("This connect link is not yours; connect again from the game.");
        var now = clock.GetUtcNow();
        // Expiry counts only until the first completion, and the expiry instant itself is already
        // too late. A connected id can be completed again later.
        if (row.ConnectedAt is null && now.UtcTicks >= row.ExpiresAt)
            return Refused("This connect link has expired; connect again.");
        // The service is asked even when the row is already bound, because the e-mail in the
        // answer comes from here and not from the row.
        var account = await wallet.GetConnectAsync(connectId, http.RequestAborted);
        if (account is null)
            return Refused("The wallet was not connected.");
        // A bound row keeps its account: if it holds A and the service now names B, the call is
        // refused and nothing is written.
        if (row.WalletAccount is { } bound && bound != account.Id)
            return Refused("This connect link belongs to another wallet; connect again.");
        // A row that is already bound needs no write, as its account was matched above. Otherwise,
        // when the update reports false, the row is read again in the same write, and finding the
        // same account there counts as success. Two overlapping completions for one account can
        // therefore both succeed.
        var ok = row.WalletAccount is not null || await store.WriteAsync(WriteScope.Player(playerId),
            async (s, ct) => await s.TryCompleteWalletConnectAsync(connectId, account.Id, now.UtcTicks, ct)
                || (await s.GetWalletConnectAsync(connectId, ct))?.WalletAccount == account.Id,
            http.RequestAborted);
        return ok
            ? TypedResults.Ok(new BaseResponse
            {
                Success = true,
                Message = "Wallet connected",
                Data = new ConnectionSuccessfulResponse { Email = account.Email, Token = connectId },
            })
            : Refused("This connect link belongs to another wallet; connect again.");
    }

    /// <summary>
    /// Refusals are answered with 200 and Success false, so callers must read the envelope and not
    /// the status.
    /// </summary>
    private static Ok<BaseResponse> Refused(string message) => TypedResults.Ok(new BaseResponse { Success = false, Message = message });

    private static bool IsLoopbackHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host is "127.0.0.1" or "[::1]"
        && uri.UserInfo.Length == 0;
}
