using Tillora.Server.Economy;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// Who may win a tournament prize, and the operator's review of held prizes. The prize of a period goes
/// to the best-ranked enrolled entrant whose farm journal was never refused in the period (no flag) and
/// whose account is older than the period; anyone else is passed over, so a flagged entrant never holds
/// up the prize of the others. Prizes held for review (by earlier versions of the rules) are released or
/// refused by an operator, once.
/// </summary>
internal static class HeldPrizes
{
    public const string Held = "held";
    public const string Released = "released";
    public const string Refused = "refused";

    /// <summary>The period's winner: the best eligible entrant, or null when no entrant is eligible.</summary>
    public static ScoreRow? Winner(IStoreSession s, string statistic, string periodKey) =>
        s.TopEligible(statistic, periodKey, StatisticPeriods.At(statistic, ParseKey(periodKey)).Start.UtcTicks);

    /// <summary>Why an entrant ranked ahead of the winner was passed over.</summary>
    public static string WhyPassedOver(IStoreSession s, string statistic, string periodKey, long playerId) =>
        s.IsScoreFlagged(statistic, periodKey, playerId)
            ? "the farm journal was refused in the period"
            : "the account was created during the period";

    /// <summary>Credits the prize with its ledger row.</summary>
    public static void Pay(IStoreSession s, string statistic, string periodKey, long winnerId, long amount, long now) =>
        s.TryChangeBalance(winnerId, Currency.Points, amount, LedgerReasons.TournamentPrize, $"{statistic}:{periodKey}", now);

    /// <summary>
    /// An operator's decision on a held prize: <see cref="Released"/> pays it, <see cref="Refused"/>
    /// pays nothing. Null when no prize of that period is held; false when it was decided before.
    /// </summary>
    public static bool? Decide(IStoreSession s, string statistic, string periodKey, string decision, long now)
    {
        if (s.GetHeldPrize(statistic, periodKey) is not { } prize)
            return null;
        if (!s.TryDecideHeldPrize(statistic, periodKey, decision, now))
            return false;
        if (decision == Released)
            Pay(s, statistic, periodKey, prize.PlayerId, prize.Amount, now);
        return true;
    }

    private static DateTimeOffset ParseKey(string periodKey) =>
        DateTimeOffset.ParseExact(periodKey, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
}
