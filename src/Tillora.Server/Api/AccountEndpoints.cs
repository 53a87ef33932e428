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
        api.MapGet("/account", async (HttpContext http, AccountService accounts) =>
            Results.Json(await accounts.GetAccountAsync(http.User.PlayerId(), http.RequestAborted), ApiJson.Options));

        api.MapPost("/account/display-name", async (HttpContext http, AccountService accounts) =>
        {
            var request = await RequestBody.ReadAsync<DisplayNameRecord>(http.Request);
            var name = NameRules.NormaliseDisplayName(request.DisplayName);
            if (name is null)
                return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidDisplayName,
                    $"A display name has {NameRules.DisplayNameMin} to {NameRules.DisplayNameMax} letters, digits, spaces, '_', '-' or '.'.");
            if (!await accounts.SetDisplayNameAsync(http.User.PlayerId(), name, http.RequestAborted))
                return ApiProblem.Of(StatusCodes.Status409Conflict, ApiErrorCodes.NameNotAvailable, "This display name is already taken.");
            return Results.Json(new DisplayNameRecord { DisplayName = name }, ApiJson.Options);
        });

        api.MapGet("/inventory", async (HttpContext http, AccountService accounts) =>
            Results.Json(await accounts.GetInventoryAsync(http.User.PlayerId(), http.RequestAborted), ApiJson.Options));
    }
}
