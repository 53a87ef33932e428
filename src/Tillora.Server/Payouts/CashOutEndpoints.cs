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
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/cashout/config", async (HttpContext http, IGameStore store, ServerSettings settings, ILightningService lightning,
            TimeProvider clock) =>
        {
            var playerId = http.User.PlayerId();
            var now = clock.GetUtcNow();
            var (linked, left) = await store.ReadAsync(s =>
            {
                var link = s.GetLightningLinkOfPlayer(playerId);
                return (link is not null, PayoutFunctions.LeftToday(s, playerId, link?.LightningUserId, settings.Payouts.DailyCapSats, now));
            }, http.RequestAborted);
            return Results.Json(new CashOutConfigResponse
            {
                LightningBaseUrl = lightning.BaseUrl ?? "",
                ClientId = settings.Lightning.ClientId,
                RedirectUri = settings.Lightning.RedirectUri,
                DailyCapSats = settings.Payouts.DailyCapSats,
                SatsWithdrawnToday = settings.Payouts.DailyCapSats - left,
                LightningLinked = linked,
            }, ApiJson.Options);
        });

        api.MapPost("/wallet/connect", async (HttpContext http, IGameStore store, ServerSettings settings, IWalletService wallet, TimeProvider clock) =>
        {
            var request = await RequestBody.ReadAsync<WalletConnectRequest>(http.Request);
            var redirect = string.IsNullOrEmpty(request.RedirectUrl) ? settings.Wallet.RedirectUrl : request.RedirectUrl;
            if (redirect != settings.Wallet.RedirectUrl && !IsLoopbackHttp(redirect))
                return ApiProblem.BadRequest("The redirect address must be the game's own or a loopback address.", "redirectUrl");
            var connectId = OAuthRules.NewToken(16);
            if (!wallet.IsConfigured || !await wallet.RegisterConnectAsync(connectId, redirect, http.RequestAborted))
                return ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, PayoutErrorCodes.PaymentServiceUnavailable,
                    "The wallet service is not available right now.");
            var now = clock.GetUtcNow();
            var expires = now.AddMinutes(Math.Max(1, settings.Wallet.ConnectMinutes));
            var playerId = http.User.PlayerId();
            await store.WriteAsync(WriteScope.Player(playerId), s =>
            {
                s.InsertWalletConnect(connectId, playerId, now.UtcTicks, expires.UtcTicks);
                return 0;
            }, http.RequestAborted);
            return Results.Json(new WalletConnectResponse { ConnectId = connectId, ConnectUrl = wallet.ConnectPageUrl(connectId), ExpiresAt = expires },
                ApiJson.Options);
        });

        api.MapPost("/wallet/connect/complete", async (HttpContext http, IGameStore store, IWalletService wallet, TimeProvider clock) =>
        {
            var request = await RequestBody.ReadAsync<WalletConnectCompleteRequest>(http.Request);
            var playerId = http.User.PlayerId();
            var connectId = request.ConnectId ?? "";
            var row = connectId.Length is 0 or > 64 ? null : await store.ReadAsync(s => s.GetWalletConnect(connectId), http.RequestAborted);
            if (row is null || row.PlayerId != playerId)
                return Connect(false, "This connect link is not yours; connect again from the game.");
            var now = clock.GetUtcNow();
            if (row.ConnectedAt is null && now.UtcTicks >= row.ExpiresAt)
                return Connect(false, "This connect link has expired; connect again.");
            var account = await wallet.GetConnectAsync(connectId, http.RequestAborted);
            if (account is null)
                return Connect(false, "The wallet was not connected.");
            if (row.WalletAccount is { } bound && bound != account.Id)
                return Connect(false, "This connect link belongs to another wallet; connect again.");
            var ok = row.WalletAccount is not null || await store.WriteAsync(WriteScope.Player(playerId),
                s => s.TryCompleteWalletConnect(connectId, account.Id, now.UtcTicks) || s.GetWalletConnect(connectId)?.WalletAccount == account.Id,
                http.RequestAborted);
            return ok
                ? Results.Json(new BaseResponse
                {
                    Success = true,
                    Message = "Wallet connected",
                    Data = new ConnectionSuccessfulResponse { Email = account.Email, Token = connectId },
                }, ApiJson.Options)
                : Connect(false, "This connect link belongs to another wallet; connect again.");
        });
    }

    private static IResult Connect(bool success, string message) =>
        Results.Json(new BaseResponse { Success = success, Message = message }, ApiJson.Options);

    private static bool IsLoopbackHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host is "127.0.0.1" or "[::1]"
        && uri.UserInfo.Length == 0;
}
