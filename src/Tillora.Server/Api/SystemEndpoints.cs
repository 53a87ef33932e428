using System.Globalization;
using Tillora.Contracts.Auth;

namespace Tillora.Server.Api;

/// <summary>Health and the trusted clock; neither needs a ticket.</summary>
internal static class SystemEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Json(new { status = "ok" }, ApiJson.Options));

        app.MapGet("/api/v1/time", (TimeProvider clock) => Results.Json(new WorldTimeApiResponse
        {
            Datetime = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture),
        }, ApiJson.Options));
    }
}
