/*
 * Tests selling the whole farm for seeds. The path runs from btnSellSeed, which opens the dialog,
 * through btnSell, which checks the number of planted fields and asks for confirmation, to
 * btnSellYes, which sells. Coins and field keys go at once, while the seeds arrive only when the
 * truck returns; checkSellAll is true in between. The Farm helper builds a save with a chosen
 * number of planted fields, and the tests stop at different points of that path.
 */
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

public sealed class SellAllTests
{
    /// <summary>
    /// Plants the first fields in order and gives each a bank, a level and a raised price, so that
    /// the sale has something to erase on every one of them. The opened-field counter is written to
    /// match.
    /// </summary>
    private static GameTestHost Farm(int planted) => FarmFixture.Start(p =>
    {
        FarmFixture.Veteran(p, coins: 500);
        p.SetFloat("seed", 60);
        p.SetInt("openedField", planted);
        for (var i = 0; i < planted; i++)
        {
            FarmFixture.Planted(p, "Odat" + i, bank: 5);
            p.SetInt("upgradelevelOdat" + i, 3);
            p.SetFloat("coinupgradelevelOdat" + i, 200);
        }

        // Odat11 stays locked in these tests but owns a yield step, so the reset has to cover
        // unplanted fields as well.
        p.SetInt("upgradequantityOdat11", 1);
        p.SetInt("upgradecoin0", 1);
        p.SetInt("upgradediamond0", 1);
    });

    /// <summary>
    /// Five is one short of what the sale accepts; the next test shows that six is enough.
    /// </summary>
    [Fact]
    public void Selling_with_five_planted_fields_is_refused_and_keeps_the_coins()
    {
        using var game = Farm(5);
        game.Tap("btnSellSeed");
        Assert.True(game.IsActive("dialogSellSeed"));
        game.Tap("btnSell");

        Assert.Equal(500f, PlayerPrefSave.Coin);
        Assert.True(PlayerPrefSave.checkUnlock("Odat0"));
        Assert.False(game.Manager.checkSellAll);
        Assert.Contains(game.Host.Find("Canvas").GetAllInChildren<Text>(), t => t.text == "You need more than 6 field!");
    }

    [Fact]
    public void Selling_six_planted_fields_gives_up_the_coins_now_and_pays_seeds_eighteen_seconds_later()
    {
        using var game = Farm(6);
        game.Tap("btnSellSeed");
        game.Tap("btnSell");
        Assert.True(game.IsActive("DialogSellConfirm/dialog"), "The sell button asks before selling");
        // The quote is the gain alone: yields of 210 plus six times a sixth of the 60 seeds held.
        // The final balance is therefore 60 + 270 = 330.
        Assert.Equal("You will get 270 seeds.\nYour fields lock again and your coins are given up.", game.TextOf("txtSellSeeds"));
        Assert.Equal(500f, PlayerPrefSave.Coin);
        game.Tap("btnSellYes");

        Assert.False(game.IsActive("DialogSellConfirm/dialog"));
        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.Equal("0", game.TextOf("txtCoin"));
        Assert.True(game.Manager.checkSellAll);
        Assert.False(game.IsActive("dialogSellSeed"));
        Assert.Equal(0, PlayerPrefSave.OpenedField);
        // Goes through all twelve fields, planted or not: stored keys, plant, running cycles and
        // yield must be back to the configured state before the truck returns.
        for (var i = 0; i < 12; i++)
        {
            var name = "Odat" + i;
            Assert.False(Prefs.HasKey(name), name + " is locked again");
            foreach (var prefix in PlayerPrefSave.FieldPrefixes)
                Assert.False(Prefs.HasKey(prefix + name), prefix + name + " is gone");
            var field = game.Field(name);
            Assert.Null(field.PlantedVisual);
            Assert.Equal(0, field.RunningCycles);
            Assert.Equal(FarmFixture.Yield(i), field.quantityCoin);
        }

        Assert.False(Prefs.HasKey("upgradecoin0"), "Coin shop purchases are forgotten");
        Assert.True(Prefs.HasKey("upgradediamond0"), "Diamond shop purchases survive");

        // Each planted field adds its yield and a sixth of the seed balance.
        var expectedSeeds = 60f + (10 + 20 + 30 + 40 + 50 + 60) + 60f;
        // 17.8 seconds is just short of the payout and 18.2 just past it, so the two steps pin the
        // moment to about 18 seconds.
        game.StepSeconds(17.8f);
        Assert.Equal(60f, PlayerPrefSave.Seed);
        Assert.True(game.IsActive("Car"));
        game.StepSeconds(0.4f);
        Assert.Equal(expectedSeeds, PlayerPrefSave.Seed);
        Assert.False(game.Manager.checkSellAll);
        Assert.True(game.IsActive("CarIdle"));
        Assert.False(game.IsActive("Car"));

        // Cycles were running when the farm was sold. Two more cycle lengths give a leftover one
        // time to finish, which would recreate the deleted bank key.
        game.StepSeconds(2 * FarmFixture.CycleSeconds);
        Assert.False(Prefs.HasKey("coinOdat0"), "A reset field never banks a cycle that was under way");
    }

    [Fact]
    public void Taps_are_ignored_while_the_truck_is_away()
    {
        using var game = Farm(6);
        game.Tap("btnSellSeed");
        game.Tap("btnSell");
        game.Tap("btnSellYes");
        // No time has passed since the confirmation, so the truck is still out and the tap must
        // neither unlock the field nor change the coins.
        game.Field("Odat0").ClickField();
        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.False(Prefs.HasKey("Odat0"));
    }

    [Fact]
    public void Keeping_the_farm_at_the_question_sells_nothing()
    {
        using var game = Farm(6);
        game.Tap("btnSellSeed");
        game.Tap("btnSell");
        // Declining closes the question and must leave coins, field count and unlock keys as they
        // were, with no truck sent.
        game.Tap("btnSellNo");

        Assert.False(game.IsActive("DialogSellConfirm/dialog"));
        Assert.Equal(500f, PlayerPrefSave.Coin);
        Assert.Equal(6, PlayerPrefSave.OpenedField);
        Assert.True(Prefs.HasKey("Odat0"));
        Assert.False(game.Manager.checkSellAll);
    }
}
