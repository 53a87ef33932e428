using Tillora.Server.Economy;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// Which tournament prizes are paid at once and which wait for an operator. A winner is paid
/// automatically only when none of their reports in the period was clamped and their account is
/// older than the period's start; any other winner's prize is held until an operator releases or
/// refuses it, once.
/// </summary>
internal static class HeldPrizes
{
    public const string Held = "held";
    public const string Released = "released";
    public const string Refused = "refused";

    /// <summary>Why the winner's prize must wait for an operator, or null when it is paid at once.</summary>
    public static string? ReasonToHold(IStoreSession s, string statistic, string periodKey, long winnerId)
    {
        if (s.IsScoreFlagged(statistic, periodKey, winnerId))
            return "a score report in the period was clamped";
        var start = StatisticPeriods.At(statistic, ParseKey(periodKey)).Start;
        if (s.GetPlayer(winnerId) is not { } player || player.CreatedAt >= start.UtcTicks)
            return "the account was created during the period";
        return null;
    }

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
