/*
 * Checks the summary shown on return to a farm that kept harvesting by itself. Start stamps two
 * planted fields with a time before a fixed clock, so the length of the absence is exact, and
 * switches on auto harvest for Odat1 alone when asked. The tests then step two frames, read the
 * dialog and follow the coins from field to balance when they are collected.
 */
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Away;

public sealed class AwaySummaryTests
{
    private static readonly DateTime Now = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);

    private static GameTestHost Start(int awaySeconds, bool auto, string language = "English") => FarmFixture.Start(p =>
    {
        FarmFixture.Veteran(p);
        FarmFixture.Planted(p, "Odat1", bank: 100);
        FarmFixture.Planted(p, "Odat2", bank: 0);
        if (auto)
            p.SetInt("loopOdat1", 1);
        // A negative awaySeconds puts the stamp after Now, which is how a clock set back is
        // simulated.
        p.SetInt("timeOdat1", ClosingTests.Stamp(Now.AddSeconds(-awaySeconds)));
        p.SetInt("timeOdat2", ClosingTests.Stamp(Now.AddSeconds(-awaySeconds)));
    }, now: Now, language: language);

    [Theory]
    [InlineData(59, true)]
    [InlineData(3600, false)]
    [InlineData(-3600, true)]
    public void Nothing_shows_for_a_short_gap_a_farm_without_auto_harvest_or_a_clock_set_back(int awaySeconds, bool auto)
    {
        using var game = Start(awaySeconds, auto);
        // The same two frames after which the dialog is up in the other tests, so its absence here
        // is not just a matter of being early.
        game.StepFrames(2);
        Assert.False(game.IsActive("DialogAway/dialog"));
    }

    [Fact]
    public void After_an_hour_away_the_summary_tells_what_the_auto_field_earned_and_collect_moves_it_to_the_balance()
    {
        using var game = Start(3720, auto: true);
        game.StepFrames(2);
        Assert.True(game.IsActive("DialogAway/dialog"), "The summary shows after an hour away");
        Assert.Equal("While you were away", game.TextOf("DialogAway/dialog/Window/Title"));
        // 3720 s gives 372 cycles of 20 coins, so 7440, shown as 7.4k. The 100 coins banked before
        // leaving are not part of it.
        Assert.Equal("+7.4k", game.TextOf("txtAwayTotal"));
        Assert.Equal("Away for 1 h 2 min", game.TextOf("txtAwayTime"));
        Assert.Equal(372 * 20 + 100f, game.Field("Odat1").coinInField);

        game.Tap("btnCollectAway");
        Assert.False(game.IsActive("DialogAway/dialog"));
        // Collect moves only the 7440 earned while away. The older 100 stay in the field, and in
        // its saved key.
        Assert.Equal(372 * 20f, PlayerPrefSave.Coin);
        Assert.Equal(100f, game.Field("Odat1").coinInField);
        Assert.Equal(100f, game.Prefs.GetFloat("coinOdat1"));

        // The header counts up to the new balance.
        Assert.NotEqual("7.4k", game.TextOf("txtCoin"));
        game.StepSeconds(CountingText.Seconds + 0.05f);
        Assert.Equal("7.4k", game.TextOf("txtCoin"));
    }

    [Fact]
    public void The_summary_speaks_Vietnamese_on_a_Vietnamese_device()
    {
        using var game = Start(2 * 86400 + 3 * 3600, auto: true, language: "Vietnamese");
        game.StepFrames(2);
        Assert.Equal("Trong lúc bạn vắng nhà", game.TextOf("DialogAway/dialog/Window/Title"));
        Assert.Equal("Bạn đã vắng nhà 2 ngày 3 giờ", game.TextOf("txtAwayTime"));
        Assert.Equal("Nhận", game.TextOf("btnCollectAway"));
    }
}
