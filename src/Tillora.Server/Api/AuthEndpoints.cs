/*
 * Opens and ends sessions through AccountService. Login checks the custom id's form, then turns
 * the service's result into a ticket answer, a ban or an unknown account. Logout works from the
 * principal of the ticket that came with the call, so it needs no body.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Server.Accounts;
using Tillora.Server.Auth;

namespace Tillora.Server.Api;

/// <summary>Login, the only call that needs no ticket, and logout.</summary>
internal static class AuthEndpoints
{
    /// <summary>
    /// Login goes on the app with its full path, outside the group, because its caller has no
    /// ticket yet; it names its own rate limit policy. Logout goes on the group, whose prefix
    /// completes its path.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        app.MapPost("/api/v1/auth/login", LoginAsync)
            .RequireRateLimiting(RateLimits.LoginPolicy)
            .WithName("Login").WithBody<LoginRequest>()
            .WithErrors(400, 403, 404, 413, 415, 429, 503);
        api.MapPost("/auth/logout", LogoutAsync)
            .WithName("Logout")
            .WithErrors(401, 403, 429, 503);
    }

    /// <summary><c>POST /api/v1/auth/login</c>: a new session ticket for the custom id, creating the account when asked.</summary>
    public static async Task<Results<Ok<LoginResponse>, JsonHttpResult<ApiError>>> LoginAsync(HttpRequest http, AccountService accounts)
    {
        var request = await RequestBody.ReadAsync<LoginRequest>(http);
        if (!NameRules.IsValidCustomId(request.CustomId))
            return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidCustomId,
                $"The custom id must be {NameRules.CustomIdMin} to {NameRules.CustomIdMax} characters without white space or control characters.");
        var login = await accounts.LoginAsync(request, http.HttpContext.RequestAborted);
        // The order of the arms matters: a result with a Response wins, Banned counts only without
        // one, and anything left is answered as 404.
        return login switch
        {
            { Response: { } response } => TypedResults.Ok(response),
            { Banned: true } => ApiProblem.Of(StatusCodes.Status403Forbidden, ApiErrorCodes.PlayerBanned, "This account is banned."),
            _ => ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.AccountNotFound,
                "No account has this custom id; log in with createAccount to create one."),
        };
    }

    /// <summary><c>POST /api/v1/auth/logout</c>: ends the session of the ticket the call carries.</summary>
    public static async Task<NoContent> LogoutAsync(HttpContext http, AccountService accounts)
    {
        // Both values come from the principal, so only the session in use is named, not the
        // player's others.
        await accounts.RevokeSessionAsync(http.User.PlayerId(), http.User.TicketHash(), http.RequestAborted);
        return TypedResults.NoContent();
    }
}
