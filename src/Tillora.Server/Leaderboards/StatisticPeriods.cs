using System.Globalization;
using Tillora.Contracts.Functions;

namespace Tillora.Server.Leaderboards;

/// <summary>One period of a statistic: from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive), UTC.</summary>
internal readonly record struct StatisticPeriod(string Statistic, DateTimeOffset Start, DateTimeOffset End)
{
    /// <summary>The key stored with every value of the period: its first day, yyyy-MM-dd.</summary>
    public string Key => Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// The reset schedule of the three statistics: "Daily" at 00:00 UTC every day, "PlayerScore"
/// every Monday at 00:00 UTC, "Monthly" on the 1st at 00:00 UTC.
/// </summary>
internal static class StatisticPeriods
{
    public static readonly string[] All = [StatisticNames.Daily, StatisticNames.PlayerScore, StatisticNames.Monthly];

    public static bool IsKnown(string? statistic) =>
        statistic is StatisticNames.Daily or StatisticNames.PlayerScore or StatisticNames.Monthly;

    /// <summary>The period of <paramref name="statistic"/> that contains <paramref name="now"/>.</summary>
    public static StatisticPeriod At(string statistic, DateTimeOffset now)
    {
        var utc = now.ToUniversalTime();
        var day = new DateTimeOffset(utc.Year, utc.Month, utc.Day, 0, 0, 0, TimeSpan.Zero);
        switch (statistic)
        {
            case StatisticNames.Daily:
                return new(statistic, day, day.AddDays(1));
            case StatisticNames.PlayerScore:
                var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
                var monday = day.AddDays(-sinceMonday);
                return new(statistic, monday, monday.AddDays(7));
            case StatisticNames.Monthly:
                var first = new DateTimeOffset(utc.Year, utc.Month, 1, 0, 0, 0, TimeSpan.Zero);
                return new(statistic, first, first.AddMonths(1));
            default:
                throw new ArgumentOutOfRangeException(nameof(statistic), statistic, "Unknown statistic.");
        }
    }

    /// <summary>
    /// The period a score or an enrolment made at <paramref name="now"/> goes to: the one containing
    /// <paramref name="now"/>, or the next one when that one's prize is already settled (a server
    /// whose clock is behind another's). Called inside the write transaction, with the clock read there.
    /// </summary>
    public static StatisticPeriod OpenAt(Storage.IStoreSession s, string statistic, DateTimeOffset now)
    {
        var period = At(statistic, now);
        while (s.IsSettled(statistic, period.Key))
            period = At(statistic, period.End);
        return period;
    }

    /// <summary>Whether <paramref name="key"/> is a period key this schedule can produce.</summary>
    public static bool IsPeriodKey(string statistic, string key)
    {
        if (!DateTimeOffset.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start))
            return false;
        // A period that would end past the calendar's last day has no key.
        return start.UtcDateTime < DateTime.MaxValue.Date.AddMonths(-1) && At(statistic, start).Key == key;
    }
}
