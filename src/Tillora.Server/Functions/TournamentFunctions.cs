/*
 * Tells a player whether they are entered in a leaderboard's current period, and takes the Varel
 * fee that enters them. Register binds both handlers to the catalog; each one validates the
 * statistic first and awaits the settlement before it looks at enrolments. The query is a single
 * read, while the payment checks, debits and enrols inside one write transaction. Malformed
 * arguments throw FunctionArgumentException, whereas a wrong fee, a repeated entry or a low
 * balance comes back as a refused outcome.
 */
using Tillora.Contracts.Functions;
using Tillora.Server.Api;
using Tillora.Server.Economy;
using Tillora.Server.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>Tournament enrolment: the fee comes from the server's own table and buys one period.</summary>
internal sealed class TournamentFunctions(IGameStore store, ServerSettings settings, TournamentSettlement settlement, TimeProvider clock)
{
    public void Register(FunctionCatalog catalog)
    {
        catalog.Add(FunctionNames.IsEnrolledInTournament, IsEnrolledAsync);
        catalog.Add(FunctionNames.SubtractVarelForTournament, PayFeeAsync);
    }

    private async Task<FunctionOutcome> IsEnrolledAsync(FunctionCall call)
    {
        // The period follows the call's own time here, while PayFeeAsync reads the clock again
        // inside its transaction.
        var period = StatisticPeriods.At(RequireStatistic(call), call.Now);
        await settlement.EnsureSettledAsync(call.Cancellation);
        var enrolled = await store.ReadAsync((s, ct) => s.IsEnrolledAsync(period.Statistic, period.Key, call.PlayerId, ct), call.Cancellation);
        // Success carries the answer itself, so a player who is not enrolled gets Success = false
        // without any error.
        return FunctionOutcome.Ok(new TournamentEnrolment
        {
            Type = FunctionNames.IsEnrolledInTournament,
            Success = enrolled,
            Data = enrolled ? $"Enrolled in {period.Statistic} until {period.End:O}" : $"Not enrolled in {period.Statistic}",
            Fee = settings.Tournaments.Fees.GetValueOrDefault(period.Statistic),
            PrizeSats = settings.Tournaments.PrizeSats,
            PeriodEnd = period.End,
        });
    }

    private async Task<FunctionOutcome> PayFeeAsync(FunctionCall call)
    {
        const string name = FunctionNames.SubtractVarelForTournament;
        var statistic = RequireStatistic(call);
        var amount = call.RequireInt("amount");
        // Only an explicit false is rejected; a call that leaves the flag out goes on.
        if (call.OptionalBool("isTournamentFee") == false)
            throw new FunctionArgumentException("isTournamentFee", "The argument 'isTournamentFee' must be true.");
        var fee = settings.Tournaments.Fees.GetValueOrDefault(statistic);
        // A statistic missing from the fee table yields 0 and is refused whatever the amount, so
        // an amount of 0 never buys an entry. With a fee of 5, only an amount of exactly 5 passes.
        if (fee <= 0 || amount != fee)
            return FunctionResults.Refused(name, RefusalCodes.WrongFee, $"The entry fee of {statistic} is {fee} VRL, not {amount}.");

        await settlement.EnsureSettledAsync(call.Cancellation);
        var feeUnits = fee * Currency.VarelUnitsPerToken;
        // The period is the one running when the transaction holds its scopes, with the clock read
        // there: a fee paid as a period ends buys the new period, never one the settlement has closed.
        var (outcome, period) = await store.WriteAsync([WriteScope.PeriodEntries, WriteScope.Player(call.PlayerId)], async (s, ct) =>
        {
            var now = clock.GetUtcNow();
            var period = await OpenPeriods.AtAsync(s, statistic, now, ct);
            // Checked before the debit, so a repeated call for the same period is refused without
            // being charged again.
            if (await s.IsEnrolledAsync(period.Statistic, period.Key, call.PlayerId, ct))
                return (FunctionResults.Refused(name, RefusalCodes.AlreadyEnrolled, $"Already enrolled in {period.Statistic} for this period."), period);
            var after = await s.TryChangeBalanceAsync(call.PlayerId, Currency.Varel, -feeUnits, LedgerReasons.TournamentFee,
                $"{period.Statistic}:{period.Key}", now.UtcTicks, ct);
            // Null means the fee was not taken, so this must return before the enrolment below.
            if (after is null)
                return (FunctionResults.Refused(name, RefusalCodes.InsufficientFunds, $"The entry fee is {fee} VRL; the balance is too low."), period);
            await s.TryEnrollAsync(period.Statistic, period.Key, call.PlayerId, feeUnits, now.UtcTicks, ct);
            return (FunctionResults.Ok(name, Currency.Format(Currency.Varel, after.Value)), period);
        }, call.Cancellation);
        // Logged only once the transaction has returned, with the period it chose.
        if (outcome.Result is ResponseData { Success: true })
            call.Log($"Enrolled in {period.Statistic} until {period.End:O}");
        return outcome;
    }

    private static string RequireStatistic(FunctionCall call)
    {
        var statistic = call.RequireString("leaderBoard");
        return StatisticPeriods.IsKnown(statistic)
            ? statistic
            : throw new FunctionArgumentException("leaderBoard", "The argument 'leaderBoard' must be \"Daily\", \"PlayerScore\" or \"Monthly\".");
    }
}
