/*
 * Answers the player's balance functions. Register ties each function name to a handler; a handler
 * takes the caller and the time from the FunctionCall, reads through store.ReadAsync or changes
 * through store.WriteAsync under the player's scope, and shapes the reply with FunctionResults.
 * Amounts are held as whole units per currency and become text or a decimal only in the reply.
 * Reward claims are passed on to the wheel, follow and advert services, which pay by their own
 * rules.
 */
using Tillora.Contracts.Errors;
using Tillora.Contracts.Functions;
using Tillora.Server.Economy;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// The balance functions: read-outs, the day rollover of "sats withdrawn today", the reward
/// credits of "UpdateBalance" and the development-only mint functions.
/// </summary>
internal sealed class BalanceFunctions(IGameStore store, ServerSettings settings, Wheel.WheelFunctions wheel, FollowFunctions follows,
    Ads.AdCallbacks adverts)
{
    public void Register(FunctionCatalog catalog)
    {
        catalog.Add(FunctionNames.CreateUser, CreateUserAsync);
        catalog.Add(FunctionNames.HasDayPassed, HasDayPassedAsync);
        // Handlers that serve more than one name get the name as a parameter, so the reply carries
        // the name that was called.
        catalog.Add(FunctionNames.GetPoints, c => ReadWholeAsync(c, FunctionNames.GetPoints, Currency.Points));
        catalog.Add(FunctionNames.GetSatRedeemed, c => ReadSatsRedeemedAsync(c, FunctionNames.GetSatRedeemed));
        // Kept for old clients: it changes nothing and reports the current figure.
        catalog.Add(FunctionNames.SetSatRedeemed, c => ReadSatsRedeemedAsync(c, FunctionNames.SetSatRedeemed));
        catalog.Add(FunctionNames.GetVarel, GetVarelAsync);
        catalog.Add(FunctionNames.GetBalance, GetBalanceAsync);
        catalog.Add(FunctionNames.UpdateBalance, UpdateBalanceAsync);
        // The mint functions differ in currency, sign and argument key: AddVarel reads its amount
        // from "score", the two point functions from "amount".
        catalog.Add(FunctionNames.AddPoint, c => MintAsync(c, Currency.Points, +1, "amount"));
        catalog.Add(FunctionNames.SubtractPoint, c => MintAsync(c, Currency.Points, -1, "amount"));
        catalog.Add(FunctionNames.AddVarel, c => MintAsync(c, Currency.Varel, +1, "score"));
    }

    /// <summary>
    /// Repeating the call is no error: when the account exists, TryCreateTokenAccountAsync gives
    /// false and only the message differs.
    /// </summary>
    private async Task<FunctionOutcome> CreateUserAsync(FunctionCall call)
    {
        var created = await store.WriteAsync(WriteScope.Player(call.PlayerId),
            (s, ct) => s.TryCreateTokenAccountAsync(call.PlayerId, call.NowTicks, ct), call.Cancellation);
        return FunctionResults.Ok(FunctionNames.CreateUser, created ? "Token account created" : "Token account already exists");
    }

    private async Task<FunctionOutcome> HasDayPassedAsync(FunctionCall call)
    {
        // The player is read inside the same write as the rollover, so the decision rests on the
        // row as it stands under the player's scope. The "!" relies on the calling player having a
        // row.
        var passed = await store.WriteAsync(WriteScope.Player(call.PlayerId),
            async (s, ct) => await SatsRedeemedDay.RollOverAsync(s, (await s.GetPlayerAsync(call.PlayerId, ct))!, call.Now, ct), call.Cancellation);
        if (passed)
            return FunctionResults.Ok(FunctionNames.HasDayPassed, "0");
        // Time left to the next UTC midnight: a call at 21:29:30 gives 02:30:30. TotalHours is
        // used because at exactly midnight a whole day is left, which shows as 24:00:00, where
        // Hours would show 00.
        var left = call.Now.UtcDateTime.Date.AddDays(1) - call.Now.UtcDateTime;
        return FunctionResults.Answer(FunctionNames.HasDayPassed, false,
            $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00} until the next day (UTC).");
    }

    private async Task<FunctionOutcome> ReadWholeAsync(FunctionCall call, string type, string currency)
    {
        var units = await ReadBalanceAsync(call, currency);
        return FunctionResults.Ok(type, Currency.Format(currency, units));
    }

    private async Task<FunctionOutcome> ReadSatsRedeemedAsync(FunctionCall call, string type)
    {
        // Runs as a read for the day of call.Now, so asking for the figure does not perform the
        // rollover that HasDayPassedAsync writes.
        var units = await store.ReadAsync((s, ct) => SatsRedeemedDay.ReadAsync(s, call.PlayerId, call.Now, ct), call.Cancellation);
        return FunctionResults.Ok(type, Currency.Format(Currency.SatsRedeemed, units));
    }

    private async Task<FunctionOutcome> GetVarelAsync(FunctionCall call)
    {
        var units = await ReadBalanceAsync(call, Currency.Varel);
        return FunctionResults.Balance(FunctionNames.GetVarel, Currency.ToDecimal(Currency.Varel, units));
    }

    private async Task<FunctionOutcome> GetBalanceAsync(FunctionCall call)
    {
        var symbol = call.RequireString("symbol");
        // An unknown symbol ends the call as an invalid argument before the store is asked.
        var currency = Currency.FromSymbol(symbol)
            ?? throw new FunctionArgumentException("symbol", "The argument 'symbol' must be \"BTC\" or \"VRL\".");
        var units = await ReadBalanceAsync(call, currency);
        return FunctionResults.Balance(FunctionNames.GetBalance, Currency.ToDecimal(currency, units));
    }

    private Task<long> ReadBalanceAsync(FunctionCall call, string currency) =>
        store.ReadAsync((s, ct) => s.GetBalanceAsync(call.PlayerId, currency, ct), call.Cancellation);

    private async Task<FunctionOutcome> UpdateBalanceAsync(FunctionCall call)
    {
        // The game sends all three arguments; they are checked, but the amount and symbol decide
        // nothing: each reward is paid by its own rule.
        call.RequireInt("amount");
        // The type alone picks the payer. It must match a RewardTypes constant exactly, including
        // case; any other text falls to the refusal and changes nothing.
        var type = call.RequireString("type");
        call.RequireString("symbol");
        const string name = FunctionNames.UpdateBalance;
        return type switch
        {
            RewardTypes.Spinner => await wheel.ClaimAsync(call),
            RewardTypes.Follow => await follows.ClaimAsync(call),
            RewardTypes.OnInterstitial => await adverts.ReportAsync(call, type),
            _ => FunctionResults.Refused(name, RefusalCodes.RewardNotAllowed, $"No reward of type '{type}' is paid on request."),
        };
    }

    private async Task<FunctionOutcome> MintAsync(FunctionCall call, string currency, int sign, string amountKey)
    {
        // Checked before the arguments are read, so players get the same 403 whatever they send.
        if (!settings.Development.AllowMintFunctions)
            return FunctionOutcome.Error(StatusCodes.Status403Forbidden, ApiErrorCodes.FunctionForbidden,
                $"The function '{call.Name}' is not open to players.");
        var amount = call.RequireInt(amountKey);
        // The direction comes from sign alone; a negative amount would otherwise turn an add into
        // a subtract.
        if (amount <= 0)
            throw new FunctionArgumentException(amountKey, $"The argument '{amountKey}' must be a positive integer.");
        // Whole amounts become ledger units here: subtracting 5 gives -5 times the units of one
        // whole.
        var delta = sign * amount * Currency.UnitsPerWhole(currency);
        var after = await store.WriteAsync(WriteScope.Player(call.PlayerId),
            (s, ct) => s.TryChangeBalanceAsync(call.PlayerId, currency, delta, LedgerReasons.Development(call.Name), null, call.NowTicks, ct),
            call.Cancellation);
        // A null result means the change was not made, which is answered as insufficient funds;
        // otherwise the new balance is returned.
        return after is { } units
            ? FunctionResults.Ok(call.Name, Currency.Format(currency, units))
            : FunctionResults.Refused(call.Name, RefusalCodes.InsufficientFunds, "The balance does not cover this amount.");
    }
}
