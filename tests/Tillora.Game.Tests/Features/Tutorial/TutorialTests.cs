/*
 * Plays the tutorial on a headless game host through taps and stepped time, then checks the saved
 * step "huongdan", the two pointing hands and the typed hint. Each test owns its host and disposes
 * it with using; SCR_Tutorial.ins and DialogSeed.ins are read only once a host has started.
 * Assertions within a test build on the taps before them, so reordering the taps changes what the
 * later ones mean. Some tests skip the walk by seeding the save or by setting the step directly.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Features.Picker;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Tutorial;

public sealed class TutorialTests
{
    private const string Reminder = "Please follow the tutorial!";

    /// <summary>One harvest of field 0 pays exactly its first level.</summary>
    private static GameTestHost Fresh() => GameTestHost.Start(new GameTestOptions
    {
        Content = FarmFixture.Content().WithField(0, f => f with { quantityCoinGoc = FarmFixture.LevelPrice }),
    });

    /// <summary>
    /// One host is kept through the whole walk, because every step starts from what the previous
    /// one left behind. The saved step runs 0, 1, 2, 3 as the plant is chosen, harvested and
    /// upgraded.
    /// </summary>
    [Fact]
    public void A_new_player_is_led_from_planting_through_harvesting_to_the_first_upgrade()
    {
        using var game = Fresh();
        var tutorial = SCR_Tutorial.ins;
        var field = game.Find("Odat0");
        var fieldPoint = field.Transform.Position;
        Assert.Equal(0, game.Prefs.GetInt("huongdan"));
        FeatureSteps.Near(fieldPoint, tutorial.HandWorldPosition, "A fresh start points at field 0");

        // Step 0: off-path dialogs refuse; field 0 opens the picker, which cannot be closed.
        game.Tap("btnCard");
        Assert.Contains(Reminder, FeatureSteps.Notifications());
        // The dialog object is found even while it is shut; its child 1 is what gets switched on,
        // so that is the object to check.
        Assert.False(game.Find("DialogCard").GetChild(1).ActiveSelf, "The collection stays shut during the tutorial.");
        game.TapWorld(fieldPoint);
        var picker = DialogSeed.ins;
        Assert.True(picker.isShow);
        // The entry the hand points at sits at child index 1 of the content, so a change to the
        // order of the children breaks this lookup.
        var firstEntry = picker.Parts.content.GetChild(1);
        Assert.Same(firstEntry, tutorial.HandTarget);
        game.TapUi(picker.Object.GetChild(1).FindDescendant("btnClose")!);
        Assert.True(picker.isShow, "The picker cannot be closed before a plant is chosen.");

        game.TapUi(firstEntry);
        Assert.Equal(1, game.Prefs.GetInt("huongdan"));
        Assert.False(picker.isShow);
        Assert.True(game.Field("Odat0").IsUnlocked);
        Assert.Equal(1, game.Prefs.GetInt("openedField"));
        FeatureSteps.Near(SCR_Tutorial.AwayPosition, tutorial.HandWorldPosition, "Choosing the plant sends the hand away");

        // Step 1: upgrade mode refuses; once the cycle ends the second hand shows where to harvest.
        game.TapWorld(fieldPoint);
        // The plant is not ripe yet, so this tap on the field must leave the step at 1.
        Assert.Equal(1, game.Prefs.GetInt("huongdan"));
        game.Tap("btnUpgrade");
        Assert.False(game.IsActive("btnOffUpgrade"), "Upgrade mode waits for its step.");
        // The extra 0.2 s carries the clock past the end of the cycle, so the field is ripe when
        // the hand is checked.
        game.StepSeconds(FarmFixture.CycleSeconds + 0.2f);
        FeatureSteps.Near(fieldPoint, tutorial.Hand2WorldPosition, "The second hand points at the ripe field");

        // The same tap now harvests. Fresh() sets the yield to the level price, so this one
        // harvest pays for the upgrade bought below.
        game.TapWorld(fieldPoint);
        Assert.Equal(2, game.Prefs.GetInt("huongdan"));
        FeatureSteps.Near(SCR_Tutorial.AwayPosition2, tutorial.Hand2WorldPosition, "The harvest sends the second hand away");
        Assert.Same(game.Find("btnUpgrade"), tutorial.HandTarget);

        // Step 2: upgrade mode on points at the field; a covered press on its badge buys a level.
        game.Tap("btnUpgrade");
        Assert.True(game.IsActive("btnOffUpgrade"));
        Assert.Same(field, tutorial.HandTarget);
        var badge = field.GetChild(0).GetChild(2);
        var r = badge.RectTransform!.CanvasRect;
        // The press goes to a point, the badge's centre, and not to an object, so whatever covers
        // the badge takes part in the test. A rect at X 100 with width 40 is pressed at X 120. The
        // frame stepped before the release keeps press and release in separate frames.
        game.Press(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        game.StepFrames(1);
        game.Release();
        game.StepFrames(1);
        Assert.Equal(3, game.Prefs.GetInt("huongdan"));
        Assert.Equal(2, game.Prefs.GetInt("upgradelevelOdat0"));
        Assert.Same(game.Find("btnOffUpgrade"), tutorial.HandTarget);
    }

    [Fact]
    public void During_the_tutorial_an_affordable_field_other_than_the_first_answers_with_the_reminder()
    {
        using var game = Fresh();
        // With 10,000 coins in hand, lack of money cannot be the reason why the picker stays shut.
        game.Manager.HarvestCoin(10_000);
        game.TapWorld(game.Find("Odat1").Transform.Position);
        Assert.False(DialogSeed.ins.isShow, "Only field 0 opens during the tutorial.");
        Assert.Contains(Reminder, FeatureSteps.Notifications());
    }

    [Fact]
    public void A_restart_at_step_one_points_the_main_hand_at_field_0_and_a_finished_tutorial_parks_it()
    {
        // The first host is disposed at the end of its block, before the second one starts,
        // because both are reached through the same static SCR_Tutorial.ins.
        using (var game = GameTestHost.Start(store => { store.SetInt("firstopen", 1); store.SetInt("huongdan", 1); }))
        {
            FeatureSteps.Near(game.Find("Odat0").Transform.Position, SCR_Tutorial.ins.HandWorldPosition, "Step 1 restarts on field 0");
            FeatureSteps.Near(SCR_Tutorial.AwayPosition2, SCR_Tutorial.ins.Hand2WorldPosition, "The second hand waits off screen");
        }

        // A save with "firstopen" set and no "huongdan" counts as a finished tutorial.
        using (var game = GameTestHost.Start(store => store.SetInt("firstopen", 1)))
        {
            FeatureSteps.Near(SCR_Tutorial.AwayPosition, SCR_Tutorial.ins.HandWorldPosition, "Without a tutorial the hand rests off screen");
            game.Tap("btnCard");
            Assert.True(game.Find("DialogCard").GetChild(1).ActiveSelf, "The collection opens once the tutorial is over.");
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void The_hint_types_out_what_the_hand_asks_for_step_by_step_and_is_gone_after_the_tutorial(string language)
    {
        using var game = GameTestHost.Start(new GameTestOptions
        {
            Language = language,
            Content = FarmFixture.Content().WithField(0, f => f with { quantityCoinGoc = FarmFixture.LevelPrice }),
        });
        string Expected(int step) => language == "Vietnamese" ? TutorialBuilder.Hints[step].Vni : TutorialBuilder.Hints[step].Eng;
        string Shown(int step) => game.TextOf("TutorialHint/panel/txtHint" + step);

        Assert.True(game.IsActive("TutorialHint/panel/txtHint0"));
        // A text that is shorter than the hint and also its beginning proves that typing is under
        // way; an empty text passes too.
        Assert.True(Shown(0).Length < Expected(0).Length, "The hint is typed, not shown at once");
        Assert.StartsWith(Shown(0), Expected(0));
        // The wait follows the length of the hint, which differs by language: 50 characters get 50
        // * 0.06 + 0.5 = 3.5 s.
        game.StepSeconds(Expected(0).Length * 0.06f + 0.5f);
        Assert.Equal(Expected(0), Shown(0));

        // Planting moves the tutorial to step 1: its own hint takes the place and is typed in turn.
        game.TapWorld(game.Find("Odat0").Transform.Position);
        game.Tap("DialogSeed/Window/Body/content/#1");
        game.StepFrames(1);
        Assert.False(game.IsActive("TutorialHint/panel/txtHint0"));
        Assert.True(game.IsActive("TutorialHint/panel/txtHint1"));
        game.StepSeconds(Expected(1).Length * 0.06f + 0.5f);
        Assert.Equal(Expected(1), Shown(1));

        // The step is set in the live state without playing the rest, so the hint has to notice
        // the change within one frame.
        game.Manager.Session.State.TutorialStep = TutorialStep.Done;
        game.StepFrames(1);
        Assert.False(game.IsActive("TutorialHint/panel"), "The hint goes with the tutorial");
    }
}
