/*
 * Plays the Lightning service inside the back end, so sign-in and payouts can run without the real
 * one. A sign-in moves through three in-memory dictionaries: Authorize stores a request,
 * DecideAsync swaps it for a code, TokenAsync swaps the code for an access token, and User reads
 * the account behind that token. Each step needs the value handed out by the one before it.
 * Payouts stand apart from this: they need the API key instead of a token, and their handling is
 * left to the shared SimulatedPayments object.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Tillora.Server.Payouts;
using Tillora.Server.Settings;

namespace Tillora.Server.Simulators;

/// <summary>
/// A stand-in for the Lightning payment service under <c>/sim/lightning/</c>: the OAuth authorize
/// page (approve or deny), the token endpoint (client secret, redirect and PKCE S256 checked; codes
/// single-use and short-lived), the user endpoint, payouts and their status lookup.
/// </summary>
internal sealed class LightningSimulator(ServerSettings settings, TimeProvider clock)
{
    /// <summary>
    /// Also used by PruneExpired as the extra time a code is remembered after it expires.
    /// </summary>
    private static readonly TimeSpan RequestLifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    /// <summary>
    /// What the game sent when the sign-in began. It is kept on the server so that the decision
    /// form has to carry only the request id, and the token step can compare against the original
    /// values.
    /// </summary>
    private sealed record AuthorizeRequest(string ClientId, string RedirectUri, string Challenge, string State, DateTimeOffset Expires);

    private sealed record SimulatedUser(string Id, string Email, string Gamertag);

    /// <summary>
    /// Ties a code to the request it answers and the account that approved it. The entry stays in
    /// the dictionary after use, which is how a second use is told apart from an unknown code.
    /// </summary>
    private sealed class Grant(AuthorizeRequest request, SimulatedUser user, DateTimeOffset expires)
    {
        public AuthorizeRequest Request { get; } = request;
        public SimulatedUser User { get; } = user;
        public DateTimeOffset Expires { get; } = expires;
        /// <summary>
        /// 0 until the code is first presented, then 1. It is a field rather than a property
        /// because Interlocked.Exchange needs a reference to it.
        /// </summary>
        public int Used;
        public string? IssuedToken;
    }

    private readonly ConcurrentDictionary<string, AuthorizeRequest> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Grant> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (SimulatedUser User, DateTimeOffset Expires)> _tokens = new(StringComparer.Ordinal);

    public SimulatedPayments Payments { get; } = new(settings.Simulators.Lightning);

    /// <summary>
    /// The shared path constant ends in "/", so it is trimmed before the routes add their own:
    /// "sim/lightning/" becomes "/sim/lightning", and the first route is
    /// "/sim/lightning/v0/oauth2/authorize".
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        // An outside service's own interface, not part of this server's API document.
        var sim = app.MapGroup("/" + ServiceAddresses.LightningSimulatorPath.TrimEnd('/')).ExcludeFromDescription();
        sim.MapGet("/v0/oauth2/authorize", Authorize);
        sim.MapPost("/v0/oauth2/decision", DecideAsync);
        sim.MapPost("/v0/oauth2/token", TokenAsync);
        sim.MapGet("/v0/oauth2/user", User);
        sim.MapPost("/v0/payments", PayAsync);
        sim.MapGet("/v0/payments/{key}", PaymentStatus);
    }

    private IResult PaymentStatus(string key, HttpRequest request) => HasApiKey(request) ? Payments.Lookup(key) : Unauthorized();

    private IResult Authorize(HttpRequest request)
    {
        const string title = "Sign in with Lightning";
        // A missing or repeated parameter reads as empty, so two client_id values fail the check
        // below instead of one being picked.
        string Q(string name) => request.Query[name].Count == 1 ? request.Query[name][0] ?? "" : "";
        var clientId = Q("client_id");
        var redirectUri = Q("redirect_uri");
        if (clientId != settings.Lightning.ClientId)
            return SimulatorPages.Error(title, "This app is not registered.");
        // An unregistered redirect gets an error page, never a redirect.
        if (!OAuthRules.RedirectMatches(settings.Lightning.RedirectUri, redirectUri))
            return SimulatorPages.Error(title, "The redirect address is not registered for this app.");
        // An S256 challenge is a 32-byte hash in unpadded base64url: 256 bits at 6 bits a
        // character need 43 characters.
        if (Q("response_type") != "code" || Q("code_challenge_method") != "S256" || Q("code_challenge").Length != 43 || Q("state").Length == 0)
            return SimulatorPages.Error(title, "The sign-in request is incomplete (code, S256 challenge and state are required).");

        // Each new sign-in clears out old entries, so no background timer is needed.
        PruneExpired();
        var id = OAuthRules.NewToken(16);
        _requests[id] = new AuthorizeRequest(clientId, redirectUri, Q("code_challenge"), Q("state"), clock.GetUtcNow() + RequestLifetime);
        // The form's relative action resolves against the authorize route, so it posts to the
        // decision route beside it. Text taken from the request is encoded before it enters the
        // page.
        return SimulatorPages.Page(title, $"""
            <h1>{SimulatorPages.Encode(title)}</h1>
            <p><strong>{SimulatorPages.Encode(clientId)}</strong> asks to read your gamer tag and e-mail and to send you sats.</p>
            <form method="post" action="decision">
              <input type="hidden" name="request" value="{id}">
              <label for="email">E-mail</label>
              <input id="email" name="email" type="email" value="player@example.test" required>
              <label for="gamertag">Gamer tag</label>
              <input id="gamertag" name="gamertag" value="farmer" required>
              <div class="buttons">
                <button class="deny" type="submit" name="decision" value="deny">Deny</button>
                <button class="approve" type="submit" name="decision" value="approve">Approve</button>
              </div>
            </form>
            <p class="note">Simulated service for development: no real account is used.</p>
            """);
    }

    private async Task<IResult> DecideAsync(HttpRequest request)
    {
        const string title = "Sign in with Lightning";
        // ReadFormAsync throws on a body that is not a form, so the content type is checked first.
        if (!request.HasFormContentType)
            return SimulatorPages.Error(title, "The form could not be read.");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        // Removing the entry is atomic, so of two simultaneous submits only one goes on. Any
        // answer uses the request up, including a denial or one with an invalid e-mail.
        if (!_requests.TryRemove(form["request"].ToString(), out var pending) || pending.Expires <= clock.GetUtcNow())
            return SimulatorPages.Error(title, "This sign-in request has expired or was already answered; start again from the game.");
        if (form["decision"] != "approve")
            return Results.Redirect(SimulatorPages.WithQuery(pending.RedirectUri, ("error", "access_denied"), ("state", pending.State)));

        var email = form["email"].ToString().Trim();
        var gamertag = form["gamertag"].ToString().Trim();
        if (email.Length is 0 or > 254 || !email.Contains('@') || gamertag.Length is 0 or > 32)
            return SimulatorPages.Error(title, "Enter an e-mail address and a gamer tag.");
        // Only the e-mail goes into the account id; the gamer tag is just carried along for the
        // user endpoint.
        var user = new SimulatedUser(SimulatedPayments.AccountId("u_", email), email, gamertag);
        var code = OAuthRules.NewToken(32);
        // The lifetime is at least one second: a setting of 0 or -5 still gives 1.
        _codes[code] = new Grant(pending, user, clock.GetUtcNow().AddSeconds(Math.Max(1, settings.Simulators.CodeLifetimeSeconds)));
        return Results.Redirect(SimulatorPages.WithQuery(pending.RedirectUri, ("code", code), ("state", pending.State)));
    }

    private async Task<IResult> TokenAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return OAuthError("invalid_request", "The token request must be a form.");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        string F(string name) => form[name].Count == 1 ? form[name][0] ?? "" : "";
        // Client and grant type are checked before the code is touched, so a request failing here
        // does not use the code up.
        if (F("client_id") != settings.Lightning.ClientId || !OAuthRules.SecretEquals(F("client_secret"), settings.Lightning.ClientSecret))
            return OAuthError("invalid_client", "Unknown client or wrong secret.", StatusCodes.Status401Unauthorized);
        if (F("grant_type") != "authorization_code")
            return OAuthError("unsupported_grant_type", "Only authorization_code is supported.");
        if (!_codes.TryGetValue(F("code"), out var grant))
            return OAuthError("invalid_grant", "Unknown code.");
        // A code works once; a second use also revokes the token the first one got.
        if (Interlocked.Exchange(ref grant.Used, 1) == 1)
        {
            if (grant.IssuedToken is { } issued)
                _tokens.TryRemove(issued, out _);
            return OAuthError("invalid_grant", "The code was already used.");
        }
        if (grant.Expires <= clock.GetUtcNow())
            return OAuthError("invalid_grant", "The code has expired.");
        // The redirect address must equal the one from the authorize step exactly, including any
        // port the game picked.
        if (grant.Request.ClientId != F("client_id") || grant.Request.RedirectUri != F("redirect_uri"))
            return OAuthError("invalid_grant", "The code was issued to another client or redirect address.");
        var verifier = F("code_verifier");
        if (!OAuthRules.IsValidVerifier(verifier) || OAuthRules.Challenge(verifier) != grant.Request.Challenge)
            return OAuthError("invalid_grant", "The code verifier does not match the challenge.");

        var token = OAuthRules.NewToken(32);
        // Remembered so that a second use of the code can find this token and revoke it.
        grant.IssuedToken = token;
        _tokens[token] = (grant.User, clock.GetUtcNow() + TokenLifetime);
        return Results.Json(new { access_token = token, token_type = "Bearer", expires_in = (int)TokenLifetime.TotalSeconds, scope = "user" });
    }

    private IResult User(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long, so the slice leaves just the token.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || !_tokens.TryGetValue(header[7..], out var entry)
            || entry.Expires <= clock.GetUtcNow())
            return Results.Json(new { success = false, message = "Invalid access token." }, statusCode: StatusCodes.Status401Unauthorized);
        return Results.Json(new { success = true, data = new { id = entry.User.Id, email = entry.User.Email, gamertag = entry.User.Gamertag } });
    }

    private async Task<IResult> PayAsync(HttpRequest request)
    {
        if (!HasApiKey(request))
            return Unauthorized();
        JsonElement body;
        try
        {
            body = await JsonSerializer.DeserializeAsync<JsonElement>(request.Body, cancellationToken: request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return Results.Json(new { status = "failed", message = "The body is not JSON." }, statusCode: StatusCodes.Status400BadRequest);
        }
        var key = PayoutHttp.Text(body, "idempotencyKey") ?? "";
        var userId = PayoutHttp.Text(body, "userId") ?? "";
        // Anything but a whole number that fits a long counts as 0 and is refused below: 1.5
        // becomes 0, as does a missing amount.
        var amount = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("amount", out var a) && a.TryGetInt64(out var sats) ? sats : 0;
        if (key.Length == 0 || userId.Length == 0 || amount <= 0)
            return Results.Json(new { status = "failed", message = "idempotencyKey, userId and a positive amount are required." },
                statusCode: StatusCodes.Status400BadRequest);
        // The invariant culture keeps the amount's text the same on every machine.
        return await Payments.TakeAsync(key, userId, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), request.HttpContext.RequestAborted);
    }

    private bool HasApiKey(HttpRequest request) => SimulatedPayments.KeyMatches(request, "apikey", settings.Lightning.ApiKey);

    private static IResult Unauthorized() =>
        Results.Json(new { status = "failed", message = "Missing or wrong API key." }, statusCode: StatusCodes.Status401Unauthorized);

    private static IResult OAuthError(string error, string description, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new { error, error_description = description }, statusCode: status);

    /// <summary>
    /// Removing entries while enumerating is allowed on a ConcurrentDictionary.
    /// </summary>
    private void PruneExpired()
    {
        var now = clock.GetUtcNow();
        foreach (var (id, r) in _requests)
        {
            if (r.Expires <= now)
                _requests.TryRemove(id, out _);
        }
        foreach (var (code, g) in _codes)
        {
            // Codes outlive their expiry by ten minutes, so a late second use still revokes the
            // token. With a 60-second lifetime, a code is dropped from 11 minutes after it was
            // issued.
            if (g.Expires + RequestLifetime <= now)
                _codes.TryRemove(code, out _);
        }
    }
}
