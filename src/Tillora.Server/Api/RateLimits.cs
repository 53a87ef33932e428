using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Tillora.Contracts.Errors;
using Tillora.Server.Auth;
using Tillora.Server.Settings;

namespace Tillora.Server.Api;

/// <summary>Fixed-window request limits: per player on ticket-protected calls, per address on login.</summary>
internal static class RateLimits
{
    public const string PlayerPolicy = "player";
    public const string LoginPolicy = "login";

    public static void Add(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.AddPolicy(PlayerPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.PlayerKey() ?? "address:" + Address(http),
                _ => Window(limits.PlayerPermits, limits.PlayerWindowSeconds)));
            options.AddPolicy(LoginPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                Address(http),
                _ => Window(limits.LoginPermits, limits.LoginWindowSeconds)));
            options.OnRejected = async (context, ct) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
                    : 1;
                var response = context.HttpContext.Response;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ApiError
                {
                    Code = ApiErrorCodes.TooManyRequests,
                    Message = $"Too many requests; try again in {seconds} s.",
                }, ApiJson.Options, ct);
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(1, seconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
