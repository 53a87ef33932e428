/*
 * Moves a player's sats and tokens out of the game and links the Lightning account that sats may
 * go to. Each withdrawal checks its input, builds a payout row, reserves its idempotency key, then
 * checks the daily cap and debits the balance in one write, and only after that write hands the
 * payout to the outbox to send. The write holds the scopes of both player and destination, so two
 * payouts that share either cannot both spend the same remaining cap. Wallet and chain withdrawals
 * share DebitAndSendAsync; WithdrawAsync has its own sequence because the account link must be
 * checked again.
 */
using System.Text.Json;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Server.Api;
using Tillora.Server.Economy;
using Tillora.Server.Payouts;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// The cash-out functions: "withdraw" (sats to the linked Lightning account, within the daily cap),
/// "getUserData" (completes the Lightning login and links the account), "UserWithdraw" (tokens or
/// sats to the connected wallet) and "withdrawVarel" (tokens to a blockchain address). The server
/// decides every amount; each payout goes through the outbox.
/// </summary>
internal sealed class PayoutFunctions(IGameStore store, ServerSettings settings, PayoutOutbox outbox, ILightningService lightning,
    IWalletService wallet, TimeProvider clock)
{
    /// <summary>
    /// Both limits replace the 128-character default of RequireString, which an authorization code
    /// or a redirect address can exceed.
    /// </summary>
    private const int MaxCodeLength = 512;
    private const int MaxRedirectLength = 512;

    public void Register(FunctionCatalog catalog)
    {
        catalog.Add(FunctionNames.Withdraw, WithdrawAsync);
        catalog.Add(FunctionNames.GetUserData, GetUserDataAsync);
        catalog.Add(FunctionNames.UserWithdraw, UserWithdrawAsync);
        catalog.Add(FunctionNames.WithdrawVarel, WithdrawVarelAsync);
    }

    /// <summary>The scope of one destination's daily cap (a Lightning account, a wallet account, an address), held by every payout to it.</summary>
    internal static WriteScope Destination(string route, string destination) => WriteScope.Name(route + ":" + destination);

    /// <summary>The scope of one Lightning account, held by every withdrawal to it and by linking it.</summary>
    internal static WriteScope LightningAccount(string lightningUserId) => Destination(PayoutRoutes.Lightning, lightningUserId);

    /// <summary>Units of a currency that may still leave today, per UTC day, for sats over every route together.</summary>
    internal static long DailyCapUnits(PayoutSettings payouts, string currency) => currency == Currency.Points
        ? Math.Max(0, payouts.DailyCapSats)
        : Math.Max(0, (long)payouts.DailyCapTokens) * Currency.UnitsPerWhole(currency);

    /// <summary>
    /// Units of the daily cap a player may still take out today in a currency: what the player's payouts
    /// over every route and, when given, the destination's payouts (whoever asked) leave of it.
    /// </summary>
    internal static async ValueTask<long> LeftTodayAsync(IStoreSession s, long playerId, string currency, string? route, string? destination, long cap,
        DateTimeOffset now, CancellationToken ct)
    {
        // The same day key is used for sats and tokens, and for both sums below.
        var day = SatsRedeemedDay.Of(now);
        var used = await s.SumPlayerPayoutsAsync(playerId, currency, day, ct);
        // The larger sum counts, not the total, because the player's own payouts to this
        // destination are in both. With a cap of 1000, 300 used by the player and 700 by the
        // destination, 300 are left.
        if (route is not null && destination is not null)
            used = Math.Max(used, await s.SumDestinationPayoutsAsync(route, currency, destination, day, ct));
        // A cap lowered during the day can fall below what was already used; the result is then 0,
        // not negative.
        return Math.Max(0, cap - used);
    }

    /// <summary>
    /// Sats are their own units, so the requested amount goes into the payout and the cap
    /// comparison without conversion.
    /// </summary>
    private async Task<FunctionOutcome> WithdrawAsync(FunctionCall call)
    {
        const string name = FunctionNames.Withdraw;
        var amount = call.RequireInt("amount");
        var cap = DailyCapUnits(settings.Payouts, Currency.Points);
        // This first read finds the destination, which must be known before its scope can be named
        // for the write. It is not relied on for the debit; the link is read again there.
        var link = await store.ReadAsync((s, ct) => s.GetLightningLinkOfPlayerAsync(call.PlayerId, ct), call.Cancellation);
        if (link is null)
            return FunctionResults.Refused(name, RefusalCodes.LightningNotLinked, PayoutTexts.LoginRequired);
        if (!lightning.IsConfigured)
            return FunctionResults.Refused(name, RefusalCodes.PayoutUnavailable, "Withdrawals are not available right now; nothing was taken.");

        // The row is only built in memory here, even for a zero or negative amount; nothing is
        // stored until TryDebitAsync, which comes after the amount checks.
        var payout = PayoutOutbox.NewPayout(call.PlayerId, PayoutRoutes.Lightning, Currency.Points, amount, link.LightningUserId, call.Now);
        // Held until the method returns, so it covers the debit and the send, and is released on a
        // refusal or an exception too.
        using var reservation = outbox.Reserve(payout.IdempotencyKey);
        // The player's scope guards the balance and the player's cap, the account's scope the account's
        // cap (another player may have linked it earlier today).
        var refusal = await store.WriteAsync([WriteScope.Player(call.PlayerId), LightningAccount(link.LightningUserId)], async (s, ct) =>
        {
            // The clock is read again inside the write, because the day may have changed since the
            // call arrived: a call from 23:59:59 whose write runs at 00:00:01 counts against the
            // new day.
            var now = clock.GetUtcNow();
            // The account may have been linked to another player, or this player to another
            // account, since the first read. Sending on the old link would pay an account that is
            // no longer the player's.
            if ((await s.GetLightningLinkOfPlayerAsync(call.PlayerId, ct))?.LightningUserId != link.LightningUserId)
                return FunctionResults.Refused(name, RefusalCodes.LightningNotLinked, PayoutTexts.LoginRequired);
            var left = await LeftTodayAsync(s, call.PlayerId, Currency.Points, PayoutRoutes.Lightning, link.LightningUserId, cap, now, ct);
            // Tested before the amount, so a player with nothing left today is told about the cap
            // even when the amount is invalid.
            if (left == 0)
                return CapRefusal(name, Currency.Points, 0, cap);
            if (amount <= 0)
                return FunctionResults.Refused(name, RefusalCodes.InvalidAmount, "The amount must be a positive whole number of sats.");
            // Taking exactly what is left is allowed: with 250 left, 250 passes and 251 is
            // refused.
            if (amount > left)
                return CapRefusal(name, Currency.Points, left, cap);
            // Null stands for success: the debit was made and the payout may be sent. The refusals
            // above return before any debit.
            return await PayoutOutbox.TryDebitAsync(s, payout, now, ct)
                ? null
                : FunctionResults.Refused(name, RefusalCodes.InsufficientFunds, $"Your balance does not cover {amount} sats.");
        }, call.Cancellation);
        if (refusal is not null)
            return refusal;

        // Sending comes after the write, so the scopes are not held while the Lightning service
        // answers. No cancellation token is passed on, since the balance is already debited. This
        // class credits nothing back; the texts about a returned amount rely on the outbox.
        return await outbox.SendAsync(payout) switch
        {
            PayoutState.Paid => FunctionResults.Ok(name, $"WITHDRAW SUCCESSFUL! {amount} sats were sent to your Lightning account."),
            PayoutState.Failed => FunctionResults.Refused(name, RefusalCodes.PayoutFailed,
                $"The payout of {amount} sats failed; they are back on your balance."),
            _ => FunctionResults.Refused(name, RefusalCodes.PayoutPending,
                $"Your withdrawal of {amount} sats is on its way; it is paid, or returned to your balance, shortly."),
        };
    }

    /// <summary>
    /// Picks the unit and the routes to name from the currency, because the player's cap runs over
    /// the routes together. With left at 0 the text names the whole limit, otherwise what can still
    /// be taken.
    /// </summary>
    private static FunctionOutcome CapRefusal(string name, string currency, long left, long cap)
    {
        var unit = currency == Currency.Points ? "sats" : "VRL";
        var routes = currency == Currency.Points ? "Lightning and wallet together" : "wallet and address together";
        return FunctionResults.Refused(name, RefusalCodes.DailyCapReached, left == 0
            ? $"You have withdrawn today's limit of {Currency.Format(currency, cap)} {unit} ({routes}); come back tomorrow (UTC)."
            : $"You can withdraw {Currency.Format(currency, left)} more {unit} today (limit {Currency.Format(currency, cap)} a day, {routes}).");
    }

    /// <summary>
    /// Missing or mistyped arguments throw and are answered 400, while a login that fails a rule
    /// gets a GetUserDataRefusal. The local checks run before the network is used, so a request
    /// that cannot succeed does not spend the authorization code, which OAuth allows to be used
    /// once.
    /// </summary>
    private async Task<FunctionOutcome> GetUserDataAsync(FunctionCall call)
    {
        const string name = FunctionNames.GetUserData;
        var clientId = call.RequireString("client_id");
        // The default limit of 128 characters is also the longest verifier that PKCE permits.
        var verifier = call.RequireString("code_verifier");
        var grantType = call.RequireString("grant_type");
        var redirectUri = call.RequireString("redirect_uri", MaxRedirectLength);
        // Optional so that a login the player broke off, which brings no code, is answered with a
        // refusal to try again and not as an invalid argument.
        var code = call.OptionalString("code", MaxCodeLength);

        if (!string.Equals(clientId, settings.Lightning.ClientId, StringComparison.Ordinal))
            return LoginRefused("This game is not the registered client.");
        if (grantType != "authorization_code")
            return LoginRefused("Only the authorization code grant is accepted.");
        if (!OAuthRules.RedirectMatches(settings.Lightning.RedirectUri, redirectUri))
            return LoginRefused("The redirect address is not the registered one.");
        if (string.IsNullOrEmpty(code))
            return LoginRefused("The login was not completed; please try again.");
        if (!OAuthRules.IsValidVerifier(verifier))
            return LoginRefused("The login's verifier is not valid.");
        if (!lightning.IsConfigured)
            return LoginRefused("The Lightning service is not available right now.");

        // Both calls to the service are made before the write below, so no scope is held during
        // network traffic. The access token is used for the one account read and is not stored
        // here.
        var accessToken = await lightning.ExchangeCodeAsync(code, verifier, redirectUri, call.Cancellation);
        if (accessToken is null)
            return LoginRefused("The Lightning service refused the login; please try again.");
        var user = await lightning.GetUserAsync(accessToken, call.Cancellation);
        if (user is null)
            return LoginRefused("The Lightning account could not be read; please try again.");

        // One Lightning account belongs to one player at a time: linking it here unlinks it elsewhere.
        await store.WriteAsync([WriteScope.Player(call.PlayerId), LightningAccount(user.Id)], async (s, ct) =>
        {
            // The write holds the same account scope as a withdrawal to this account, so the link
            // cannot move between a withdrawal's second link check and its debit.
            await s.LinkLightningAsync(user.Id, call.PlayerId, user.Gamertag, clock.GetUtcNow().UtcTicks, ct);
            // WriteAsync needs a result from its delegate; this value is not used.
            return 0;
        }, call.Cancellation);
        call.Log("Lightning account linked");
        return FunctionOutcome.Ok(new RootObject
        {
            Type = name,
            Success = true,
            Data = new Data { Email = user.Email, Gamertag = user.Gamertag },
        });
    }

    /// <summary>
    /// A refused login is still an HTTP 200 without an error code on the outcome; the client tells
    /// it from a success by the body's "success" field.
    /// </summary>
    private static FunctionOutcome LoginRefused(string message) => FunctionOutcome.Ok(new GetUserDataRefusal { Message = message });

    /// <summary>
    /// The amount arrives as text and is parsed straight to units, so no floating-point rounding
    /// comes in. The token only selects a stored wallet connection; the destination is taken from
    /// that row, not from the caller.
    /// </summary>
    private async Task<FunctionOutcome> UserWithdrawAsync(FunctionCall call)
    {
        const string name = FunctionNames.UserWithdraw;
        var token = call.RequireString("token");
        var amountText = call.RequireString("amount");
        var symbol = call.RequireString("symbol");
        var currency = Currency.FromSymbol(symbol)
            ?? throw new FunctionArgumentException("symbol", "The argument 'symbol' must be \"VRL\" or \"BTC\".");
        // The advice in the refusal follows the currency's decimals: a currency without decimals
        // asks for a whole amount, others name how many decimals may be given.
        if (!PayoutAmounts.TryParseText(currency, amountText, out var units))
            return FunctionResults.Refused(name, RefusalCodes.InvalidAmount, PayoutAmounts.Decimals(currency) == 0
                ? $"Enter a positive whole amount of {symbol}, like 10."
                : $"Enter a positive amount of {symbol} with at most {PayoutAmounts.Decimals(currency)} decimals, like 1.5.");
        var connect = await store.ReadAsync((s, ct) => s.GetWalletConnectAsync(token, ct), call.Cancellation);
        // An unknown token, a connection without an account yet and a connection of another player
        // all get the same answer. The player check keeps one player from withdrawing through
        // another's connection.
        if (connect is not { WalletAccount: { } account } || connect.PlayerId != call.PlayerId)
            return FunctionResults.Refused(name, RefusalCodes.WalletNotConnected, "Connect your wallet first.");
        if (!wallet.IsConfigured)
            return FunctionResults.Refused(name, RefusalCodes.PayoutUnavailable, "Withdrawals are not available right now; nothing was taken.");

        var payout = PayoutOutbox.NewPayout(call.PlayerId, PayoutRoutes.Wallet, currency, units, account, call.Now);
        return await DebitAndSendAsync(call, name, payout, $"{amountText} {symbol}");
    }

    /// <summary>
    /// Arguments are all read first, so a missing one is reported as such before any rule is
    /// applied. A wrong symbol is an invalid argument, but a wrong market, address or amount is a
    /// refusal the player can read.
    /// </summary>
    private async Task<FunctionOutcome> WithdrawVarelAsync(FunctionCall call)
    {
        const string name = FunctionNames.WithdrawVarel;
        var address = call.RequireString("address");
        var symbol = call.RequireString("symbol");
        var market = call.RequireString("market");
        var amount = call.RequireNumber("amountInVarel");
        if (symbol != "VAREL")
            throw new FunctionArgumentException("symbol", "The argument 'symbol' must be \"VAREL\".");
        if (market != ChainMarkets.Ethereum)
            return FunctionResults.Refused(name, RefusalCodes.InvalidAddress, $"Tokens can be sent on {ChainMarkets.Ethereum} only.");
        if (!ChainMarkets.IsValidAddress(market, address))
            return FunctionResults.Refused(name, RefusalCodes.InvalidAddress, "This is not a valid ethereum address (0x and 40 hexadecimal digits).");
        // RequireNumber hands over the JSON element itself, so the parser can work from the number
        // as it was sent.
        if (!PayoutAmounts.TryParseNumber(Currency.Varel, amount, out var units))
            return FunctionResults.Refused(name, RefusalCodes.InvalidAmount, "The amount must be positive, with at most 6 decimals.");
        if (!wallet.IsConfigured)
            return FunctionResults.Refused(name, RefusalCodes.PayoutUnavailable, "Withdrawals are not available right now; nothing was taken.");

        var payout = PayoutOutbox.NewPayout(call.PlayerId, PayoutRoutes.Chain, Currency.Varel, units, address, call.Now);
        // The amount in the player's messages is formatted from the parsed units, so it shows what
        // is debited and not how the number was written.
        return await DebitAndSendAsync(call, name, payout, Currency.Format(Currency.Varel, units) + " VRL");
    }

    /// <summary>
    /// Expects a payout whose units have already passed one of the amount parsers, which is why
    /// there is no amount check here. The text in "what" is only for messages; the payout row
    /// decides what is debited and sent.
    /// </summary>
    private async Task<FunctionOutcome> DebitAndSendAsync(FunctionCall call, string name, PayoutRow payout, string what)
    {
        using var reservation = outbox.Reserve(payout.IdempotencyKey);
        var cap = DailyCapUnits(settings.Payouts, payout.Currency);
        // The player's scope guards the balance and the player's cap. The destination's scope
        // guards the cap shared by players who pay out to the same wallet account or address.
        var refusal = await store.WriteAsync([WriteScope.Player(call.PlayerId), Destination(payout.Route, payout.Destination)], async (s, ct) =>
        {
            var now = clock.GetUtcNow();
            var left = await LeftTodayAsync(s, call.PlayerId, payout.Currency, payout.Route, payout.Destination, cap, now, ct);
            // Also covers a cap that is used up: any positive amount is more than 0, and
            // CapRefusal then chooses its text for nothing left.
            if (payout.Units > left)
                return CapRefusal(name, payout.Currency, left, cap);
            return await PayoutOutbox.TryDebitAsync(s, payout, now, ct)
                ? null
                : FunctionResults.Refused(name, RefusalCodes.InsufficientFunds, $"Your balance does not cover {what}.");
        }, call.Cancellation);
        if (refusal is not null)
            return refusal;
        // Reached only after a completed debit. Any state other than paid or failed is reported as
        // pending, so the player is not told to expect money back while the payout may still go
        // through.
        return await outbox.SendAsync(payout) switch
        {
            PayoutState.Paid => FunctionResults.Ok(name, $"Sent {what}."),
            PayoutState.Failed => FunctionResults.Refused(name, RefusalCodes.PayoutFailed, $"Sending {what} failed; it is back on your balance."),
            _ => FunctionResults.Refused(name, RefusalCodes.PayoutPending,
                $"Sending {what} is on its way; it is completed, or returned to your balance, shortly."),
        };
    }
}

/// <summary>A refused "getUserData": the <see cref="RootObject"/> fields (empty account data) plus a code and a message.</summary>
internal sealed record GetUserDataRefusal
{
    [System.Text.Json.Serialization.JsonPropertyName("type")] public string Type { get; init; } = FunctionNames.GetUserData;
    /// <summary>
    /// Has no initializer and LoginRefused does not set it, so it is false in the refusals built
    /// there.
    /// </summary>
    [System.Text.Json.Serialization.JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>
    /// An empty object, not null, so a client that reads the account fields of a successful reply
    /// finds the same shape here.
    /// </summary>
    [System.Text.Json.Serialization.JsonPropertyName("data")] public Data Data { get; init; } = new();
    [System.Text.Json.Serialization.JsonPropertyName("code")] public string Code { get; init; } = RefusalCodes.LoginRefused;
    [System.Text.Json.Serialization.JsonPropertyName("message")] public string Message { get; init; } = "";
}
