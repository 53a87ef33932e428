using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Farm;
using Tillora.Server.Accounts;
using Tillora.Server.Auth;
using Tillora.Server.Farm;

namespace Tillora.Server.Api;

/// <summary>The farm journal's sync, the server's farm, and the transfer code that moves an account to another install.</summary>
internal static class FarmEndpoints
{
    /// <summary>The largest sync body: a full batch of entries with a starting state.</summary>
    public const int MaxSyncBytes = 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        api.MapPost("/farm/sync", SyncAsync)
            .WithName("SyncFarm").WithBody<FarmSyncRequest>()
            .WithErrors(400, 401, 403, 413, 415, 429, 503);
        api.MapGet("/farm", GetAsync).WithName("GetFarm").WithErrors(401, 403, 429, 503);
        api.MapPost("/farm/transfer-code", CreateTransferCodeAsync)
            .WithName("CreateTransferCode").WithErrors(401, 403, 429, 503);
        app.MapPost("/api/v1/auth/transfer", TransferAsync)
            .RequireRateLimiting(RateLimits.LoginPolicy)
            .WithName("TransferLogin").WithBody<TransferLoginRequest>()
            .WithErrors(400, 403, 404, 413, 415, 429, 503);
    }

    /// <summary><c>POST /api/v1/farm/sync</c>: replays the journal entries the server has not acknowledged.</summary>
    public static async Task<Results<Ok<FarmSyncResponse>, JsonHttpResult<ApiError>>> SyncAsync(HttpContext http, FarmSync farm)
    {
        var request = await RequestBody.ReadAsync(http.Request, MaxSyncBytes, () => new FarmSyncRequest(0, null!));
        try
        {
            return TypedResults.Ok(await farm.SyncAsync(http.User.PlayerId(), request, http.RequestAborted));
        }
        catch (FarmRequestException e)
        {
            return ApiProblem.BadRequest(e.Message);
        }
    }

    /// <summary><c>GET /api/v1/farm</c>: the server's farm and the next box draws.</summary>
    public static async Task<Ok<FarmSyncResponse>> GetAsync(HttpContext http, FarmSync farm) =>
        TypedResults.Ok(await farm.GetAsync(http.User.PlayerId(), http.RequestAborted));

    /// <summary><c>POST /api/v1/farm/transfer-code</c>: a one-time code that moves this account to another install.</summary>
    public static async Task<Ok<TransferCodeResponse>> CreateTransferCodeAsync(HttpContext http, TransferCodes codes) =>
        TypedResults.Ok(await codes.CreateAsync(http.User.PlayerId(), http.RequestAborted));

    /// <summary><c>POST /api/v1/auth/transfer</c>: adopts the account of a transfer code for this install's custom id.</summary>
    public static async Task<Results<Ok<LoginResponse>, JsonHttpResult<ApiError>>> TransferAsync(HttpRequest http, TransferCodes codes)
    {
        var request = await RequestBody.ReadAsync(http, RequestBody.MaxBytes, () => new TransferLoginRequest("", ""));
        if (!NameRules.IsValidCustomId(request.CustomId))
            return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidCustomId,
                $"The custom id must be {NameRules.CustomIdMin} to {NameRules.CustomIdMax} characters without white space or control characters.");
        var outcome = await codes.AdoptAsync(request.Code, request.CustomId, http.HttpContext.RequestAborted);
        return outcome switch
        {
            { Response: { } response } => TypedResults.Ok(response),
            { Banned: true } => ApiProblem.Of(StatusCodes.Status403Forbidden, ApiErrorCodes.PlayerBanned, "This account is banned."),
            _ => ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.TransferCodeInvalid,
                "This transfer code is not valid: it is unknown, used or expired. Make a new one on the other install."),
        };
    }
}
