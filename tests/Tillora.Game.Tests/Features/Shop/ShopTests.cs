/*
 * Drives the shop through taps on a running farm and checks what the three slots show, what a
 * purchase costs and what it changes. Each test prefills the saved preferences, opens the shop,
 * picks a tab and then reads the slots, the purchase flags and the balances. Coin and seed offers
 * move up to fill free slots, while diamond entries stay in their own. Some tests pass a small
 * catalogue of their own so that prices and indexes are known; the others rely on the embedded
 * one.
 */
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Shop;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Shop;

public sealed class ShopTests
{
    [Fact]
    public void The_coin_tab_shows_the_three_lowest_unbought_offers_and_refills_after_each_purchase()
    {
        // 100 coins cover offer 0 at 50 but not offer 1, which is why slot 0 has a green button
        // and slot 1 a gray one.
        using var game = Start(p => AfterTutorial(p, coin: 100));
        game.Tap("btnShop");
        Assert.True(game.IsActive("DialogShop/dialog"), "The shop button opens the shop");
        Assert.Equal([0, 1, 2], Shown());
        Assert.Equal("Auto harvest", Slot(0).txtTitle!.text);
        Assert.Equal("Your Rice field harvests by itself, even while you are away!", Slot(0).txtDetail!.text);
        Assert.Equal("50", Slot(0).txtPrice!.text);
        Assert.Equal("ui/button/green", Slot(0).imgButtonMoney!.Sprite!.Name);
        Assert.Equal("ui/button/gray", Slot(1).imgButtonMoney!.Sprite!.Name);

        game.Tap(BuyButton(0));
        Assert.True(game.Prefs.HasKey("upgradecoin0"), "The purchase is remembered by its flag");
        Assert.True(game.Prefs.HasKey("loopOdat0"), "Coin offer 0 gives field 0 auto-harvest");
        Assert.Equal(50f, PlayerPrefSave.Coin);
        Assert.Equal([1, 2, 3], Shown());

        SetBalance("coin", 10_000);
        // Slots refilled by the last purchase ignore taps until this pause is over, so the next
        // tap would buy nothing without it.
        game.StepSeconds(ItemShop.RefillPause);
        // Slot 1 holds offer 2 of [1, 2, 3]. Buying it leaves offer 1 in place and pulls 3 and 4
        // up.
        game.Tap(BuyButton(1));
        Assert.True(game.Prefs.HasKey("upgradecoin2"));
        Assert.Equal([1, 3, 4], Shown());
        game.StepSeconds(ItemShop.RefillPause);
        game.Tap(BuyButton(0));
        // Offer 1 has an odd index, so it raises field 0's yield step from 0 to 1 instead of
        // giving auto-harvest.
        Assert.Equal(1, game.Prefs.GetInt("upgradequantityOdat0"));
        Assert.False(game.Prefs.HasKey("upgradecoin3"));
        Assert.Equal([3, 4, 5], Shown());
        Assert.Equal(10_000f - 300 - 150, PlayerPrefSave.Coin);
    }

    [Fact]
    public void Five_fast_taps_on_a_buy_button_buy_one_offer_and_the_refilled_slot_buys_again_after_a_pause()
    {
        using var game = Start(p => AfterTutorial(p, coin: 100_000));
        game.Tap("btnShop");
        // The first tap buys offer 0 and puts offer 1 in the same slot. The other four land within
        // the refill pause, and with 100,000 coins money cannot be what stops them.
        for (var i = 0; i < 5; i++)
            game.Tap(BuyButton(0));

        Assert.True(game.Prefs.HasKey("upgradecoin0"));
        Assert.False(game.Prefs.HasKey("upgradecoin1"), "Taps on a slot that was just refilled buy nothing");
        Assert.Equal(100_000f - 50, PlayerPrefSave.Coin);

        game.StepSeconds(ItemShop.RefillPause);
        game.Tap(BuyButton(0));
        Assert.True(game.Prefs.HasKey("upgradecoin1"), "After the pause the refilled offer can be bought");
    }

    /// <summary>
    /// The expected arrays list the unbought offers in ascending order, padded with -1. With 0 and
    /// 2 bought out of four, offers 1 and 3 move up to slots 0 and 1, and slot 2 is covered.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, new[] { 1, 3, -1 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 0, -1, -1 })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { -1, -1, -1 })]
    [InlineData(new int[0], new[] { 0, 1, 2 })]
    public void Slots_without_an_unbought_seed_offer_are_covered(int[] bought, int[] shown)
    {
        var shops = new DataShops { seed = [Seed(10), Seed(20), Seed(30), Seed(40)] };
        using var game = Start(p =>
        {
            AfterTutorial(p);
            foreach (var i in bought)
                p.SetInt("upgradeseed" + i, 1);
        }, shops);
        game.Tap("btnShop");
        game.Tap("btnSeed");
        Assert.Equal(shown, Shown());
    }

    /// <summary>
    /// Entry i belongs to slot i and nothing moves up: with entry 1 bought the slots show [0, -1,
    /// 2], where the seed tab would show [0, 2, 3].
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 1, 2 })]
    [InlineData(new[] { 1 }, new[] { 0, -1, 2 })]
    [InlineData(new[] { 0 }, new[] { -1, 1, 2 })]
    [InlineData(new[] { 0, 1, 2 }, new[] { -1, -1, -1 })]
    public void Diamond_entries_keep_their_slots_and_entries_from_3_on_are_never_offered(int[] bought, int[] shown)
    {
        var shops = new DataShops { diamond = [Diamond(10), Diamond(20), Diamond(30), Diamond(40), Diamond(50)] };
        using var game = Start(p =>
        {
            AfterTutorial(p, diamond: 1000);
            foreach (var i in bought)
                p.SetInt("upgradediamond" + i, 1);
        }, shops);
        game.Tap("btnShop");
        game.Tap("btnDiamond");
        Assert.Equal(shown, Shown());

        // 1000 diamonds pay for all three entries (10 + 20 + 30), so each open slot sells. It then
        // stays covered although entries 3 and 4 are still unbought.
        for (var slot = 0; slot < 3; slot++)
        {
            if (!Covered(slot))
                game.Tap(BuyButton(slot));
        }

        Assert.Equal([-1, -1, -1], Shown());
        Assert.False(game.Prefs.HasKey("upgradediamond3"), "Diamond entry 3 is never sold");
        Assert.False(game.Prefs.HasKey("upgradediamond4"), "Diamond entry 4 is never sold");
    }

    /// <summary>
    /// The cases sit around the limit: 24 is even and gives auto-harvest, 25 is odd, and 26 is even
    /// but above 24, so it doubles the yield.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(24, true)]
    [InlineData(25, false)]
    [InlineData(26, false)]
    [InlineData(27, false)]
    public void Even_coin_offers_up_to_24_give_auto_harvest_and_every_other_one_doubles_the_yield(int index, bool autoHarvest)
    {
        var coins = new ShopCoin[28];
        // Price and target field are the same for all 28 offers, so only the index can decide the
        // effect.
        for (var i = 0; i < coins.Length; i++)
            coins[i] = Coin(10);
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 10);
            // Marking every lower offer as bought brings the tested index to slot 0. For index 27
            // it is the only offer left.
            for (var i = 0; i < index; i++)
                p.SetInt("upgradecoin" + i, 1);
        }, new DataShops { coin = [.. coins] });
        game.Tap("btnShop");
        Assert.Equal(index, Slot(0).idCard);
        game.Tap(BuyButton(0));

        Assert.True(game.Prefs.HasKey("upgradecoin" + index));
        Assert.Equal(autoHarvest, game.Prefs.HasKey("loopOdat0"));
        Assert.Equal(autoHarvest ? 0 : 1, game.Prefs.GetInt("upgradequantityOdat0"));
        Assert.Contains(game.LogLines, l => l.Contains(autoHarvest ? "tu dong thu hoach" : "x2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The kind numbers pair with the tabs and are used to build the purchase flag: 1 is seed, 2 is
    /// coin and 3 is diamond.
    /// </summary>
    [Theory]
    [InlineData(1, "btnSeed", "seed")]
    [InlineData(2, "btnCoin", "coin")]
    [InlineData(3, "btnDiamond", "diamond")]
    public void A_balance_exactly_equal_to_the_price_buys_and_one_less_buys_nothing(int kind, string tab, string balanceKey)
    {
        var shops = new DataShops { seed = [Seed(500, 2)], coin = [Coin(500)], diamond = [Diamond(500, 2)] };
        using var game = Start(p => AfterTutorial(p), shops);
        var flag = DialogShop.PurchaseKey(kind, 0);
        SetBalance(balanceKey, 499);
        game.Tap("btnShop");
        game.Tap(tab);
        Assert.Equal("ui/button/gray", Slot(0).imgButtonMoney!.Sprite!.Name);
        // Remembering the log length limits the check to the refused tap, which must give the
        // click sound and no purchase sound.
        var before = game.Host.AudioLog.Count;
        game.Tap(BuyButton(0));
        Assert.False(game.Prefs.HasKey(flag), "One less than the price buys nothing");
        Assert.Equal(["click"], game.Host.AudioLog.Skip(before).Select(p => p.Clip.Name));
        Assert.Equal(499f, Balance(balanceKey));

        SetBalance(balanceKey, 500);
        // The balance was changed directly in the farm's state, so the tab is tapped again before
        // the button colour is read.
        game.Tap(tab);
        Assert.Equal("ui/button/green", Slot(0).imgButtonMoney!.Sprite!.Name);
        game.Tap(BuyButton(0));
        Assert.True(game.Prefs.HasKey(flag), "The exact price buys");
        Assert.Contains(game.Host.AudioLog, p => p.Clip.Name == "buy");
        Assert.Equal(0f, Balance(balanceKey));
        // The catalogue has one offer per kind, so after the purchase nothing is left to fill a
        // slot.
        Assert.Equal([-1, -1, -1], Shown());
    }

    [Fact]
    public void Seed_and_diamond_offers_raise_the_yield_step_of_every_field_locked_ones_included()
    {
        var shops = new DataShops { seed = [Seed(10, 3)], diamond = [Diamond(10, 4)] };
        using var game = Start(p => AfterTutorial(p, seed: 10, diamond: 10), shops);
        game.Tap("btnShop");
        game.Tap("btnSeed");
        game.Tap(BuyButton(0));
        Assert.Equal(1, game.Prefs.GetInt("upgradequantityOdat0"));
        // Only field 0 is unlocked in this save, so field 7 proves that locked fields get the
        // raise too.
        Assert.Equal(1, game.Prefs.GetInt("upgradequantityOdat7"));

        game.Tap("btnDiamond");
        game.Tap(BuyButton(0));
        // The seed offer has times 3 but raised the step by 1. The diamond offer with times 4 adds
        // 4, which makes 1 + 4 = 5.
        Assert.Equal(5, game.Prefs.GetInt("upgradequantityOdat0"));
        Assert.Equal(5, game.Prefs.GetInt("upgradequantityOdat7"));
        Assert.Equal("Upgrade", game.TextOf("UiNotification/txtDetail"));
    }

    [Fact]
    public void A_covered_slot_never_sells_its_last_offer_again()
    {
        var shops = new DataShops { coin = [Coin(100)] };
        using var game = Start(p => AfterTutorial(p, coin: 300), shops);
        game.Tap("btnShop");
        game.Tap(BuyButton(0));
        Assert.True(Covered(0));

        // Calls the buy method directly, as a covered slot has no button to tap. The 200 coins
        // left would pay the price of 100 again, so a lack of money is not what prevents a second
        // sale.
        Slot(0).BtnMua();
        Assert.Equal(200f, PlayerPrefSave.Coin);
        Assert.True(game.Prefs.HasKey("loopOdat0"));
    }

    [Fact]
    public void Selling_the_farm_offers_every_coin_and_seed_offer_again_and_keeps_the_diamond_purchases()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p);
            // Fields 0 to 5 are unlocked and planted, matching the openedField count of 6 set
            // below.
            for (var i = 0; i < 6; i++)
            {
                p.SetInt("Odat" + i, 1);
                p.SetInt("idplantsOdat" + i, 0);
            }

            p.SetInt("openedField", 6);
            foreach (var key in new[] { "upgradecoin0", "upgradecoin1", "upgradecoin2", "upgradeseed0", "upgradeseed1", "upgradediamond0" })
                p.SetInt(key, 1);
        });
        game.Tap("btnShop");
        Assert.Equal([3, 4, 5], Shown());
        game.Tap("btnHome");
        Assert.False(game.IsActive("DialogShop/dialog"));

        game.Tap("btnSellSeed");
        game.Tap("btnSell");
        game.Tap("btnSellYes");
        foreach (var key in new[] { "upgradecoin0", "upgradecoin1", "upgradecoin2", "upgradeseed0", "upgradeseed1" })
            Assert.False(game.Prefs.HasKey(key), $"A sell-all forgets {key}");
        Assert.True(game.Prefs.HasKey("upgradediamond0"), "A sell-all keeps the diamond purchases");

        game.Tap("btnShop");
        Assert.Equal([0, 1, 2], Shown());
        game.Tap("btnSeed");
        Assert.Equal([0, 1, 2], Shown());
        game.Tap("btnDiamond");
        // Diamond flag 0 outlived the sale, so slot 0 stays covered while the coin and seed tabs
        // start again from offer 0.
        Assert.Equal([-1, 1, 2], Shown());
    }

    [Fact]
    public void Texts_follow_the_device_language()
    {
        // The shared Start helper takes no language, so the host is built here from its own
        // options.
        using var game = Tillora.Game.Tests.Support.GameTestHost.Start(new Tillora.Game.Tests.Support.GameTestOptions
        {
            Language = "Vietnamese",
            Prefill = p => AfterTutorial(p, coin: 10),
        });
        game.Tap("btnShop");
        Assert.Equal("Tự động thu hoạch", Slot(0).txtTitle!.text);
        Assert.Equal("Ruộng Lúa tự thu hoạch, kể cả khi bạn vắng nhà!", Slot(0).txtDetail!.text);
        Assert.Equal("Gấp đôi sản lượng", Slot(1).txtTitle!.text);
    }

    /// <summary>Sets a balance of the running farm (outside its actions, as a test's set-up).</summary>
    private static void SetBalance(string key, float value)
    {
        // Writes to the live session, because a preference set after the start is not the balance
        // these tests read back.
        var state = FarmSession.Current.State;
        switch (key)
        {
            case "seed": state.Seed = value; break;
            case "coin": state.Coin = value; break;
            // Any key other than seed or coin means diamonds, which are whole numbers, so a
            // fraction would be cut off.
            default: state.Diamond = (int)value; break;
        }
    }

    /// <summary>
    /// Diamonds are widened from int to float, so one return type serves all three kinds and whole
    /// values such as 499 compare exactly.
    /// </summary>
    private static float Balance(string key) => key switch
    {
        "seed" => ManagerGame.Seed,
        "coin" => ManagerGame.Coin,
        _ => ManagerGame.Diamond,
    };
}
