using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Tillora.Contracts.Errors;
using Tillora.Server.Auth;
using Tillora.Server.Hosting;
using Tillora.Server.Settings;

namespace Tillora.Server.Api;

/// <summary>
/// Request limits. Every request holds one of the server's concurrent-request slots. Once the ticket
/// is checked, a request without a valid one counts against its address's fixed window, and a ticket
/// that fails its check also against the address's window of failed checks: a flood of forged tickets
/// is answered 429 while a valid ticket from the same address (a player behind the same router, or
/// the flood's own victim) is still served under its player's window. Login has its own window per
/// address; the ticket-protected endpoints one per player.
/// </summary>
internal static class RateLimits
{
    public const string LoginPolicy = "login";

    public static void Add(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddSingleton(new PlayerLimiter(limits));
        services.AddSingleton(new AddressLimiter(limits));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The simulators and the local ad network stand for outside hosts that this server calls while it
            // works on a request; counted against its own slots, a server at its limit would wait on itself.
            // The two partitions are made once: the limiter asks for a request's partition on every request.
            var outside = RateLimitPartition.GetNoLimiter("outside");
            var server = RateLimitPartition.GetConcurrencyLimiter("server", _ => new ConcurrencyLimiterOptions
            {
                PermitLimit = Math.Max(1, limits.MaxConcurrentRequests),
                QueueLimit = Math.Max(0, limits.ConcurrencyQueue),
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            });
            var concurrency = PartitionedRateLimiter.Create<HttpContext, string>(http => IsOutsideHost(http) ? outside : server);
            options.GlobalLimiter = concurrency;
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

    /// <summary>
    /// After the ticket check: the address's windows for requests without a valid ticket and for
    /// failed ticket checks. A request with a valid ticket passes (its player's window applies).
    /// </summary>
    public static void UseAddressLimits(this WebApplication app) => app.Use(async (http, next) =>
    {
        if (http.User.Identity?.IsAuthenticated == true || IsOutsideHost(http))
        {
            await next(http);
            return;
        }
        var limiter = http.RequestServices.GetRequiredService<AddressLimiter>();
        var address = Address(http);
        // The handler keeps its result for the request: this reads no session again.
        var failedTicket = (await Microsoft.AspNetCore.Authentication.AuthenticationHttpContextExtensions.AuthenticateAsync(http, TicketAuthenticationHandler.SchemeName))
            .Failure is not null;
        using var lease = limiter.Acquire(address, failedTicket);
        if (lease.IsAcquired)
        {
            await next(http);
            return;
        }
        http.RequestServices.GetService<ServerMetrics>()?.RateLimited();
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 1;
        await TooMany(http, seconds).ExecuteAsync(http);
    });

    /// <summary>The per-player window applies to the group's endpoints (see <see cref="UsePlayerLimits"/>).</summary>
    public static RouteGroupBuilder RequirePlayerLimit(this RouteGroupBuilder group) => group.WithMetadata(PlayerLimited.Instance);

    /// <summary>
    /// After authorization: the per-player window of the endpoints that carry it, applied once the
    /// ticket is known (an endpoint there that takes no ticket counts against its address).
    /// </summary>
    public static void UsePlayerLimits(this WebApplication app)
    {
        var limiter = app.Services.GetRequiredService<PlayerLimiter>();
        app.Use((http, next) => http.GetEndpoint()?.Metadata.GetMetadata<PlayerLimited>() is null ? next(http) : LimitedAsync(http, next));

        async Task LimitedAsync(HttpContext http, RequestDelegate next)
        {
            using var lease = http.User.SessionOrNull() is { } session ? limiter.Acquire(session.PlayerId) : limiter.Acquire(Address(http));
            if (lease.IsAcquired)
            {
                await next(http);
                return;
            }
            http.RequestServices.GetService<ServerMetrics>()?.RateLimited();
            var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 1;
            await TooMany(http, seconds).ExecuteAsync(http);
        }
    }

    private sealed class PlayerLimited
    {
        public static readonly PlayerLimited Instance = new();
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

    /// <summary>Per address: one window for requests without a valid ticket, one for failed ticket checks.</summary>
    internal sealed class AddressLimiter(RateLimitSettings limits) : IDisposable
    {
        private readonly PartitionedRateLimiter<string> _requests = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.AddressPermits, limits.AddressWindowSeconds)));
        private readonly PartitionedRateLimiter<string> _failed = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.FailedTicketPermits, limits.FailedTicketWindowSeconds)));

        public RateLimitLease Acquire(string address, bool failedTicket)
        {
            var request = _requests.AttemptAcquire(address);
            if (!request.IsAcquired || !failedTicket)
                return request;
            request.Dispose();
            return _failed.AttemptAcquire(address);
        }

        public void Dispose()
        {
            _requests.Dispose();
            _failed.Dispose();
        }
    }

    /// <summary>One fixed window per player (and per address, for a request that carries no ticket).</summary>
    internal sealed class PlayerLimiter : IDisposable
    {
        private readonly PartitionedRateLimiter<long> _players;
        private readonly PartitionedRateLimiter<string> _addresses;

        public PlayerLimiter(RateLimitSettings limits)
        {
            // Made once: the limiter asks for the key's partition on every request.
            var window = Window(limits.PlayerPermits, limits.PlayerWindowSeconds);
            Func<long, FixedWindowRateLimiterOptions> byPlayer = _ => window;
            Func<string, FixedWindowRateLimiterOptions> byAddress = _ => window;
            _players = PartitionedRateLimiter.Create<long, long>(key => RateLimitPartition.GetFixedWindowLimiter(key, byPlayer));
            _addresses = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, byAddress));
        }

        public RateLimitLease Acquire(long playerId) => _players.AttemptAcquire(playerId);

        public RateLimitLease Acquire(string address) => _addresses.AttemptAcquire(address);

        public void Dispose()
        {
            _players.Dispose();
            _addresses.Dispose();
        }
    }
}
