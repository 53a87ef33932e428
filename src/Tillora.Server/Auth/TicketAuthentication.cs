using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Tillora.Contracts.Errors;
using Tillora.Server.Api;
using Tillora.Server.Storage;

namespace Tillora.Server.Auth;

/// <summary>
/// Accepts <c>Authorization: Bearer TICKET</c> when the ticket's hash names a session that has not
/// expired by the server's clock; anything else is answered 401 in the structured error shape.
/// Sessions come through the <see cref="SessionCache"/>. The check runs once per request, whoever
/// asks; the signed-in player is a <see cref="SessionIdentity"/>.
/// </summary>
internal sealed class TicketAuthenticationHandler(IGameStore store, SessionCache sessions, TimeProvider clock) : IAuthenticationHandler
{
    public const string SchemeName = "Ticket";
    public const string PlayerIdClaim = "tillora:player";
    public const string BannedClaim = "tillora:banned";

    private HttpContext _context = null!;
    private Task<AuthenticateResult>? _result;

    /// <summary>The ticket scheme, the default one, and its handler (made anew for each request).</summary>
    public static void Add(IServiceCollection services)
    {
        services.AddTransient<TicketAuthenticationHandler>();
        services.AddAuthentication(o =>
        {
            o.DefaultScheme = SchemeName;
            o.AddScheme<TicketAuthenticationHandler>(SchemeName, displayName: null);
        });
    }

    public Task InitializeAsync(AuthenticationScheme scheme, HttpContext context)
    {
        _context = context;
        return Task.CompletedTask;
    }

    public Task<AuthenticateResult> AuthenticateAsync() => _result ??= CheckAsync();

    private async Task<AuthenticateResult> CheckAsync()
    {
        string? header = _context.Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return AuthenticateResult.NoResult();
        var ticket = header.AsSpan("Bearer ".Length).Trim();
        if (ticket.Length is 0 or > 256)
            return AuthenticateResult.Fail("Malformed ticket.");

        var hash = SessionTickets.Hash(ticket);
        var aborted = _context.RequestAborted;
        var session = await sessions.FindAsync(hash, h => store.ReadAsync((s, ct) => s.FindSessionGrantAsync(h, ct), aborted));
        if (session is null)
            return AuthenticateResult.Fail("Unknown ticket.");
        if (session.ExpiresAt <= clock.GetUtcNow().UtcTicks)
            return AuthenticateResult.Fail("Expired ticket.");
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(new SessionIdentity(session, hash)), SchemeName));
    }

    // Only a banned player's valid ticket is authenticated but not allowed.
    public async Task ForbidAsync(AuthenticationProperties? properties)
    {
        _context.Response.StatusCode = StatusCodes.Status403Forbidden;
        await _context.Response.WriteAsJsonAsync(new ApiError
        {
            Code = ApiErrorCodes.PlayerBanned,
            Message = "This account is banned.",
        }, ApiJson.Options);
    }

    public async Task ChallengeAsync(AuthenticationProperties? properties)
    {
        _context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        _context.Response.Headers.WWWAuthenticate = "Bearer";
        await _context.Response.WriteAsJsonAsync(new ApiError
        {
            Code = ApiErrorCodes.Unauthorized,
            Message = "A valid session ticket is required: log in and send it as 'Authorization: Bearer'.",
        }, ApiJson.Options);
    }
}

/// <summary>
/// The player a valid ticket signs in: the session's player, its ban and the ticket's hash, read
/// without parsing claims. Its claims (the player id, a ban) are made only when something asks for them.
/// </summary>
internal sealed class SessionIdentity(SessionGrant session, byte[] ticketHash) : ClaimsIdentity(TicketAuthenticationHandler.SchemeName)
{
    private List<Claim>? _claims;

    public long PlayerId => session.PlayerId;

    public bool Banned => session.BannedAt is not null;

    /// <summary>The SHA-256 of the ticket the request carries.</summary>
    public byte[] TicketHash => ticketHash;

    public override IEnumerable<Claim> Claims => _claims ??= MakeClaims();

    private List<Claim> MakeClaims()
    {
        List<Claim> claims = [new(TicketAuthenticationHandler.PlayerIdClaim, PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null, null, this)];
        if (Banned)
            claims.Add(new Claim(TicketAuthenticationHandler.BannedClaim, "true", null, null, null, this));
        return claims;
    }
}

/// <summary>Reads the signed-in player from a request.</summary>
internal static class PlayerClaims
{
    public static long PlayerId(this ClaimsPrincipal user) => Session(user).PlayerId;

    /// <summary>The SHA-256 of the ticket the request carries.</summary>
    public static byte[] TicketHash(this ClaimsPrincipal user) => Session(user).TicketHash;

    /// <summary>The ticket is valid but its player is banned.</summary>
    public static bool IsBanned(this ClaimsPrincipal user) => user.Identity is SessionIdentity { Banned: true };

    /// <summary>The signed-in player, or null for a request without a valid ticket.</summary>
    public static SessionIdentity? SessionOrNull(this ClaimsPrincipal user) => user.Identity as SessionIdentity;

    private static SessionIdentity Session(ClaimsPrincipal user) =>
        user.Identity as SessionIdentity ?? throw new InvalidOperationException("The request carries no valid session ticket.");
}
