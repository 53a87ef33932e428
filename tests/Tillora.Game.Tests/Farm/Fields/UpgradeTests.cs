/*
 * Exercises field upgrades from the badge press down to stored level, price, speed and yield, and
 * the auto-harvest offer. Badge tests tap btnUpgrade first, since the badge is used in upgrade
 * mode, then press at its canvas position and step time while the press is held. Milestone tests
 * store the level just below the milestone and coins for a single purchase, so that holding longer
 * cannot buy past it. The price test calls LoopClick directly, and the auto-harvest tests go
 * through BuyAutoHarvestOfFieldZero.
 */
using Tillora.Farm;
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm.Fields;

public sealed class UpgradeTests
{
    /// <summary>
    /// Reads the badge's place at the moment of the call, so call it once upgrade mode has opened.
    /// </summary>
    private static Vector2 BadgeCentre(GameTestHost game, string field)
    {
        var rect = ((RectTransform)game.Find(field + "/overlay/badge").Transform).CanvasRect;
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    private static void HoldBadge(GameTestHost game, string field, float seconds)
    {
        game.Press(BadgeCentre(game, field));
        game.StepSeconds(seconds);
        game.Release();
        // One more frame lets the game handle the release before the caller reads any results.
        game.StepFrames(1);
    }

    [Fact]
    public void Holding_the_badge_with_coins_for_three_levels_buys_exactly_three()
    {
        using var game = FarmFixture.Start(p =>
        {
            // The price starts at 100 and rises by 50 a level, so 450 coins pay for levels 2, 3
            // and 4 and leave nothing towards the next price of 250. The hold is stopped by the
            // coins, not by its length.
            FarmFixture.Veteran(p, coins: 100 + 150 + 200);
            FarmFixture.Planted(p, "Odat0");
        });
        game.Tap("btnUpgrade");
        Assert.True(game.IsActive("Odat0/overlay/badge"));
        Assert.Equal("1", game.TextOf("Odat0/overlay/badge/txtLevel"));
        Assert.Equal("100", game.TextOf("Odat0/overlay/badge/txtCoinUpgrade"));

        HoldBadge(game, "Odat0", 1f);

        Assert.Equal(4, Prefs.GetInt("upgradelevelOdat0"));
        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.Equal(250f, Prefs.GetFloat("coinupgradelevelOdat0"));
        Assert.Equal("4", game.TextOf("Odat0/overlay/badge/txtLevel"));
        Assert.Equal("250", game.TextOf("Odat0/overlay/badge/txtCoinUpgrade"));
    }

    [Fact]
    public void A_press_that_began_off_the_badge_and_was_released_on_it_stops_buying_at_the_release()
    {
        using var game = FarmFixture.Start(p =>
        {
            // A purse this large cannot run dry during the test, so a level that stands still
            // afterwards is due to the release.
            FarmFixture.Veteran(p, coins: 100_000);
            FarmFixture.Planted(p, "Odat0");
        });
        game.Tap("btnUpgrade");
        var badge = BadgeCentre(game, "Odat0");
        game.Press(badge + new System.Numerics.Vector2(0, 260));
        // The press has to be seen away from the badge before the pointer moves; otherwise this
        // would be an ordinary badge press.
        game.StepFrames(2);
        game.Move(badge);
        game.StepSeconds(0.35f);
        game.Release();
        game.StepFrames(1);
        var level = Prefs.GetInt("upgradelevelOdat0");
        var coins = PlayerPrefSave.Coin;
        // Without a purchase during the drag, the unchanged level below would prove nothing.
        Assert.True(level > 1, "Dragging onto the badge while held buys, as a touch sliding onto it would.");

        game.StepSeconds(2f);

        Assert.Equal(level, Prefs.GetInt("upgradelevelOdat0"));
        Assert.Equal(coins, PlayerPrefSave.Coin);
    }

    [Fact]
    public void A_badge_press_that_the_coins_do_not_cover_buys_nothing()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 99);
            FarmFixture.Planted(p, "Odat0");
        });
        game.Tap("btnUpgrade");
        HoldBadge(game, "Odat0", 0.5f);

        Assert.Equal("1", game.Field("Odat0").txtLevel!.text);
        // The badge shows level 1 although nothing is stored; the level key appears with the first
        // purchase.
        Assert.False(Prefs.HasKey("upgradelevelOdat0"), "No level was bought");
        Assert.Equal(99f, PlayerPrefSave.Coin);
    }

    /// <summary>
    /// The first speed step goes from no stored divisor to 2, and later ones add 1: level 25 cuts
    /// the 10-second cycle to 5 s and level 50 to about 3.33 s.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 25, 2)]
    [InlineData(49, 2, 50, 3)]
    public void Levels_25_and_50_each_step_the_speed_with_the_speed_banner(int storedLevel, int storedDivisor, int level, int divisor)
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 100);
            FarmFixture.Planted(p, "Odat0");
            p.SetInt("upgradelevelOdat0", storedLevel);
            p.SetFloat("coinupgradelevelOdat0", 100);
            // A divisor of 0 in the data stands for a field that has had no speed step, so the key
            // is left out.
            if (storedDivisor > 0)
                p.SetInt("upgradespeedOdat0", storedDivisor);
        });
        game.Tap("btnUpgrade");
        HoldBadge(game, "Odat0", 0.5f);

        var field = game.Field("Odat0");
        Assert.Equal(level, Prefs.GetInt("upgradelevelOdat0"));
        Assert.Equal(divisor, Prefs.GetInt("upgradespeedOdat0"));
        // 10 / 3 has no exact value, hence the comparison to four decimals.
        Assert.Equal(FarmFixture.CycleSeconds / divisor, field.time, 4);
        Assert.True(game.IsActive("UiNotification"));
        Assert.Equal("Speed +100%", game.Find("UiNotification").GetChild(1).Get<Text>()!.text);
    }

    [Fact]
    public void Level_300_is_a_quantity_milestone_that_doubles_then_adds_two_steps()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 100);
            FarmFixture.Planted(p, "Odat0");
            p.SetInt("upgradelevelOdat0", 299);
            p.SetFloat("coinupgradelevelOdat0", 100);
            // With one step already stored the milestone adds 2, making 3, so the yield goes from
            // twice to four times the base.
            p.SetInt("upgradequantityOdat0", 1);
        });
        game.Tap("btnUpgrade");
        HoldBadge(game, "Odat0", 0.5f);

        Assert.Equal(3, Prefs.GetInt("upgradequantityOdat0"));
        Assert.Equal(FarmFixture.Yield(0) * 4, game.Field("Odat0").quantityCoin);
        Assert.Equal("Upgrade", game.Find("UiNotification").GetChild(1).Get<Text>()!.text);
    }

    /// <summary>
    /// The step is taken from the base price and stays the same for the next level. Half of 25 is
    /// 12.5, rounded to 12, so two purchases cost 25 and 37 and the third would cost 49; half of 15
    /// is 7.5, rounded to 8.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f)]
    [InlineData(25f, 12f)]
    [InlineData(15f, 8f)]
    public void The_level_price_grows_by_half_the_base_price_rounded_half_to_even(float basePrice, float step)
    {
        var content = FarmFixture.Content().WithField(0, f => f with { coinOriginalGoc = basePrice });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 10_000);
            FarmFixture.Planted(p, "Odat0");
        }, content);
        var field = game.Field("Odat0");
        // One call makes one purchase, without the timing of a held badge.
        field.LoopClick();
        field.LoopClick();
        Assert.Equal(basePrice + 2 * step, field.coinOriginal);
        Assert.Equal(10_000 - basePrice - (basePrice + step), PlayerPrefSave.Coin);
    }

    [Fact]
    public void Auto_harvest_chains_cycles_by_itself()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 1000);
            FarmFixture.Planted(p, "Odat0");
        });
        var field = game.Field("Odat0");
        BuyAutoHarvestOfFieldZero(field);
        Assert.True(Prefs.HasKey("loopOdat0"));
        // The cycle already growing carries on; turning on auto-harvest must not start a second
        // one beside it.
        Assert.Equal(1, field.RunningCycles);
        Assert.Equal("Autoharvest", game.Find("UiNotification").GetChild(1).Get<Text>()!.text);

        // The extra half second moves past the third end at 30 s, so three yields are banked and
        // the fourth cycle is running.
        game.StepSeconds(3 * FarmFixture.CycleSeconds + 0.5f);
        Assert.Equal(3 * FarmFixture.Yield(0), field.coinInField);
        Assert.Equal(1, field.RunningCycles);
    }

    [Fact]
    public void Auto_harvest_bought_for_a_locked_field_waits_for_its_planting()
    {
        using var game = FarmFixture.Start(p => FarmFixture.Veteran(p, coins: 1000));
        var field = game.Field("Odat0");
        BuyAutoHarvestOfFieldZero(field);
        // Time enough for two cycles, had the offer started any on the unplanted field.
        game.StepSeconds(2 * FarmFixture.CycleSeconds);

        Assert.Equal(0, field.RunningCycles);
        Assert.Equal(0f, field.coinInField);
        Assert.Equal(0f, Prefs.GetFloat("coinOdat0"));

        // Planting starts the chain, and two yields from one planting show that the earlier
        // purchase was remembered.
        Assert.True(field.PlantTree(0));
        game.StepSeconds(2 * FarmFixture.CycleSeconds + 0.5f);
        Assert.Equal(2 * FarmFixture.Yield(0), field.coinInField);
    }

    /// <summary>The fixture's coin offer 0 (1000 coins) turns on auto-harvest for field 0; the shop then tells the field.</summary>
    private static void BuyAutoHarvestOfFieldZero(SCRField field)
    {
        // Applied before the field is told; a refusal, for instance with fewer than 1000 coins,
        // fails here rather than in a later assertion.
        Assert.True(FarmSession.Current.Apply(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Coin, Item: 0)).Accepted);
        field.Loop();
    }
}
