/*
 * Follows a planted field through its growth cycles: time away, ripening, harvesting, the choice
 * of marker, bad stored values and drawing order. Tests write preferences before the start,
 * because the field reads its state from them, then step the game's time and compare the field
 * with what was stored. The numbers below use the fixture's 10-second cycle. A manual field stops
 * after banking, while one with its loop key set is also credited for the time away.
 */
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm.Fields;

public sealed class FieldCycleTests
{
    /// <summary>
    /// A fixed clock makes the stored stamps and the credited cycles exact.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
    private static int Stamp(DateTime t) => PlayerPrefSave.GetTimeNow(t);

    /// <summary>
    /// Seconds away are divided by the 10-second cycle and rounded half to even, then paid at 5
    /// coins each on top of the 20 banked: 125 s is 12.5, so 12 cycles and 80 coins; 135 s is 13.5,
    /// so 14 cycles and 90 coins. A stamp 50 seconds in the future earns nothing and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(125, 80f)]
    [InlineData(135, 90f)]
    [InlineData(0, 20f)]
    [InlineData(-50, 20f)]
    public void An_auto_harvest_field_is_credited_the_cycles_it_missed_rounded_half_to_even(int secondsAway, float expectedBank)
    {
        var content = FarmFixture.Content().WithField(0, f => f with { quantityCoinGoc = 5 });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0", bank: 20);
            p.SetInt("loopOdat0", 1);
            p.SetInt("timeOdat0", Stamp(Now) - secondsAway);
        }, content, Now);

        Assert.Equal(expectedBank, game.Field("Odat0").coinInField);
        Assert.Equal(ManagerGame.CurrencyToString(expectedBank), game.TextOf("Odat0/overlay/txtCoinHarvest"));
        // The stamp moves up to the present once the time is credited; left as it was, the next
        // start would pay for the same absence again.
        Assert.Equal(Stamp(Now), Prefs.GetInt("timeOdat0"));
    }

    [Fact]
    public void A_manual_field_gets_nothing_for_the_time_away_but_keeps_its_bank()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat1", bank: 30);
            // 1000 seconds would be 100 cycles for an auto-harvest field.
            p.SetInt("timeOdat1", Stamp(Now) - 1000);
        }, now: Now);

        Assert.Equal(30f, game.Field("Odat1").coinInField);
        Assert.Equal(1, game.Field("Odat1").RunningCycles);
    }

    [Fact]
    public void A_growth_cycle_banks_the_yield_and_a_manual_field_then_waits()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat1");
        });
        var field = game.Field("Odat1");
        Assert.True(game.IsActive("Odat1/overlay/growthBar"));

        // Stopping half a second early puts the bar at about 0.95 with the bank still empty; the
        // next full second carries the cycle past its end.
        game.StepSeconds(FarmFixture.CycleSeconds - 0.5f);
        Assert.Equal(0f, field.coinInField);
        Assert.InRange(field.imgFill!.FillAmount, 0.9f, 0.99f);

        game.StepSeconds(1f);
        Assert.Equal(FarmFixture.Yield(1), field.coinInField);
        Assert.Equal(FarmFixture.Yield(1), Prefs.GetFloat("coinOdat1"));
        Assert.Equal("20", game.TextOf("Odat1/overlay/txtCoinHarvest"));

        // Three more cycle lengths add nothing, as a manual field starts no new cycle until it is
        // harvested.
        game.StepSeconds(3 * FarmFixture.CycleSeconds);
        Assert.Equal(FarmFixture.Yield(1), field.coinInField);
        Assert.Equal(0, field.RunningCycles);
    }

    [Fact]
    public void Harvesting_a_stored_bank_at_once_runs_two_cycles_that_each_bank_the_yield()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0", bank: 30);
        });
        var field = game.Field("Odat0");
        // The first cycle has run since the start, so it ends at 10 s and the one begun by this
        // harvest at 12 s. Stepping one cycle length from 2 s reaches both ends.
        game.StepSeconds(2f);
        field.ClickField();
        Assert.Equal(30f, PlayerPrefSave.Coin);
        Assert.Equal(0f, Prefs.GetFloat("coinOdat0"));
        Assert.Equal(2, field.RunningCycles);

        game.StepSeconds(FarmFixture.CycleSeconds);
        Assert.Equal(2 * FarmFixture.Yield(0), field.coinInField);
    }

    /// <summary>
    /// The limit itself belongs to the bar: exactly 0.5 s still shows it.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, true)]
    [InlineData(0.5f, true, false)]
    public void A_growth_time_below_half_a_second_shows_the_fast_marker_instead_of_the_bar(float time, bool bar, bool fast)
    {
        var content = FarmFixture.Content().WithField(0, f => f with { timeGoc = time });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0");
        }, content);

        Assert.Equal(bar, game.IsActive("Odat0/overlay/growthBar"));
        Assert.Equal(fast, game.IsActive("Odat0/overlay/fastMarker"));
    }

    [Fact]
    public void Out_of_range_stored_values_fall_back_to_the_configured_ones_with_a_log_line()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0");
            // Each value is out of range in its own way: an id beyond the catalogue, a negative
            // divisor and a negative yield step. The field must then grow its configured plant at
            // the plain time and yield.
            p.SetInt("idplantsOdat0", 99);
            p.SetInt("upgradespeedOdat0", -2);
            p.SetInt("upgradequantityOdat0", -3);
        });
        var field = game.Field("Odat0");

        Assert.Equal(0, field.idPlants);
        Assert.Equal(FarmFixture.CycleSeconds, field.time);
        Assert.Equal(FarmFixture.Yield(0), field.quantityCoin);
        Assert.NotNull(field.PlantedVisual);
        Assert.Contains(game.LogLines, l => l.Contains("plant id 99", StringComparison.Ordinal));
        Assert.Contains(game.LogLines, l => l.Contains("speed divisor -2", StringComparison.Ordinal));
    }

    [Fact]
    public void Plants_lower_on_the_field_draw_over_higher_ones()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat4");
        });
        var visual = game.Field("Odat4").PlantedVisual!;
        for (var i = 0; i < visual.ChildCount; i++)
        {
            var picture = visual.GetChild(i).GetChild(0);
            // The sorting order comes from the height, in hundredths of a unit below 10: a picture
            // at y 2 gets 800 and one at y -1.5 gets 1150, so the lower one is drawn on top.
            var expected = (int)MathF.Round((10f - picture.Transform.Position.Y) * 100f, MidpointRounding.ToEven);
            Assert.Equal(expected, picture.Get<SpriteRenderer>()!.SortingOrder);
        }

        // Guards against plants that all stand at one height, which would satisfy the formula
        // without any overlap order.
        Assert.True(visual.GetChild(3).GetChild(0).Get<SpriteRenderer>()!.SortingOrder
            > visual.GetChild(0).GetChild(0).Get<SpriteRenderer>()!.SortingOrder);
    }
}
