using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tillora.Contracts.Errors;
using Tillora.Server.Api;
using Tillora.Server.Storage;

namespace Tillora.Server.Auth;

/// <summary>
/// Accepts <c>Authorization: Bearer TICKET</c> when the ticket's hash names a session that has not
/// expired by the server's clock; anything else is answered 401 in the structured error shape.
/// Sessions come through the <see cref="SessionCache"/>.
/// </summary>
internal sealed class TicketAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory loggerFactory,
    UrlEncoder encoder,
    IGameStore store,
    SessionCache sessions,
    TimeProvider clock) : AuthenticationHandler<AuthenticationSchemeOptions>(options, loggerFactory, encoder)
{
    public const string SchemeName = "Ticket";
    public const string PlayerIdClaim = "tillora:player";
    public const string TicketHashClaim = "tillora:ticket";
    public const string BannedClaim = "tillora:banned";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return AuthenticateResult.NoResult();
        var ticket = header["Bearer ".Length..].Trim();
        if (ticket.Length is 0 or > 256)
            return AuthenticateResult.Fail("Malformed ticket.");

        var hash = SessionTickets.Hash(ticket);
        var aborted = Context.RequestAborted;
        var session = await sessions.FindAsync(hash, h => store.ReadAsync((s, ct) => s.FindSessionGrantAsync(h, ct), aborted));
        if (session is null)
            return AuthenticateResult.Fail("Unknown ticket.");
        if (session.ExpiresAt <= clock.GetUtcNow().UtcTicks)
            return AuthenticateResult.Fail("Expired ticket.");

        List<Claim> claims =
        [
            new(PlayerIdClaim, session.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(TicketHashClaim, Convert.ToBase64String(hash)),
        ];
        if (session.BannedAt is not null)
            claims.Add(new Claim(BannedClaim, "true"));
        var identity = new ClaimsIdentity(claims, SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    // Only a banned player's valid ticket is authenticated but not allowed.
    protected override async Task HandleForbiddenAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status403Forbidden;
        await Response.WriteAsJsonAsync(new ApiError
        {
            Code = ApiErrorCodes.PlayerBanned,
            Message = "This account is banned.",
        }, ApiJson.Options);
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await Response.WriteAsJsonAsync(new ApiError
        {
            Code = ApiErrorCodes.Unauthorized,
            Message = "A valid session ticket is required: log in and send it as 'Authorization: Bearer'.",
        }, ApiJson.Options);
    }
}

/// <summary>Reads the signed-in player from a request.</summary>
internal static class PlayerClaims
{
    public static long PlayerId(this ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(TicketAuthenticationHandler.PlayerIdClaim)!, System.Globalization.CultureInfo.InvariantCulture);

    public static string? PlayerKey(this HttpContext context) =>
        context.User.FindFirstValue(TicketAuthenticationHandler.PlayerIdClaim);

    /// <summary>The SHA-256 of the ticket the request carries.</summary>
    public static byte[] TicketHash(this ClaimsPrincipal user) =>
        Convert.FromBase64String(user.FindFirstValue(TicketAuthenticationHandler.TicketHashClaim)!);

    /// <summary>The ticket is valid but its player is banned.</summary>
    public static bool IsBanned(this ClaimsPrincipal user) => user.HasClaim(c => c.Type == TicketAuthenticationHandler.BannedClaim);
}
