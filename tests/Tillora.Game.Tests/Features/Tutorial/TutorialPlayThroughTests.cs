/*
 * Plays the tutorial as a new player would, by tapping where the hand points, and checks the saved
 * step after each action. The steps run from 0 to 4: plant, harvest, upgrade, buy the first coin
 * offer, open a box. Opening the box deletes the step key, which ends the tutorial. Further tests
 * start at a chosen step to check which dialogs are locked, and restart the game midway. The
 * helpers at the end read the step, tap the hand's target and collect the visible notifications.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Features.Boxes;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Picker;
using Tillora.Game.Features.Shop;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Tutorial;

/// <summary>A new player plays the whole tutorial on the real farm, tapping where the hand points.</summary>
public sealed class TutorialPlayThroughTests
{
    /// <summary>
    /// Compared with the notification text word for word, so it has to match what the locked
    /// buttons show.
    /// </summary>
    private const string Reminder = "Please follow the tutorial!";

    [Fact]
    public void A_new_player_follows_the_hand_from_planting_to_the_first_box_and_then_every_dialog_opens()
    {
        using var game = GameTestHost.Start();
        var tutorial = SCR_Tutorial.ins;
        var field = game.Find("Odat0");
        var fieldPoint = field.Transform.Position;
        // The field's timeGoc serves as its growing time in seconds. Later waits add 0.2 so that
        // the crop is surely ripe.
        var cycle = game.Field("Odat0").timeGoc;

        // Step 0: plant the first field.
        Assert.Equal(0, Step(game));
        Near(fieldPoint, tutorial.HandWorldPosition, "A fresh start points at field 0");
        AssertGatesHold(game);
        TapHand(game);
        Assert.True(DialogSeed.ins.isShow, "Field 0 opens the plant picker");
        TapHand(game);
        Assert.Equal(1, Step(game));
        Assert.True(game.Field("Odat0").IsUnlocked);

        // Step 1: harvest it once it is ripe.
        AssertGatesHold(game);
        game.StepSeconds(cycle + 0.2f);
        Near(fieldPoint, tutorial.Hand2WorldPosition, "The second hand shows the ripe field");
        // The second hand marks the ripe field, while TapHand follows only the main one, so the
        // point is tapped directly.
        game.TapWorld(tutorial.Hand2WorldPosition);
        Assert.Equal(2, Step(game));
        Assert.Same(game.Find("btnUpgrade"), tutorial.HandTarget);

        // Step 2: upgrade mode on, then a press on the field's badge buys a level.
        TapHand(game);
        Assert.Same(field, tutorial.HandTarget);
        var badge = Centre(game.Find("Odat0/overlay/badge"));
        // Press and release are sent apart, with a frame after each, so the game sees the badge
        // held down before it is let go.
        game.Press(badge);
        game.StepFrames(1);
        game.Release();
        game.StepFrames(1);
        Assert.Equal(3, Step(game));
        // One purchase takes the field from level 1 to level 2.
        Assert.Equal(2, game.Prefs.GetInt("upgradelevelOdat0"));
        Assert.Same(game.Find("btnOffUpgrade"), tutorial.HandTarget);

        // Step 3: upgrade mode off, the shop's coin tab, and its first offer once the coins cover it.
        TapHand(game);
        Assert.Same(game.Find("btnShop"), tutorial.HandTarget);
        var shop = DialogShop.instance!;
        var firstOffer = shop.Parts.arrayCard[0].Get<ItemShop>()!;
        TapHand(game);
        Assert.True(game.IsActive("DialogShop/dialog"), "The shop opens on its coin tab at step 3");
        Assert.Equal((DialogShop.KindCoin, 0), (firstOffer.Kind, firstOffer.idCard));
        Assert.Same(shop.Parts.arrayCard[0].GetChild(DialogShop.BuyButtonChild), tutorial.HandTarget);
        // At this step the seed tab must not react, so the slot keeps its coin offer.
        game.Tap("btnSeed");
        Assert.Equal(DialogShop.KindCoin, firstOffer.Kind);
        // Whether the harvest so far covers the price depends on the game's content, so both cases
        // are handled. Either way the test goes on with the shop open and the offer affordable.
        if (PlayerPrefSave.Coin < firstOffer.price)
        {
            // Too early: the offer is not covered yet, so the shop lets the player go back to harvesting.
            TapHand(game);
            // Tapping the buy button without enough coins must not move the tutorial on.
            Assert.Equal(3, Step(game));
            game.Tap("btnHome");
            Assert.False(game.IsActive("DialogShop/dialog"), "A shop that sells nothing the player can pay lets them out");
            Assert.Same(game.Find("btnShop"), tutorial.HandTarget);
            // Each round waits for one crop and harvests field 0, until the coins reach the price.
            while (PlayerPrefSave.Coin < firstOffer.price)
            {
                game.StepSeconds(cycle + 0.2f);
                game.TapWorld(fieldPoint);
            }

            TapHand(game);
            Assert.True(game.IsActive("DialogShop/dialog"));
        }

        // The same button closed the shop while the offer was too dear. Now that it can be paid,
        // the shop must refuse to close.
        game.Tap("btnHome");
        Assert.True(game.IsActive("DialogShop/dialog"), "The shop stays open while its offer is affordable");
        TapHand(game);
        Assert.True(game.Prefs.HasKey("upgradecoin0"), "The first coin offer is bought");
        Assert.True(game.Prefs.HasKey("loopOdat0"), "It gives field 0 auto-harvest");
        Assert.Equal(4, Step(game));
        Assert.False(game.IsActive("DialogShop/dialog"), "The purchase closes the shop");
        Assert.Same(game.Find("btnBox"), tutorial.HandTarget);

        // Step 4: the box dialog, which stays open until the first-start box is opened.
        AssertGatesHold(game);
        TapHand(game);
        Assert.True(game.IsActive("RandomCard/Window"));
        game.Tap("btnCloseBox");
        Assert.True(game.IsActive("RandomCard/Window"), "The box dialog cannot be closed before a box is opened");
        Assert.Same(game.Find("btnOpenBox"), tutorial.HandTarget);
        TapHand(game);
        Assert.False(game.Prefs.HasKey("huongdan"), "Opening the box ends the tutorial");
        Assert.Equal(0, PlayerPrefSave.Box);
        Near(SCR_Tutorial.AwayPosition, tutorial.HandWorldPosition, "The hand rests off screen");
        // Pins AwayPosition to its actual coordinates, which the check against the constant alone
        // would not do.
        Assert.Equal(new Vector3(100, 100, 0), tutorial.HandWorldPosition);
        Assert.Null(tutorial.HandTarget);
        // The card that was drawn is tapped before the box dialog is closed.
        game.Tap("obNewCard");
        game.Tap("btnCloseBox");
        Assert.False(game.IsActive("RandomCard/Window"));

        // Every gated dialog opens now.
        game.Tap("btnGift");
        Assert.True(game.IsActive("SCR_DailyGift/dialog"), "The daily gift opens");
        game.Tap("btnCloseGift");
        game.Tap("btnVideo");
        Assert.True(game.IsActive("SCR_RewardVideo/dialog"), "The reward video opens");
        game.Tap("btnCloseVideo");
        game.Tap("btnCard");
        Assert.True(game.Find("DialogCard").GetChild(1).ActiveSelf, "The card collection opens");
        // This dialog is closed through its own method, not by a tap, as is the sell dialog below.
        game.Find("DialogCard").Get<DialogCard>()!.CloseDialog();
        game.Tap("btnSellSeed");
        Assert.True(game.IsActive("dialogSellSeed"), "The sell dialog opens");
        game.Manager.Close();
        game.Tap("btnShop");
        game.Tap("btnSeed");
        Assert.Equal(DialogShop.KindSeed, firstOffer.Kind);
        game.Tap("btnDiamond");
        Assert.Equal(DialogShop.KindDiamond, firstOffer.Kind);
        game.Tap("btnHome");
        Assert.False(game.IsActive("DialogShop/dialog"));
        game.Tap("btnBox");
        game.Tap("btnCloseBox");
        Assert.False(game.IsActive("RandomCard/Window"), "The box dialog closes");
        game.Tap("btnUpgrade");
        Assert.True(game.IsActive("btnOffUpgrade"), "Upgrade mode works");
        game.Tap("btnOffUpgrade");
        Assert.True(game.IsActive("btnShop"));

        game.StepSeconds(2f);
        // Adds exactly the unlock price of field 1, so the field is affordable whatever the
        // balance was before.
        game.Manager.HarvestCoin(game.Field("Odat1").priceUnlock);
        game.TapWorld(game.Find("Odat1").Transform.Position);
        Assert.True(DialogSeed.ins.isShow, "Any affordable field opens the picker");
        Assert.DoesNotContain(Reminder, Notifications());
    }

    /// <summary>
    /// Step 3 is missing because the shop does open there; the test below covers it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Off_its_step_the_shop_neither_opens_nor_switches_tabs(int step)
    {
        using var game = GameTestHost.Start(p => { p.SetInt("firstopen", 1); p.SetInt("huongdan", step); });
        var shop = DialogShop.instance!;
        foreach (var kind in new[] { 1, 2, 3 })
        {
            shop.Open(kind);
            Assert.False(game.IsActive("DialogShop/dialog"), $"At step {step} the shop does not open");
        }

        game.StepFrames(1);
        var box = Scene.FindObjectOfType<RandomCard>(true)!;
        box.Open();
        // Only step 4 lets the box dialog open, and there Close must not shut it before a box is
        // opened. The same comparison therefore holds before and after Close.
        Assert.Equal(step == 4, game.IsActive("RandomCard/Window"));
        box.Close();
        Assert.Equal(step == 4, game.IsActive("RandomCard/Window"));
    }

    [Fact]
    public void At_the_shop_step_only_the_coin_tab_opens_and_the_shop_stays_until_the_purchase()
    {
        using var game = GameTestHost.Start(p => { p.SetInt("firstopen", 1); p.SetInt("huongdan", 3); p.SetFloat("coin", 1000); });
        var shop = DialogShop.instance!;
        var slot = shop.Parts.arrayCard[0].Get<ItemShop>()!;
        shop.Open(1);
        Assert.True(game.IsActive("DialogShop/dialog"), "At step 3 the shop opens");
        // Kind is still 0 and not 1: the window opened, but the seed tab did not fill the slot.
        Assert.Equal(0, slot.Kind);
        shop.Open(3);
        Assert.Equal(0, slot.Kind);
        shop.Open(2);
        // Only kind 2 fills the slot, and with 1000 coins its offer is affordable, which is what
        // keeps the shop open below.
        Assert.Equal(DialogShop.KindCoin, slot.Kind);
        shop.Close();
        Assert.True(game.IsActive("DialogShop/dialog"), "An affordable offer keeps the shop open at step 3");
    }

    [Fact]
    public void A_restart_at_the_shop_or_box_step_points_at_its_button_and_the_step_can_still_be_finished()
    {
        // Restart returns a new host that replaces this one, and a using variable cannot be
        // reassigned, so the finally block disposes whichever host is current.
        var game = GameTestHost.Start(p => { p.SetInt("firstopen", 1); p.SetInt("box", 1); p.SetInt("huongdan", 3); p.SetFloat("coin", 50); p.SetInt("Odat0", 1); });
        try
        {
            Assert.Same(game.Find("btnShop"), SCR_Tutorial.ins.HandTarget);
            // The first tap opens the shop and the second buys the offer, for which the 50 coins
            // are just enough.
            TapHand(game);
            TapHand(game);
            Assert.Equal(4, Step(game));

            game = game.Restart();
            // The tutorial instance is read again after the restart, since one kept from before
            // would belong to the old scene.
            Assert.Same(game.Find("btnBox"), SCR_Tutorial.ins.HandTarget);
            TapHand(game);
            Assert.Same(game.Find("btnOpenBox"), SCR_Tutorial.ins.HandTarget);
            TapHand(game);
            Assert.Equal(-1, Step(game));
            Assert.Equal(new Vector3(100, 100, 0), SCR_Tutorial.ins.HandWorldPosition);
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// A missing key means the tutorial is over. It gives -1, because GetInt alone could not tell
    /// that from step 0.
    /// </summary>
    private static int Step(GameTestHost game) => game.Prefs.HasKey("huongdan") ? game.Prefs.GetInt("huongdan") : -1;

    /// <summary>Off-path dialogs refuse with the reminder or stay shut while the tutorial runs.</summary>
    private static void AssertGatesHold(GameTestHost game)
    {
        // Remembered so that the last check can show that none of the refused taps moved the
        // tutorial.
        var step = Step(game);
        foreach (var button in new[] { "btnGift", "btnVideo", "btnCard", "btnSellSeed" })
        {
            // Puts time between the reminders of one button and the next. The four waits also let
            // 8 seconds pass on the farm, so crops grow during this check.
            game.StepSeconds(2f);
            game.Tap(button);
            Assert.Contains(Reminder, Notifications());
        }

        Assert.False(game.IsActive("SCR_DailyGift/dialog"));
        Assert.False(game.IsActive("SCR_RewardVideo/dialog"));
        Assert.False(game.Find("DialogCard").GetChild(1).ActiveSelf);
        Assert.False(game.IsActive("dialogSellSeed"));
        if (step != 3)
        {
            // Tries the coin tab, the one that opens at step 3, so a refusal here comes from the
            // step and not from the tab.
            DialogShop.instance!.Open(2);
            Assert.False(game.IsActive("DialogShop/dialog"), $"The shop stays shut at step {step}");
        }

        if (step != 4)
        {
            Scene.FindObjectOfType<RandomCard>(true)!.Open();
            Assert.False(game.IsActive("RandomCard/Window"), $"The box dialog stays shut at step {step}");
        }

        Assert.Equal(step, Step(game));
    }

    /// <summary>Taps where the main hand points: the centre of the UI object it sits on, or its world point.</summary>
    private static void TapHand(GameTestHost game)
    {
        var target = SCR_Tutorial.ins.HandTarget;
        // Without a target, or with one that is inactive or has no RectTransform, the hand's world
        // point is tapped. Fields on the farm are reached that way.
        if (target?.RectTransform is { } rect && target.ActiveInHierarchy)
            game.Tap(Centre(target));
        else
            game.TapWorld(SCR_Tutorial.ins.HandWorldPosition);
    }

    private static Vector2 Centre(SceneObject ui)
    {
        // The centre is the corner plus half the size: X 100 with width 40 gives 120.
        var r = ui.RectTransform!.CanvasRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static List<string> Notifications()
    {
        var shown = new List<string>();
        // Notification objects are pooled, so inactive copies are skipped; they could still hold
        // the text of an earlier message. Child 0 must carry the Text.
        foreach (var copy in SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification))
        {
            if (copy.ActiveSelf)
                shown.Add(copy.GetChild(0).Get<Text>()!.text);
        }

        return shown;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, as positions computed in floating point need
    /// not match exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string because) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"{because} (expected {expected}, got {actual}).");
}
