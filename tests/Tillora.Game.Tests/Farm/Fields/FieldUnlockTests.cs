/*
 * Covers what a locked field does with the balance, with taps and with bonuses it gets before it
 * is opened. A balance change repaints the field, and a tap opens the shared DialogSeed picker if
 * the coins and the tutorial step allow it. The last two tests check the stored upgrade steps:
 * shop offers raise them on a locked field, and a fresh start turns them back into price, time and
 * yield.
 */
using Tillora.Farm;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Features.Picker;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm.Fields;

public sealed class FieldUnlockTests
{
    [Fact]
    public void A_locked_field_lights_up_and_goes_dark_as_the_balance_passes_its_price()
    {
        using var game = FarmFixture.Start(p => FarmFixture.Veteran(p, coins: 150));
        var field = game.Field("Odat2");
        var ground = game.Find("Odat2").Get<SpriteRenderer>()!;
        Assert.Same(field.fieldLock, ground.Sprite);
        Assert.False(game.IsActive("Odat2/overlay/readyMarker"));
        Assert.Equal("200", game.TextOf("Odat2/overlay/txtCoinUnlock"));

        // 150 and 50 make exactly the price of 200, which is enough; the single coin taken next
        // leaves 199 and darkens the field again.
        game.Manager.HarvestCoin(50);
        Assert.Same(field.fieldUnlock, ground.Sprite);
        Assert.True(game.IsActive("Odat2/overlay/readyMarker"));

        game.Manager.HarvestCoin(-1);
        Assert.Same(field.fieldLock, ground.Sprite);
        Assert.False(game.IsActive("Odat2/overlay/readyMarker"));
    }

    [Fact]
    public void Tapping_an_affordable_locked_field_opens_the_picker_with_a_tap_sound()
    {
        using var game = FarmFixture.Start(p => FarmFixture.Veteran(p, coins: 100));
        // The start may already have played sounds, so the test compares the count before and
        // after the tap.
        var plays = game.Host.AudioLog.Count;

        game.Field("Odat1").ClickField();

        Assert.True(DialogSeed.ins.isShow);
        Assert.Same(game.Find("Odat1"), DialogSeed.ins.obField);
        Assert.Equal(plays + 1, game.Host.AudioLog.Count);
    }

    [Fact]
    public void Tapping_a_locked_field_the_coins_do_not_cover_does_nothing_and_stays_silent()
    {
        // One coin short of the 100 that opens this same field in the test above.
        using var game = FarmFixture.Start(p => FarmFixture.Veteran(p, coins: 99));
        var plays = game.Host.AudioLog.Count;

        game.Field("Odat1").ClickField();

        Assert.False(DialogSeed.ins.isShow);
        Assert.Equal(plays, game.Host.AudioLog.Count);
    }

    [Fact]
    public void During_the_tutorial_only_the_first_field_opens_and_the_others_remind()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 1000);
            // Written after Veteran so that nothing it stores can replace this step.
            p.SetInt("huongdan", (int)TutorialStep.Plant);
        });

        // The refused field is tapped first; once Odat0 has opened the picker, isShow could no
        // longer tell the two taps apart.
        game.Field("Odat3").ClickField();
        game.StepFrames(1);
        Assert.False(DialogSeed.ins.isShow, "Another field does not open the picker during the tutorial");
        Assert.Contains(game.Find("Canvas").GetAllInChildren<Text>(), t => t.text == "Please follow the tutorial!");

        game.Field("Odat0").ClickField();
        Assert.True(DialogSeed.ins.isShow);
    }

    [Fact]
    public void A_yield_step_from_the_shop_reaches_locked_fields_and_starts_at_one()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            // Balances for one seed offer and one diamond offer.
            p.SetFloat("seed", 50);
            p.SetInt("diamond", 5);
        });
        var locked = game.Field("Odat5");

        // The seed offer steps every field by 2, the diamond offer by 2 again; the shop then tells the fields.
        Assert.True(FarmSession.Current.Apply(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Seed, Item: 0)).Accepted);
        EventDispatcher.Instance.PostEvent(EventID.UpgradeQuantity, 2);
        // The first step of 2 stores 1, not 2, and the yield factor is the stored value plus one:
        // 1 gives twice the yield. The second offer adds its full 2, so 3 gives four times.
        Assert.Equal(1, Prefs.GetInt("upgradequantityOdat5"));
        Assert.Equal(2 * FarmFixture.Yield(5), locked.quantityCoin);

        Assert.True(FarmSession.Current.Apply(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Diamond, Item: 0)).Accepted);
        EventDispatcher.Instance.PostEvent(EventID.UpgradeQuantity, 2);
        Assert.Equal(3, Prefs.GetInt("upgradequantityOdat5"));
        Assert.Equal(4 * FarmFixture.Yield(5), locked.quantityCoin);
    }

    [Fact]
    public void A_restart_brings_back_the_stored_price_speed_and_yield_steps()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0");
            p.SetFloat("coinupgradelevelOdat0", 350);
            p.SetInt("upgradespeedOdat0", 4);
            p.SetInt("upgradequantityOdat0", 3);
        });
        var field = game.Field("Odat0");

        Assert.Equal(350f, field.coinOriginal);
        // The speed value divides the time directly, so 4 turns 10 s into 2.5 s, whereas the yield
        // value counts extra yields, so 3 means four times.
        Assert.Equal(FarmFixture.CycleSeconds / 4, field.time);
        Assert.Equal(4 * FarmFixture.Yield(0), field.quantityCoin);
    }
}
