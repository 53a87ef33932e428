/*
 * Imitates a wallet service in memory, from linking an account to paying it. The back end
 * registers a connect id with its API key, the player's browser opens the connect page and posts a
 * decision, and that decision closes the session and redirects to the registered address. An
 * approval gives the session an account id, which transfers then accept as a destination.
 * Transfers are validated here and handed to SimulatedPayments, which remembers them by
 * idempotency key and applies the configured behaviour.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Tillora.Server.Payouts;
using Tillora.Server.Settings;

namespace Tillora.Server.Simulators;

/// <summary>
/// A stand-in for the token's wallet web service under <c>/sim/wallet/</c>: connect ids announced by
/// the back end (API key), the connect page the player approves in the browser, transfers to
/// connected accounts and to addresses, and their status lookup.
/// </summary>
internal sealed class WalletSimulator(ServerSettings settings, TimeProvider clock)
{
    /// <summary>
    /// The instance is also the lock for its mutable fields. Status leaves "open" at most once, and
    /// Account and Email are set in the same locked step as "connected".
    /// </summary>
    private sealed class ConnectSession(string redirectUrl, DateTimeOffset expires)
    {
        public string RedirectUrl { get; } = redirectUrl;
        public DateTimeOffset Expires { get; } = expires;
        /// <summary>"open", "connected" or "cancelled".</summary>
        public string Status = "open";
        /// <summary>
        /// Stays null while open and after a cancel, so a session that matches an account id has
        /// been approved.
        /// </summary>
        public string? Account;
        public string? Email;
    }

    /// <summary>
    /// Keyed by connect id, case-sensitive. Entries are not removed, so an id stays taken after its
    /// session expires or is used.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConnectSession> _sessions = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds the settings object itself and reads its behaviour at each payout, so a changed
    /// property applies to the next transfer.
    /// </summary>
    public SimulatedPayments Transfers { get; } = new(settings.Simulators.Wallet);

    public void Map(IEndpointRouteBuilder app)
    {
        // An outside service's own interface, not part of this server's API document.
        var sim = app.MapGroup("/" + ServiceAddresses.WalletSimulatorPath.TrimEnd('/')).ExcludeFromDescription();
        sim.MapPost("/v1/connect-sessions", RegisterAsync);
        sim.MapGet("/v1/connect-sessions/{connectId}", ConnectStatus);
        // The two connect routes serve the player's browser, which has no API key; they rely on
        // the connect id instead. The /v1 routes check the key first.
        sim.MapGet("/connect", ConnectPage);
        sim.MapPost("/connect/decision", DecideAsync);
        sim.MapPost("/v1/transfers", TransferAsync);
        sim.MapGet("/v1/transfers/{key}", TransferStatus);
    }

    private IResult ConnectStatus(string connectId, HttpRequest request)
    {
        if (!HasApiKey(request))
            return Unauthorized();
        if (!_sessions.TryGetValue(connectId, out var session))
            return Results.Json(new { message = "Unknown connect id." }, statusCode: StatusCodes.Status404NotFound);
        // DecideAsync sets the status before the account, so without the lock a reader could see
        // "connected" with a null account.
        lock (session)
            return Results.Json(new { status = session.Status, account = session.Account, email = session.Email });
    }

    /// <summary>
    /// A refused transfer is answered here with 200 and status "failed", whereas the transfer call
    /// itself answers 422.
    /// </summary>
    private IResult TransferStatus(string key, HttpRequest request) => HasApiKey(request) ? Transfers.Lookup(key) : Unauthorized();

    private async Task<IResult> RegisterAsync(HttpRequest request)
    {
        if (!HasApiKey(request))
            return Unauthorized();
        var body = await ReadJsonAsync(request);
        var connectId = PayoutHttp.Text(body, "connectId") ?? "";
        var redirectUrl = PayoutHttp.Text(body, "redirectUrl") ?? "";
        // Missing fields have become empty strings and fail here; lengths 16 and 64 are both
        // accepted.
        if (connectId.Length is < 16 or > 64 || !Uri.TryCreate(redirectUrl, UriKind.Absolute, out _))
            return Results.Json(new { message = "connectId and an absolute redirectUrl are required." }, statusCode: StatusCodes.Status400BadRequest);
        // TryAdd is atomic: of two registrations with one id, the first keeps its redirect address
        // and the other gets 409. A configured lifetime of zero or less counts as one minute.
        return _sessions.TryAdd(connectId, new ConnectSession(redirectUrl, clock.GetUtcNow().AddMinutes(Math.Max(1, settings.Wallet.ConnectMinutes))))
            ? Results.Json(new { connectId }, statusCode: StatusCodes.Status201Created)
            : Results.Json(new { message = "This connect id exists." }, statusCode: StatusCodes.Status409Conflict);
    }

    private IResult ConnectPage(HttpRequest request)
    {
        const string title = "Connect your wallet";
        var connectId = request.Query["connectId"].ToString();
        // Only decides which page to show. DecideAsync checks again under the lock, because the
        // session can be used or expire while the form is open.
        if (!_sessions.TryGetValue(connectId, out var session) || session.Status != "open" || session.Expires <= clock.GetUtcNow())
            return SimulatorPages.Error(title, "This connect link is unknown, used or expired; start again from the game.");
        // The form's action is relative: from /sim/wallet/connect it resolves to
        // /sim/wallet/connect/decision, the route mapped for DecideAsync.
        return SimulatorPages.Page(title, $"""
            <h1>{SimulatorPages.Encode(title)}</h1>
            <p>The game asks to send tokens and sats to your wallet account.</p>
            <form method="post" action="connect/decision">
              <input type="hidden" name="connectId" value="{SimulatorPages.Encode(connectId)}">
              <label for="email">Wallet account e-mail</label>
              <input id="email" name="email" type="email" value="wallet@example.test" required>
              <div class="buttons">
                <button class="deny" type="submit" name="decision" value="deny">Cancel</button>
                <button class="approve" type="submit" name="decision" value="approve">Connect</button>
              </div>
            </form>
            <p class="note">Simulated service for development: no real wallet is used.</p>
            """);
    }

    private async Task<IResult> DecideAsync(HttpRequest request)
    {
        const string title = "Connect your wallet";
        // ReadFormAsync throws on a content type that is not a form, so this is checked first.
        if (!request.HasFormContentType)
            return SimulatorPages.Error(title, "The form could not be read.");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        var connectId = form["connectId"].ToString();
        if (!_sessions.TryGetValue(connectId, out var session))
            return SimulatorPages.Error(title, "This connect link is unknown.");
        // Any value but "approve", or none, counts as a cancel, and the e-mail is then not
        // checked.
        var approve = form["decision"] == "approve";
        var email = form["email"].ToString().Trim();
        if (approve && (email.Length is 0 or > 254 || !email.Contains('@')))
            return SimulatorPages.Error(title, "Enter the e-mail address of your wallet account.");
        lock (session)
        {
            // Check and change share one lock, so when a form is submitted twice only the first
            // decision counts.
            if (session.Status != "open" || session.Expires <= clock.GetUtcNow())
                return SimulatorPages.Error(title, "This connect link was already used or has expired.");
            session.Status = approve ? "connected" : "cancelled";
            if (approve)
            {
                // The id is "w_" plus 16 hex digits hashed from the lower-cased address, so
                // connecting again with the same e-mail, in any letter case, yields the same
                // account.
                session.Account = SimulatedPayments.AccountId("w_", email);
                session.Email = email;
            }
        }
        // A cancel also returns to the game. A registered address that already has a query, such
        // as one ending in "?a=1", continues with "&connectId=".
        return Results.Redirect(SimulatorPages.WithQuery(session.RedirectUrl, ("connectId", connectId), ("status", approve ? "connected" : "cancelled")));
    }

    private async Task<IResult> TransferAsync(HttpRequest request)
    {
        if (!HasApiKey(request))
            return Unauthorized();
        var body = await ReadJsonAsync(request);
        var key = PayoutHttp.Text(body, "idempotencyKey") ?? "";
        var symbol = PayoutHttp.Text(body, "symbol") ?? "";
        var amountText = PayoutHttp.Text(body, "amount") ?? "";
        var account = PayoutHttp.Text(body, "account");
        var address = PayoutHttp.Text(body, "address");
        var market = PayoutHttp.Text(body, "market");
        string? destination = null;
        // Expiry is not checked: it limits the time to approve, not the use of a connected
        // account. An unknown account falls through to the address, if one is given.
        if (account is not null && _sessions.Values.Any(s => s.Account == account))
            destination = account;
        else if (address is not null && market is not null && ChainMarkets.IsValidAddress(market, address))
            destination = market + ":" + address;
        // AllowDecimalPoint alone admits "1.5" but refuses signs, spaces, exponents and thousands
        // separators, such as "-1", "1e3" or "1,000".
        if (key.Length == 0 || destination is null || symbol is not ("VRL" or "BTC")
            || !decimal.TryParse(amountText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            return Results.Json(new { status = "failed", message = "A key, a connected account or valid address, VRL or BTC and a positive amount are required." },
                statusCode: StatusCodes.Status400BadRequest);
        // The amount is compared as text: repeating a key with "1.50" after "1.5" is a conflict,
        // not a replay.
        return await Transfers.TakeAsync(key, destination, symbol + " " + amountText, request.HttpContext.RequestAborted);
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpRequest request)
    {
        try
        {
            // Malformed JSON, including an empty body, gives the default element instead of an
            // exception.
            return await JsonSerializer.DeserializeAsync<JsonElement>(request.Body, cancellationToken: request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    /// <summary>
    /// KeyMatches needs exactly one header value and a non-empty configured key; with no key
    /// configured, these routes answer 401.
    /// </summary>
    private bool HasApiKey(HttpRequest request) => SimulatedPayments.KeyMatches(request, "X-Api-Key", settings.Wallet.ApiKey);

    private static IResult Unauthorized() =>
        Results.Json(new { status = "failed", message = "Missing or wrong API key." }, statusCode: StatusCodes.Status401Unauthorized);
}
