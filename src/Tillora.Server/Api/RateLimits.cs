using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Tillora.Contracts.Errors;
using Tillora.Server.Auth;
using Tillora.Server.Hosting;
using Tillora.Server.Settings;

namespace Tillora.Server.Api;

/// <summary>
/// Request limits. Before the ticket is checked: every request holds one of the server's
/// concurrent-request slots and counts against its address's fixed window, so a flood of forged
/// tickets is throttled before it reaches the database. Login has its own window per address; the
/// ticket-protected endpoints one per player.
/// </summary>
internal static class RateLimits
{
    public const string LoginPolicy = "login";

    public static void Add(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddSingleton(new PlayerLimiter(limits));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The simulators and the local ad network stand for outside hosts that this server calls while it
            // works on a request; counted against its own slots, a server at its limit would wait on itself.
            var concurrency = PartitionedRateLimiter.Create<HttpContext, string>(http => IsOutsideHost(http)
                ? RateLimitPartition.GetNoLimiter("outside")
                : RateLimitPartition.GetConcurrencyLimiter("server", _ => new ConcurrencyLimiterOptions
                {
                    PermitLimit = Math.Max(1, limits.MaxConcurrentRequests),
                    QueueLimit = Math.Max(0, limits.ConcurrencyQueue),
                    QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
                }));
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(http => IsOutsideHost(http)
                ? RateLimitPartition.GetNoLimiter("outside")
                : RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(limits.AddressPermits, limits.AddressWindowSeconds)));
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, concurrency);
            options.AddPolicy(LoginPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                Address(http),
                _ => Window(limits.LoginPermits, limits.LoginWindowSeconds)));
            options.OnRejected = (context, ct) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
                    : 1;
                context.HttpContext.RequestServices.GetService<ServerMetrics>()?.RateLimited();
                return new ValueTask(TooMany(context.HttpContext, seconds).ExecuteAsync(context.HttpContext));
            };
        });
    }

    /// <summary>The per-player window of the ticket-protected endpoints, applied once the ticket is known.</summary>
    public static RouteGroupBuilder RequirePlayerLimit(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var limiter = http.RequestServices.GetRequiredService<PlayerLimiter>();
            using var lease = limiter.Acquire(http.PlayerKey() ?? "address:" + Address(http));
            if (lease.IsAcquired)
                return await next(context);
            http.RequestServices.GetService<ServerMetrics>()?.RateLimited();
            var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 1;
            return TooMany(http, seconds);
        });
        return group;
    }

    private static IResult TooMany(HttpContext http, int seconds)
    {
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ApiProblem.Of(StatusCodes.Status429TooManyRequests, ApiErrorCodes.TooManyRequests, $"Too many requests; try again in {seconds} s.");
    }

    private static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(1, seconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static bool IsOutsideHost(HttpContext http) =>
        http.Request.Path.StartsWithSegments("/sim", StringComparison.Ordinal) || http.Request.Path.StartsWithSegments("/adnet", StringComparison.Ordinal);

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>One fixed window per player.</summary>
    internal sealed class PlayerLimiter(RateLimitSettings limits) : IDisposable
    {
        private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.PlayerPermits, limits.PlayerWindowSeconds)));

        public RateLimitLease Acquire(string key) => _limiter.AttemptAcquire(key);

        public void Dispose() => _limiter.Dispose();
    }
}
