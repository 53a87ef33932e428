/*
 * Lists held tournament prizes for an operator and settles one of them. TryRunAsync matches the
 * words of the command and hands over to ListAsync or DecideAsync. DecideAsync looks up and
 * decides the prize in one store write, then turns the Decision it gets back into a message.
 * Result codes are 0 for success, 1 when no such prize is held or it was already decided, and 2
 * for an invalid period.
 */
using System.Globalization;
using Tillora.Server.Functions;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Admin;

/// <summary>
/// Operator commands on held tournament prizes: <c>admin prizes [all]</c> lists them,
/// <c>admin prize release STATISTIC PERIOD</c> pays one, <c>admin prize refuse STATISTIC PERIOD</c>
/// closes it unpaid. Each prize is decided once.
/// </summary>
internal static class PrizeCommands
{
    public const string Usage =
        "       admin prizes [all] | admin prize release|refuse STATISTIC PERIOD  (held tournament prizes; PERIOD is yyyy-MM-dd)";

    /// <summary>Runs the command when <paramref name="positional"/> is one of these; null when it is not.</summary>
    public static async Task<int?> TryRunAsync(IGameStore store, TimeProvider clock, IReadOnlyList<string> positional, TextWriter output)
    {
        switch (positional)
        {
            case ["prizes"]:
                return await ListAsync(store, openOnly: true, output);
            case ["prizes", "all"]:
                return await ListAsync(store, openOnly: false, output);
            // The pattern lets only these two words through, so whatever is not "release" must be
            // "refuse". With the period missing, nothing matches and the result is null.
            case ["prize", "release" or "refuse", var statistic, var period]:
                return await DecideAsync(store, clock, statistic, period,
                    positional[1] == "release" ? HeldPrizes.Released : HeldPrizes.Refused, output);
            default:
                return null;
        }
    }

    private static async Task<int> ListAsync(IGameStore store, bool openOnly, TextWriter output)
    {
        var prizes = await store.ReadAsync(s => s.GetHeldPrizes(openOnly), CancellationToken.None);
        await output.WriteLineAsync("statistic\tperiod\tplayer\tsats\tstatus\theld\treason");
        foreach (var p in prizes)
        {
            await output.WriteLineAsync(string.Join('\t', p.Statistic, p.PeriodKey, p.PublicId,
                p.Amount.ToString(CultureInfo.InvariantCulture), p.Status, Time(p.HeldAt), p.Reason));
        }
        // An empty list is still a success; the line under the header shows that the query ran and
        // found nothing.
        if (prizes.Count == 0)
            await output.WriteLineAsync(openOnly ? "(no prize is waiting for a decision)" : "(no prize was ever held)");
        return 0;
    }

    private static async Task<int> DecideAsync(IGameStore store, TimeProvider clock, string statistic, string period, string decision, TextWriter output)
    {
        // Checked before the store is touched, so a typing error gets this message and not the one
        // for a prize that is not held.
        if (!StatisticPeriods.IsKnown(statistic) || !StatisticPeriods.IsPeriodKey(statistic, period))
        {
            await output.WriteLineAsync($"'{statistic} {period}' is not a period; use Daily, PlayerScore or Monthly and the period's first day (yyyy-MM-dd)");
            return 2;
        }
        var now = clock.GetUtcNow().UtcTicks;
        // The player is known only once the prize row has been read, so the scope cannot name one
        // up front; HoldPlayers names the player inside the write, before the decision.
        var done = await store.WriteAsync(WriteScope.Shared, s =>
        {
            if (s.GetHeldPrize(statistic, period) is not { } prize)
                return new Decision(null, null);
            s.HoldPlayers([prize.PlayerId]);
            return new Decision(HeldPrizes.Decide(s, statistic, period, decision, now), prize);
        }, CancellationToken.None);
        // Three outcomes: null means no such row, false means that Decide did not accept the
        // decision, and true, the default branch, means that it was made now.
        switch (done.Decided)
        {
            case null:
                await output.WriteLineAsync($"no prize of {statistic} {period} is held");
                return 1;
            case false:
                // Reads the row again to report its present status. The ! relies on the write
                // above, which gives false only after finding the row.
                var current = await store.ReadAsync(s => s.GetHeldPrize(statistic, period)!, CancellationToken.None);
                await output.WriteLineAsync($"refused: the prize of {statistic} {period} was already {current.Status}");
                return 1;
            default:
                await output.WriteLineAsync(decision == HeldPrizes.Released
                    ? $"released: {done.Prize!.Amount} sats paid to player {done.Prize.PublicId}"
                    : $"refused: the prize of {statistic} {period} is closed unpaid");
                return 0;
        }
    }

    /// <summary>
    /// Both values are null when no prize was found, and both are set otherwise; that is why the
    /// success message may use Prize without a check.
    /// </summary>
    private sealed record Decision(bool? Decided, HeldPrizeRow? Prize);

    /// <summary>
    /// Takes the ticks as UTC, and the Z is literal text: 0 ticks would print as 0001-01-01
    /// 00:00:00Z.
    /// </summary>
    private static string Time(long ticks) =>
        new DateTimeOffset(ticks, TimeSpan.Zero).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
