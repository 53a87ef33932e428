/*
 * Checks the harvest counter kept in preferences and the reporter that sends it to the back end.
 * The theory runs a HarvestCounter alone on a headless host and reads the stored string after its
 * additions. The fact plays a whole EarnGame against a loopback server and reads the requests it
 * recorded, clearing them before each step so that each check sees just what that step caused.
 */
using Tillora.Engine;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Scores;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Earn;

public class ScoreReportTests
{
    /// <summary>
    /// In the second row 10 + 2.75 + 0.25 + 0.9 is 13.9, and the whole 13 is stored; in the first,
    /// two halves carry into one coin. The limit is 2^53 - 1, up to which a double holds every
    /// whole number, so 3e38 ends there.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 0.5f, 0.5f }, "1")]
    [InlineData("10", new[] { 2.75f, 0.25f, 0.9f }, "13")]
    [InlineData("10", new[] { -5f, 0f, float.NaN }, "10")]
    [InlineData("9007199254740990", new[] { 5f }, "9007199254740991")]
    [InlineData("9007199254740991", new[] { 3e38f }, "9007199254740991")]
    public void The_harvest_counter_keeps_whole_coins_carries_fractions_ignores_spending_and_stops_at_2_pow_53_minus_1(
        string stored, float[] harvests, string expected)
    {
        using var host = new Tillora.Engine.Hosting.HeadlessHost();
        using var _ = host.Enter();
        if (stored.Length > 0) Prefs.SetString(HarvestCounter.CounterKey, stored);
        var counter = new SceneObject("counter").Add<HarvestCounter>();
        foreach (var coins in harvests) counter.Add(coins);
        Assert.Equal(expected, Prefs.GetString(HarvestCounter.CounterKey));
    }

    [Fact]
    public async Task Harvests_are_reported_as_the_counter_at_most_once_a_minute_and_once_more_at_quit()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        Assert.True(game.StepUntil(() => ManagerGame.ins != null, 10));
        game.Host.StepFrames(2);
        game.Sent.Clear();

        ManagerGame.ins!.HarvestCoin(12.5f);
        ManagerGame.ins.HarvestCoin(-4f);
        game.Host.StepFrames(1);
        game.Settle();
        Assert.Equal("12", Prefs.GetString(HarvestCounter.CounterKey));
        Assert.Equal(new[] { "functions/UpdateHighScore", "statistics" }, game.Sent.Select(s => s.Path).ToArray());
        Assert.Equal(12, EarnGame.ArgumentOf(game.Sent[0].Body)!["amount"]!.GetValue<long>());
        Assert.Contains("\"statisticName\":\"PlayerScore\",\"value\":12", game.Sent[1].Body);
        Assert.Equal("12", Prefs.GetString(ScoreReporter.ReportedKey));

        game.Sent.Clear();
        ManagerGame.ins.HarvestCoin(8);
        // These 30 s lie inside the minute after the first report; the 31 s below take it past 60,
        // and 12.5 + 8 goes out as 20.
        game.Host.StepSeconds(30);
        game.Settle();
        Assert.Empty(game.Sent);
        game.Host.StepSeconds(31);
        game.Settle();
        Assert.Equal(20, EarnGame.ArgumentOf(game.Sent[0].Body)!["amount"]!.GetValue<long>());

        game.Sent.Clear();
        // A minute with an unchanged counter sends nothing.
        game.Host.StepSeconds(61);
        game.Settle();
        Assert.Empty(game.Sent);

        ManagerGame.ins.HarvestCoin(5);
        // The quit report hangs on this handler, so it is attached before Quit; the report then
        // goes without waiting for the minute.
        game.Host.Quitting += EarnLayer.OnQuitting;
        game.Host.Quit();
        Assert.Equal(new[] { "functions/UpdateHighScore" }, game.Sent.Select(s => s.Path).ToArray());
        Assert.Equal(25, EarnGame.ArgumentOf(game.Sent[0].Body)!["amount"]!.GetValue<long>());
        // The reports are answered, but a reported counter is never a score: scores come from the farm's journal.
        var ticket = server.Login("earn-device-0001");
        var row = server.Get(ticket, "leaderboards/Daily/around-player")["leaderboard"]!.AsArray();
        Assert.Empty(row);
    }
}
