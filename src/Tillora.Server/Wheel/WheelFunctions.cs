/*
 * Runs the lucky wheel in two steps that share only a stored spin row. Register puts the spin and
 * the description into the catalog; ClaimAsync is public instead, for the balance update to call.
 * SpinAsync checks the allowance, takes the cost, draws a piece and stores it under a new spin id
 * without paying it. ClaimAsync later finds the row by that id, marks it claimed and pays from the
 * category and amount stored in it, so a table changed in between does not alter a reward already
 * drawn.
 */
using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Server.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Functions;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Wheel;

/// <summary>
/// The lucky wheel, drawn by the server. "SpinWheel" charges the spin, counts it against the day's
/// allowance, draws the piece from the server's own table and records the spin; "UpdateBalance" of
/// type "Spinner" names that spin and pays its piece once. "GetWheel" describes the wheel.
/// </summary>
internal sealed class WheelFunctions(IGameStore store, ServerSettings settings, WheelDraw draw)
{
    public void Register(FunctionCatalog catalog)
    {
        catalog.Add(FunctionNames.SpinWheel, SpinAsync);
        catalog.Add(FunctionNames.GetWheel, DescribeAsync);
    }

    private WheelSettings Wheel => settings.Wheel;

    /// <summary>
    /// Midnight UTC in ticks, the lower bound for both spin counts. A call at 01:30 with offset
    /// +07:00 is 18:30 UTC of the day before, so it counts against that earlier day.
    /// </summary>
    private static long DayStart(DateTimeOffset now) => now.UtcDateTime.Date.Ticks;

    private async Task<FunctionOutcome> DescribeAsync(FunctionCall call)
    {
        // This count only informs the player and reserves nothing; SpinAsync counts again before
        // it lets a spin through.
        var used = await store.ReadAsync((s, ct) => s.CountSpinsSinceAsync(call.PlayerId, DayStart(call.Now), ct), call.Cancellation);
        // The spins left are floored at 0 because the limit can be set below what was already
        // used: 5 spins made under a limit of 3 would otherwise show as -2.
        return FunctionOutcome.Ok(new WheelInfo
        {
            Type = FunctionNames.GetWheel,
            Success = true,
            Data = $"{Math.Max(0, Wheel.SpinsPerDay - used)} spin(s) left today",
            Pieces = Wheel.EffectivePieces.Select(p => new WheelPieceInfo { RewardCategory = p.Category, RewardAmount = p.Amount }).ToList(),
            SpinCost = Wheel.SpinCost,
            SpinCostSymbol = Wheel.SpinCostSymbol,
            SpinsPerDay = Wheel.SpinsPerDay,
            SpinsLeft = Math.Max(0, Wheel.SpinsPerDay - used),
            ControlResultReward = Wheel.ControlResultReward,
        });
    }

    private async Task<FunctionOutcome> SpinAsync(FunctionCall call)
    {
        const string name = FunctionNames.SpinWheel;
        var pieces = Wheel.EffectivePieces;
        // A symbol that names no currency is a configuration error, so it throws before any write
        // instead of answering with a refusal.
        var costCurrency = Currency.FromSymbol(Wheel.SpinCostSymbol)
            ?? throw new InvalidOperationException($"Wheel:SpinCostSymbol '{Wheel.SpinCostSymbol}' is not BTC or VRL.");
        // The cost is set in whole units while balances move in the currency's smallest units. The
        // floor at 0 keeps a negative setting from turning the charge into a credit.
        var costUnits = Math.Max(0, Wheel.SpinCost) * Currency.UnitsPerWhole(costCurrency);
        // The id is made before the write because the charge's ledger entry and the spin row both
        // carry it.
        var spinId = SessionTickets.NewInstanceId();

        return await store.WriteAsync(WriteScope.Player(call.PlayerId), async (s, ct) =>
        {
            // Counted in the same write that inserts the row. With a limit of 5, a count of 4
            // still passes and answers 0 spins left, while a count of 5 is refused.
            var used = await s.CountSpinsSinceAsync(call.PlayerId, DayStart(call.Now), ct);
            if (used >= Wheel.SpinsPerDay)
                return FunctionResults.Refused(name, RefusalCodes.SpinLimitReached,
                    $"The wheel turns {Wheel.SpinsPerDay} time(s) a day; come back tomorrow (UTC).");
            // This comes after the allowance check, so a player who is out of spins is not
            // charged. A null result means the balance could not cover the cost; a free spin skips
            // the ledger altogether.
            if (costUnits > 0 && await s.TryChangeBalanceAsync(call.PlayerId, costCurrency, -costUnits, LedgerReasons.WheelSpin, spinId, call.NowTicks, ct) is null)
                return FunctionResults.Refused(name, RefusalCodes.InsufficientFunds,
                    $"A spin costs {Wheel.SpinCost} {Wheel.SpinCostSymbol}; the balance is too low.");

            // The last spin is read before the new row goes in, so it really is the previous one.
            // With the default table and thresholds on, a roll of 95 passes over 94 and stops at
            // 98, giving index 6, "Money" 50.
            var index = draw.Pick(pieces, (await s.LastSpinAsync(call.PlayerId, ct))?.PieceIndex ?? 0, Wheel.ControlResultReward);
            var piece = pieces[index];
            await s.InsertSpinAsync(spinId, call.PlayerId, index, piece.Category, piece.Amount, call.NowTicks, ct);
            return FunctionOutcome.Ok(new WheelSpinResult
            {
                Type = name,
                Success = true,
                Data = $"{piece.Category} {piece.Amount.ToString(CultureInfo.InvariantCulture)}",
                SpinId = spinId,
                PieceIndex = index,
                RewardCategory = piece.Category,
                RewardAmount = piece.Amount,
                SpinsLeft = Wheel.SpinsPerDay - used - 1,
            });
        }, call.Cancellation);
    }

    /// <summary>
    /// "UpdateBalance" of type "Spinner": pays the named spin's piece once (sats for "Money", nothing
    /// for the other categories). Any amount or symbol the client sends is ignored.
    /// </summary>
    public async Task<FunctionOutcome> ClaimAsync(FunctionCall call)
    {
        const string name = FunctionNames.UpdateBalance;
        var spinId = call.OptionalString("spinId");
        // Without an id there is nothing to look up, so the refusal comes before a write is
        // opened.
        if (spinId is null)
            return FunctionResults.Refused(name, RefusalCodes.SpinNotFound, "Name the spin to claim (the spinId \"SpinWheel\" answered).");
        var result = await store.WriteAsync(WriteScope.Player(call.PlayerId), async (s, ct) =>
        {
            var spin = await s.GetSpinAsync(spinId, ct);
            // Another player's spin gets the same answer as an unknown id, so the reply does not
            // tell the two apart.
            if (spin is null || spin.PlayerId != call.PlayerId)
                return FunctionResults.Refused(name, RefusalCodes.SpinNotFound, "No spin of yours has this id.");
            // The claim mark must come before the payment: a repeated claim gets false here and
            // never reaches the balance change.
            if (!await s.TryClaimSpinAsync(spinId, call.NowTicks, ct))
                return FunctionResults.Refused(name, RefusalCodes.SpinAlreadyClaimed, "This spin's reward was claimed already.");
            // A "Money" piece of 25 adds 25 to the points balance. A "Gold" piece of 50 only reads
            // the balance, yet the spin still counts as claimed.
            var after = spin.Category == WheelCategories.Money && spin.Amount > 0
                ? await s.TryChangeBalanceAsync(call.PlayerId, Currency.Points, spin.Amount, LedgerReasons.Reward(RewardTypes.Spinner), spinId,
                    call.NowTicks, ct)
                : await s.GetBalanceAsync(call.PlayerId, Currency.Points, ct);
            return FunctionResults.Ok(name, Currency.Format(Currency.Points, after ?? 0));
        }, call.Cancellation);
        // Logged once the write has returned, and only for a success, so refused claims leave no
        // such line.
        if (result.Result is ResponseData { Success: true })
            call.Log($"Spin {spinId} claimed");
        return result;
    }
}
