/*
 * Checks that the harvest counter follows the farm's own HarvestedCoins and is reported at most
 * once a minute and once more at quit. The theory writes the state, saves the session and reads
 * the counter both as a number and as the stored string. The fact raises the farm's counter in an
 * EarnGame against a loopback server and examines the recorded requests, with the farm's own sync
 * calls filtered out by Reports.
 */
using Tillora.Engine;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Scores;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Earn.Scores;

public class ScoreReportTests
{
    /// <summary>
    /// The fraction is cut, not rounded: 12.99 gives 12. The last row lies about 4096 above 2^53 -
    /// 1 and must stop at that limit.
    /// </summary>
    [Theory]
    [InlineData(0.5 + 0.5, "1")]
    [InlineData(12.99, "12")]
    [InlineData(9007199254740991.0 + 4096, "9007199254740991")]
    public void The_harvest_counter_is_the_farms_whole_harvested_coins_up_to_2_pow_53_minus_1(double harvested, string expected)
    {
        using var game = Tillora.Game.Tests.Support.GameTestHost.Start();
        var session = FarmSession.Current;
        session.State.HarvestedCoins = harvested;
        session.Save();
        Assert.Equal(long.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), HarvestCounter.Read());
        Assert.Equal(expected, Prefs.GetString(HarvestCounter.CounterKey));
    }

    [Fact]
    public async Task Harvests_are_reported_as_the_counter_at_most_once_a_minute_and_once_more_at_quit()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        Assert.True(game.StepUntil(() => game.FarmOnScreen, 10));
        game.Host.StepFrames(2);
        game.Sent.Clear();

        // The farm's counter as its harvests raise it; the journal's sync goes its own way (farm/ calls).
        game.SetHarvested(12);
        game.Host.StepFrames(1);
        game.Settle();
        Assert.Equal("12", Prefs.GetString(HarvestCounter.CounterKey));
        Assert.Equal(new[] { "functions/UpdateHighScore", "statistics" }, Reports(game));
        // The checks by position need the farm/ calls gone, since a journal sync may land before
        // or between the two reports.
        var sent = game.Sent.Where(x => !x.Path.StartsWith("farm/", StringComparison.Ordinal)).ToList();
        Assert.Equal(12, EarnGame.ArgumentOf(sent[0].Body)!["amount"]!.GetValue<long>());
        Assert.Contains("\"statisticName\":\"PlayerScore\",\"value\":12", sent[1].Body);
        Assert.Equal("12", Prefs.GetString(ScoreReporter.ReportedKey));

        game.Sent.Clear();
        game.SetHarvested(20);
        // 30 s stay inside the minute after the first report; with the 31 s below it is 61 s and
        // the 20 goes out.
        game.Host.StepSeconds(30);
        game.Settle();
        Assert.Empty(Reports(game));
        game.Host.StepSeconds(31);
        game.Settle();
        Assert.Equal(20, EarnGame.ArgumentOf(game.Sent.First(x => x.Path == "functions/UpdateHighScore").Body)!["amount"]!.GetValue<long>());

        game.Sent.Clear();
        // The counter has not moved since 20 was reported, so a further minute sends nothing.
        game.Host.StepSeconds(61);
        game.Settle();
        Assert.Empty(Reports(game));

        game.SetHarvested(25);
        game.Host.Quitting += EarnLayer.OnQuitting;
        game.Host.Quit();
        Assert.Equal(new[] { "functions/UpdateHighScore" }, Reports(game));
        Assert.Equal(25, EarnGame.ArgumentOf(game.Sent.First(x => x.Path == "functions/UpdateHighScore").Body)!["amount"]!.GetValue<long>());
        // The reports are answered, but a reported counter is never a score: scores come from the farm's journal.
        var ticket = server.Login("earn-device-0001");
        var row = server.Get(ticket, "leaderboards/Daily/around-player")["leaderboard"]!.AsArray();
        Assert.Empty(row);
    }

    private static string[] Reports(EarnGame game) =>
        game.Sent.Select(x => x.Path).Where(p => !p.StartsWith("farm/", StringComparison.Ordinal)).ToArray();
}
