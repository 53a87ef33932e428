using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Ads;
using Tillora.Contracts.Errors;
using Tillora.Server.Ads.Network;
using Tillora.Server.Api;
using Tillora.Server.Auth;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Ads;

/// <summary>
/// <c>POST /api/v1/ads/callback</c>, the verifying side (signed, no ticket), and, when the local ad
/// network is on, its serving side under <c>/adnet/v1</c>.
/// </summary>
internal static class AdEndpoints
{
    private const int MaxIdLength = 64;

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/v1/ads/callback", AcceptCallbackAsync)
            .WithName("AdCallback").WithBody<AdViewCallback>()
            .WithErrors(400, 401, 404, 413, 415, 429, 503);

        var settings = app.Services.GetRequiredService<ServerSettings>();
        // Resolved now, so that a key setting that cannot be read stops the server at start.
        var callbacks = app.Services.GetRequiredService<AdCallbacks>();
        if (!(settings.Ads.Network.Enabled ?? app.Environment.IsDevelopment()))
            return;
        var network = app.Services.GetRequiredService<LocalAdNetwork>();
        if (!callbacks.Trust(network.KeyId, network.PublicKey))
            app.Logger.LogWarning("Ads:Callback:Keys already holds the key id {KeyId} of the local ad network; its callbacks are checked against that key", network.KeyId);
        var server = app.Services.GetRequiredService<IServer>();
        network.UseOwnAddress(() => OwnAddress(server));
        app.Logger.LogInformation("The local ad network is on; its callbacks are signed with key {KeyId}", network.KeyId);

        // The network stands for an outside host: its calls are not part of this server's API document.
        var adnet = app.MapGroup("/adnet/v1").ExcludeFromDescription();
        adnet.MapPost("/views", StartViewAsync).WithName("StartAdView");
        adnet.MapPost("/views/{viewId}/complete", CompleteViewAsync).WithName("CompleteAdView");
    }

    /// <summary><c>POST /api/v1/ads/callback</c>: a view the ad network signed; credits its reward once.</summary>
    public static async Task<Results<Ok<AdCallbackAnswer>, JsonHttpResult<ApiError>>> AcceptCallbackAsync(HttpContext http, AdCallbacks callbacks)
    {
        var callback = await RequestBody.ReadAsync<AdViewCallback>(http.Request);
        var (verdict, status) = await callbacks.AcceptAsync(callback, http.RequestAborted);
        return verdict switch
        {
            CallbackVerdict.Accepted => TypedResults.Ok(new AdCallbackAnswer { Status = status! }),
            CallbackVerdict.Malformed => ApiProblem.BadRequest("The callback lacks a field, or a field is too long or holds control characters."),
            CallbackVerdict.Expired => ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.CallbackExpired, "The callback's timestamp is outside the accepted window."),
            CallbackVerdict.UnknownPlayer => ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.AccountNotFound, "No player has this id."),
            _ => ApiProblem.Of(StatusCodes.Status401Unauthorized, ApiErrorCodes.InvalidSignature, "The callback's signature does not check against a trusted key."),
        };
    }

    /// <summary>
    /// <c>POST /adnet/v1/views</c>: the game is about to show an advert; the network opens a view for the
    /// player whose ticket asks (a view for anyone else would use up that player's reward window), within
    /// the address's limit of view starts.
    /// </summary>
    public static async Task<Results<Ok<AdViewStarted>, JsonHttpResult<ApiError>>> StartViewAsync(HttpContext http, LocalAdNetwork ads,
        IGameStore store, ViewStartLimiter limiter)
    {
        if (http.User.Identity?.IsAuthenticated != true || http.User.IsBanned())
            return ApiProblem.Of(StatusCodes.Status401Unauthorized, ApiErrorCodes.Unauthorized,
                "A valid session ticket is required: a view is started for the player whose ticket asks.");
        using (var lease = limiter.Acquire(http.Connection.RemoteIpAddress?.ToString() ?? "unknown"))
        {
            if (!lease.IsAcquired)
            {
                http.Response.Headers.RetryAfter = "60";
                return ApiProblem.Of(StatusCodes.Status429TooManyRequests, ApiErrorCodes.TooManyRequests, "Too many adverts started from this address; try again in a minute.");
            }
        }
        var request = await RequestBody.ReadAsync<StartAdViewRequest>(http.Request);
        var playerId = (await store.ReadAsync((s, ct) => s.GetPlayerAsync(http.User.PlayerId(), ct), http.RequestAborted))?.PublicId;
        if (playerId is null)
            return ApiProblem.Of(StatusCodes.Status401Unauthorized, ApiErrorCodes.Unauthorized, "A valid session ticket is required.");
        if (request.PlayerId is { Length: > 0 } asked && asked != playerId)
            return ApiProblem.BadRequest("A view can be started only for the player whose ticket asks.", "playerId");
        if (request.AdUnit is not { Length: > 0 and <= MaxIdLength } adUnit)
            return ApiProblem.BadRequest("Give the ad unit.", "adUnit");
        var (started, busy) = ads.Start(playerId, adUnit);
        if (busy)
            return ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, AdNetworkCodes.Busy, "The ad network has too many open views; try again later.");
        return started is not null
            ? TypedResults.Ok(started)
            : ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.NotFound, "The ad network serves no such ad unit.", new() { ["field"] = "adUnit" });
    }

    /// <summary>
    /// <c>POST /adnet/v1/views/{viewId}/complete</c>: the advert played to its end; the network confirms
    /// the view with a signed callback when it started it and its full length has passed.
    /// </summary>
    public static async Task<Results<Ok<AdViewCompleted>, JsonHttpResult<AdViewCompleted>, JsonHttpResult<ApiError>>> CompleteViewAsync(string viewId,
        HttpContext http, LocalAdNetwork ads)
    {
        var (verdict, answer) = await ads.CompleteAsync(viewId, http.RequestAborted);
        return verdict switch
        {
            CompletionVerdict.Confirmed => TypedResults.Ok(answer!),
            CompletionVerdict.UnknownView => ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.NotFound, "The ad network did not start this view."),
            CompletionVerdict.TooEarly => ApiProblem.Of(StatusCodes.Status409Conflict, AdNetworkCodes.TooEarly, "The advert has not played its full length yet."),
            CompletionVerdict.AlreadyConfirmed => ApiProblem.Of(StatusCodes.Status409Conflict, AdNetworkCodes.AlreadyConfirmed, "This view was confirmed already."),
            _ => TypedResults.Json(answer!, ApiJson.Options, statusCode: StatusCodes.Status502BadGateway),
        };
    }

    // The address a callback reaches this server on: a wildcard listen address becomes loopback.
    private static Uri? OwnAddress(IServer server)
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address is null)
            return null;
        var builder = new UriBuilder(address.Replace("://+", "://localhost", StringComparison.Ordinal).Replace("://*", "://localhost", StringComparison.Ordinal));
        if (builder.Host is "0.0.0.0" or "[::]" or "::")
            builder.Host = "127.0.0.1";
        builder.Path = "/";
        return builder.Uri;
    }
}

/// <summary>View starts per network address, a fixed window of a minute.</summary>
internal sealed class ViewStartLimiter(ServerSettings settings) : IDisposable
{
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> _limiter =
        System.Threading.RateLimiting.PartitionedRateLimiter.Create<string, string>(address =>
            System.Threading.RateLimiting.RateLimitPartition.GetFixedWindowLimiter(address, _ => new System.Threading.RateLimiting.FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, settings.Ads.Network.ViewStartsPerMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));

    public System.Threading.RateLimiting.RateLimitLease Acquire(string address) => _limiter.AttemptAcquire(address);

    public void Dispose() => _limiter.Dispose();
}

/// <summary>Error codes of the local ad network's serving side.</summary>
internal static class AdNetworkCodes
{
    public const string TooEarly = "TooEarly";
    public const string AlreadyConfirmed = "AlreadyConfirmed";
    public const string Busy = "Busy";
}
