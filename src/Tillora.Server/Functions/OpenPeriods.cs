using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>The period a score or an enrolment goes to, read in the write transaction that makes it.</summary>
internal static class OpenPeriods
{
    /// <summary>
    /// The period of <paramref name="statistic"/> containing <paramref name="now"/>, or the next one when
    /// that one's prize is already settled (a server whose clock is behind another's). Called inside the
    /// write transaction, with the clock read there.
    /// </summary>
    public static async ValueTask<StatisticPeriod> AtAsync(IStoreSession s, string statistic, DateTimeOffset now, CancellationToken ct)
    {
        var period = StatisticPeriods.At(statistic, now);
        while (await s.IsSettledAsync(statistic, period.Key, ct))
            period = StatisticPeriods.At(statistic, period.End);
        return period;
    }
}
