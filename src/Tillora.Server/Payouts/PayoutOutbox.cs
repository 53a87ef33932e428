using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tillora.Server.Economy;
using Tillora.Server.Storage;

namespace Tillora.Server.Payouts;

/// <summary>The ways out: the Lightning service, the wallet service to a connected account, the wallet service to a blockchain address.</summary>
internal static class PayoutRoutes
{
    public const string Lightning = "lightning";
    public const string Wallet = "wallet";
    public const string Chain = "chain";
}

internal static class PayoutStatuses
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Failed = "failed";
}

/// <summary>Ledger reasons of payouts; the reference of each row is the payout's idempotency key.</summary>
internal static class PayoutLedger
{
    public static string Payout(string route) => "payout:" + route;
    public static string Refund(string route) => "payout-refund:" + route;
}

/// <summary>
/// Stand-ins for a crash at the two places where one matters: after the debit is committed and
/// before the provider is called, and after the provider answered and before the answer is recorded.
/// Unset outside tests.
/// </summary>
internal sealed class PayoutFaults
{
    public Action<string>? AfterDebit { get; set; }
    public Action<string>? AfterAnswer { get; set; }
}

/// <summary>
/// The payout outbox. A payout is first a debit and a pending row with a fresh idempotency key, in
/// the caller's one transaction; the provider is called only after that commits. A sure refusal
/// refunds in one transaction; an unknown outcome (time-out, lost connection, a crash) leaves the row
/// pending, and the settling pass asks the provider's status lookup by the key: paid, refunded, or
/// sent again with the same key when the provider never saw it. The provider never pays one key
/// twice, and a row leaves "pending" only once, so a payout is paid exactly once or refunded once.
/// </summary>
internal sealed class PayoutOutbox(IGameStore store, ILightningService lightning, IWalletService wallet, TimeProvider clock,
    PayoutFaults faults, ILogger<PayoutOutbox> logger)
{
    // Payouts this process is calling the provider for; the settling pass leaves them alone.
    private readonly ConcurrentDictionary<string, byte> _inFlight = new(StringComparer.Ordinal);

    public static string NewKey() => "po_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>
    /// Inside the caller's write transaction, which holds the player's scope: debits the amount, counts
    /// sats (by any route) as withdrawn today, and writes the pending row. False when the balance does not
    /// cover the amount (nothing written).
    /// </summary>
    public static async ValueTask<bool> TryDebitAsync(IStoreSession s, PayoutRow payout, DateTimeOffset now, CancellationToken ct)
    {
        var reason = PayoutLedger.Payout(payout.Route);
        if (await s.TryChangeBalanceAsync(payout.PlayerId, payout.Currency, -payout.Units, reason, payout.IdempotencyKey, now.UtcTicks, ct) is null)
            return false;
        if (payout.Currency == Currency.Points)
        {
            await SatsRedeemedDay.RollOverAsync(s, (await s.GetPlayerAsync(payout.PlayerId, ct))!, now, ct);
            await s.TryChangeBalanceAsync(payout.PlayerId, Currency.SatsRedeemed, payout.Units, reason, payout.IdempotencyKey, now.UtcTicks, ct);
        }
        await s.InsertPayoutAsync(payout, ct);
        return true;
    }

    /// <summary>A new pending payout row for <see cref="TryDebitAsync"/>.</summary>
    public static PayoutRow NewPayout(long playerId, string route, string currency, long units, string destination, DateTimeOffset now) => new()
    {
        IdempotencyKey = NewKey(),
        PlayerId = playerId,
        Route = route,
        Currency = currency,
        Units = units,
        Destination = destination,
        Day = SatsRedeemedDay.Of(now),
        Status = PayoutStatuses.Pending,
        CreatedAt = now.UtcTicks,
    };

    /// <summary>
    /// Marks a new payout's key as being worked on by this process, before its row is committed, so
    /// the settling pass never calls the provider for it at the same time. Dispose when done.
    /// </summary>
    public IDisposable Reserve(string idempotencyKey)
    {
        _inFlight.TryAdd(idempotencyKey, 0);
        return new Reservation(_inFlight, idempotencyKey);
    }

    /// <summary>
    /// Calls the provider for a payout whose debit is committed (its key reserved by the caller) and
    /// records the answer. Returns Paid, Failed (refunded) or Pending (outcome unknown, left to the
    /// settling pass).
    /// </summary>
    public async Task<PayoutState> SendAsync(PayoutRow payout)
    {
        faults.AfterDebit?.Invoke(payout.IdempotencyKey);
        // The call outlives the player's request: a player who hangs up does not leave it half done.
        PayoutResult result;
        try
        {
            result = await CallAsync(payout, CancellationToken.None);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Calling the provider for payout {Key} failed; its outcome is looked up by the settling pass", payout.IdempotencyKey);
            result = new PayoutResult(PayoutState.Unknown, "the call failed");
        }
        faults.AfterAnswer?.Invoke(payout.IdempotencyKey);
        try
        {
            return await RecordAsync(payout, result, CancellationToken.None);
        }
        catch (Exception e)
        {
            // The debit is committed and the provider may have paid: the player is told the payout is on
            // its way, never that nothing happened. The row stays pending for the settling pass.
            logger.LogError(e, "The answer to payout {Key} ({State}) could not be recorded; the settling pass asks the provider again",
                payout.IdempotencyKey, result.State);
            return PayoutState.Pending;
        }
    }

    private sealed class Reservation(ConcurrentDictionary<string, byte> inFlight, string key) : IDisposable
    {
        public void Dispose() => inFlight.TryRemove(key, out _);
    }

    /// <summary>
    /// Settles every pending payout nobody in this process is calling for: by the provider's status
    /// lookup, or by sending it again under its key when the provider never saw it.
    /// </summary>
    public async Task<int> SettlePendingAsync(CancellationToken ct)
    {
        var settled = 0;
        var pending = await store.ReadAsync((s, token) => s.GetPayoutsByStatusAsync(PayoutStatuses.Pending, 500, token), ct);
        foreach (var payout in pending)
        {
            if (!_inFlight.TryAdd(payout.IdempotencyKey, 0))
                continue;
            try
            {
                var result = await LookupAsync(payout, ct);
                if (result.State == PayoutState.NotFound)
                    result = await CallAsync(payout, ct);
                if (await RecordAsync(payout, result, ct) != PayoutState.Pending)
                    settled++;
            }
            finally
            {
                _inFlight.TryRemove(payout.IdempotencyKey, out _);
            }
        }
        return settled;
    }

    private Task<PayoutResult> CallAsync(PayoutRow payout, CancellationToken ct) => payout.Route switch
    {
        PayoutRoutes.Lightning => lightning.PayAsync(payout.IdempotencyKey, payout.Destination, payout.Units, ct),
        PayoutRoutes.Wallet => wallet.TransferAsync(payout.IdempotencyKey, payout.Destination, Symbol(payout.Currency),
            Currency.ToDecimal(payout.Currency, payout.Units), ct),
        PayoutRoutes.Chain => wallet.SendToAddressAsync(payout.IdempotencyKey, payout.Destination, ChainMarkets.Ethereum,
            Currency.ToDecimal(payout.Currency, payout.Units), ct),
        _ => Task.FromResult(new PayoutResult(PayoutState.Unknown, "unknown route")),
    };

    private Task<PayoutResult> LookupAsync(PayoutRow payout, CancellationToken ct) => payout.Route == PayoutRoutes.Lightning
        ? lightning.GetPaymentAsync(payout.IdempotencyKey, ct)
        : wallet.GetTransferAsync(payout.IdempotencyKey, ct);

    private static string Symbol(string currency) => currency == Currency.Points ? "BTC" : currency;

    private async Task<PayoutState> RecordAsync(PayoutRow payout, PayoutResult result, CancellationToken ct)
    {
        var key = payout.IdempotencyKey;
        var now = clock.GetUtcNow().UtcTicks;
        switch (result.State)
        {
            case PayoutState.Paid:
                if (await store.WriteAsync(WriteScope.Player(payout.PlayerId), (s, token) => s.TrySettlePayoutAsync(key, PayoutStatuses.Paid, null, now, token), ct))
                    logger.LogInformation("Payout {Key} of {Amount} {Unit} by {Route} paid", key, Currency.Format(payout.Currency, payout.Units),
                        UnitName(payout.Currency), payout.Route);
                return PayoutState.Paid;
            case PayoutState.Failed:
                if (await store.WriteAsync(WriteScope.Player(payout.PlayerId), (s, token) => RefundAsync(s, payout, result.Message, now, token), ct))
                    logger.LogWarning("Payout {Key} of {Amount} {Unit} by {Route} refused ({Reason}); refunded", key,
                        Currency.Format(payout.Currency, payout.Units), UnitName(payout.Currency), payout.Route, result.Message);
                return PayoutState.Failed;
            default:
                await store.WriteAsync(WriteScope.Player(payout.PlayerId), async (s, token) =>
                {
                    await s.NotePayoutAttemptAsync(key, result.Message, token);
                    return 0;
                }, ct);
                logger.LogWarning("Payout {Key} by {Route} stays pending: {Reason}", key, payout.Route, result.Message);
                return PayoutState.Pending;
        }
    }

    // Amounts in the log read as the player sees them: whole tokens ("5 VRL"), not the stored micro-units.
    private static string UnitName(string currency) => currency == Currency.Varel ? "VRL" : "sats";

    // A refused payout goes back to the balance, and its sats stop counting as withdrawn today.
    private static async ValueTask<bool> RefundAsync(IStoreSession s, PayoutRow payout, string? reason, long now, CancellationToken ct)
    {
        if (!await s.TrySettlePayoutAsync(payout.IdempotencyKey, PayoutStatuses.Failed, reason, now, ct))
            return false;
        var refund = PayoutLedger.Refund(payout.Route);
        await s.TryChangeBalanceAsync(payout.PlayerId, payout.Currency, payout.Units, refund, payout.IdempotencyKey, now, ct);
        if (payout.Currency == Currency.Points && await s.GetPlayerAsync(payout.PlayerId, ct) is { } player && player.SrDay == payout.Day)
        {
            var take = Math.Min(payout.Units, await s.GetBalanceAsync(payout.PlayerId, Currency.SatsRedeemed, ct));
            if (take > 0)
                await s.TryChangeBalanceAsync(payout.PlayerId, Currency.SatsRedeemed, -take, refund, payout.IdempotencyKey, now, ct);
        }
        return true;
    }
}

/// <summary>Blockchain markets the wallet service sends tokens on, and their address rules.</summary>
internal static class ChainMarkets
{
    public const string Ethereum = "ethereum";

    /// <summary>An ethereum address: "0x" and 40 hexadecimal digits.</summary>
    public static bool IsValidAddress(string market, string address) =>
        market == Ethereum && address.Length == 42 && address.StartsWith("0x", StringComparison.Ordinal)
        && address.AsSpan(2).ContainsAnyExcept("0123456789abcdefABCDEF") == false;
}

/// <summary>Settles pending payouts at start (a restart resumes them) and then at every interval.</summary>
internal sealed class PayoutSettlementService(PayoutOutbox outbox, Settings.ServerSettings settings, ILogger<PayoutSettlementService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromMilliseconds(Math.Max(50, settings.Payouts.SettleIntervalMs));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await outbox.SettlePendingAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Settling pending payouts failed; it is tried again in {Interval}", interval);
            }
            try
            {
                await Task.Delay(interval, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
