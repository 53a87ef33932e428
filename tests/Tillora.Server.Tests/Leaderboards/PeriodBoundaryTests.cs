/*
 * Checks that a statistic changes period exactly at its reset instant and that the finished period
 * stays readable. The single test runs once per data row: it earns 110 coins shortly before the
 * reset, reads the board one second before it and again at it, then asks for the old period by
 * key. Time moves only when the test sets the server's clock.
 */
using System.Globalization;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Leaderboards;

public sealed class PeriodBoundaryTests
{
    /// <summary>
    /// The rows include a year's end, a leap day and weeks that cross a year. PlayerScore keys are
    /// Mondays, Monthly keys the first of the month.
    /// </summary>
    [Theory]
    // statistic, the reset instant (UTC), period key just before it, period key at it
    [InlineData("Daily", "2026-12-24T00:00:00", "2026-12-23", "2026-12-24")]
    [InlineData("Daily", "2027-01-01T00:00:00", "2026-12-31", "2027-01-01")]
    [InlineData("Daily", "2028-02-29T00:00:00", "2028-02-28", "2028-02-29")]
    [InlineData("PlayerScore", "2026-12-28T00:00:00", "2026-12-21", "2026-12-28")]
    [InlineData("PlayerScore", "2027-01-04T00:00:00", "2026-12-28", "2027-01-04")]
    [InlineData("PlayerScore", "2024-12-30T00:00:00", "2024-12-23", "2024-12-30")]
    [InlineData("Monthly", "2027-01-01T00:00:00", "2026-12-01", "2027-01-01")]
    [InlineData("Monthly", "2028-03-01T00:00:00", "2028-02-01", "2028-03-01")]
    [InlineData("Monthly", "2026-05-01T00:00:00", "2026-04-01", "2026-05-01")]
    public async Task A_statistic_starts_a_new_period_at_its_reset_second_and_keeps_the_old_one(
        string statistic, string reset, string keyBefore, string keyAt)
    {
        // The Z marks the text as UTC; without an offset it would be read in the machine's local
        // time zone.
        var edge = DateTimeOffset.Parse(reset + "Z", CultureInfo.InvariantCulture);
        await using var server = await ServerHarness.StartAsync(start: edge.AddMinutes(-1));
        var player = await server.LoginAsync();
        // One harvest, ten seconds after planting, well before the reset.
        Assert.Equal(110, await player.EarnAsync(server, harvests: 1));
        // The last second still belongs to the old period, so its key, its score and a nextReset
        // equal to the edge are expected.
        server.Clock.Now = edge.AddSeconds(-1);

        var before = await player.GetJsonAsync($"api/v1/leaderboards/{statistic}/around-player");
        Assert.Equal(keyBefore, before.GetProperty("periodKey").GetString());
        Assert.Equal(edge, before.GetProperty("nextReset").GetDateTimeOffset());
        Assert.Equal(110, Assert.Single(before.GetProperty("leaderboard").EnumerateArray()).GetProperty("value").GetInt32());

        // The edge itself is already the new period, whose board starts empty.
        server.Clock.Now = edge;
        var at = await player.GetJsonAsync($"api/v1/leaderboards/{statistic}?maxResults=10");
        Assert.Equal(keyAt, at.GetProperty("periodKey").GetString());
        Assert.Empty(at.GetProperty("leaderboard").EnumerateArray());
        // Must lie strictly after the edge, or clients would be told to wait for a reset that has
        // just happened.
        Assert.True(at.GetProperty("nextReset").GetDateTimeOffset() > edge);

        var old = await player.GetJsonAsync($"api/v1/leaderboards/{statistic}?periodKey={keyBefore}");
        Assert.Equal(110, Assert.Single(old.GetProperty("leaderboard").EnumerateArray()).GetProperty("value").GetInt32());
    }
}
