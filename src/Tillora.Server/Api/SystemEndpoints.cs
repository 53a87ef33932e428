using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Server.Hosting;

namespace Tillora.Server.Api;

/// <summary>Liveness, readiness and the trusted clock; none needs a ticket.</summary>
internal static class SystemEndpoints
{
    /// <summary>The answer of the health checks.</summary>
    public sealed record HealthStatus(string Status);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", Health).WithName("Health");
        app.MapGet("/health/ready", Ready).WithName("Ready").WithErrors(503);
        app.MapGet("/api/v1/time", Time).WithName("GetTime");
    }

    /// <summary><c>GET /health</c>: the process answers.</summary>
    public static Ok<HealthStatus> Health() => TypedResults.Ok(new HealthStatus("ok"));

    /// <summary><c>GET /health/ready</c>: the database takes writes; 503 in the error shape when it does not.</summary>
    public static Results<Ok<HealthStatus>, JsonHttpResult<ApiError>> Ready(StorageHealth health, Hosting.DatabaseChecks checks) =>
        !health.IsReady
            ? ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, ApiErrorCodes.StorageUnavailable, StorageUnavailableMessage)
            : checks.Findings is { Count: > 0 } found
                ? ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, ApiErrorCodes.DatabaseDamaged,
                    $"The database check found {found.Count} fault(s); the operator runs 'admin check'.")
                : TypedResults.Ok(new HealthStatus("ready"));

    /// <summary><c>GET /api/v1/time</c>: the server's clock, for the game's daily rules.</summary>
    public static Ok<WorldTimeApiResponse> Time(TimeProvider clock) => TypedResults.Ok(new WorldTimeApiResponse
    {
        Datetime = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture),
    });

    /// <summary>What callers are told; the log says which file and why.</summary>
    public const string StorageUnavailableMessage = "The database cannot take writes right now; nothing was changed. Try again later.";
}
