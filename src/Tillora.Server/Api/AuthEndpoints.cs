using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Server.Accounts;

namespace Tillora.Server.Api;

/// <summary><c>POST /api/v1/auth/login</c>: the only call that needs no ticket.</summary>
internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/auth/login", async (HttpRequest http, AccountService accounts) =>
        {
            var request = await RequestBody.ReadAsync<LoginRequest>(http);
            if (!NameRules.IsValidCustomId(request.CustomId))
                return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidCustomId,
                    $"The custom id must be {NameRules.CustomIdMin} to {NameRules.CustomIdMax} characters without white space or control characters.");
            var login = await accounts.LoginAsync(request, http.HttpContext.RequestAborted);
            return login is null
                ? ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.AccountNotFound,
                    "No account has this custom id; log in with createAccount to create one.")
                : Results.Json(login, ApiJson.Options);
        }).RequireRateLimiting(RateLimits.LoginPolicy);
    }
}
