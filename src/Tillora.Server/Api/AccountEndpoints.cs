/*
 * Serves the signed-in player's account data on routes added to the group passed to Map. Each
 * handler takes the player id from the request's principal, not from the path or body, so a caller
 * can reach only their own record. The two reads return what AccountService gives; the name change
 * checks its input first and lets the service decide whether the name is free.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Server.Accounts;
using Tillora.Server.Auth;

namespace Tillora.Server.Api;

/// <summary>Account info, display name and inventory of the signed-in player.</summary>
internal static class AccountEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/account", GetAccountAsync).WithName("GetAccount").WithErrors(401, 403, 429, 503);
        // WithErrors and WithBody only document the endpoint. The handler itself returns 400 and
        // 409, so a new status must be added to this list by hand.
        api.MapPost("/account/display-name", SetDisplayNameAsync)
            .WithName("SetDisplayName").WithBody<DisplayNameRecord>()
            .WithErrors(400, 401, 403, 409, 413, 415, 429, 503);
        api.MapGet("/inventory", GetInventoryAsync).WithName("GetInventory").WithErrors(401, 403, 429, 503);
    }

    /// <summary><c>GET /api/v1/account</c>: the player's public id, display name and creation time.</summary>
    public static async Task<Ok<AccountInfo>> GetAccountAsync(HttpContext http, AccountService accounts) =>
        TypedResults.Ok(await accounts.GetAccountAsync(http.User.PlayerId(), http.RequestAborted));

    /// <summary><c>POST /api/v1/account/display-name</c>: sets the display name, unique among players.</summary>
    public static async Task<Results<Ok<DisplayNameRecord>, JsonHttpResult<ApiError>>> SetDisplayNameAsync(HttpContext http, AccountService accounts)
    {
        var request = await RequestBody.ReadAsync<DisplayNameRecord>(http.Request);
        var name = NameRules.NormaliseDisplayName(request.DisplayName);
        // Null means that the name breaks the rules; the service is then not called.
        if (name is null)
            return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidDisplayName,
                $"A display name has {NameRules.DisplayNameMin} to {NameRules.DisplayNameMax} letters, digits, spaces, '_', '-' or '.', one script to a word.");
        // False means that the name is taken, which becomes 409.
        if (!await accounts.SetDisplayNameAsync(http.User.PlayerId(), name, http.RequestAborted))
            return ApiProblem.Of(StatusCodes.Status409Conflict, ApiErrorCodes.NameNotAvailable, "This display name is already taken.");
        // Returns the normalised name, which may differ from the text sent.
        return TypedResults.Ok(new DisplayNameRecord { DisplayName = name });
    }

    /// <summary><c>GET /api/v1/inventory</c>: the player's items and sats balances.</summary>
    public static async Task<Ok<InventoryResponse>> GetInventoryAsync(HttpContext http, AccountService accounts) =>
        TypedResults.Ok(await accounts.GetInventoryAsync(http.User.PlayerId(), http.RequestAborted));
}
