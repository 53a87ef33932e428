/*
 * Checks the farm's manager around the save and the header: what a first run stores, how balances
 * are shown and changed, and when upgrade mode opens and closes. Tests prepare preferences before
 * the start, then act through the manager's methods or button taps and read back texts, keys and
 * active objects. The upgrade test also sets the tutorial step on the shared FarmSession.Current,
 * which belongs to the game just started.
 */
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

public sealed class ManagerGameTests
{
    /// <summary>
    /// Copies the entries into a dictionary of plain strings, so later writes cannot alter the
    /// snapshot; the type is included so that a value stored again under another type counts as a
    /// change.
    /// </summary>
    private static Dictionary<string, string> Dump(PreferenceStore prefs) =>
        prefs.Entries.ToDictionary(e => e.Key, e => e.Type + ":" + e.Value);

    [Fact]
    public void The_first_run_writes_the_starting_save_and_a_second_start_writes_nothing()
    {
        using var game = FarmFixture.Start();
        var prefs = game.Prefs;

        Assert.Equal(1f, prefs.GetFloat("sound"));
        Assert.Equal(1f, prefs.GetFloat("music"));
        // A missing key could also read as 0, so the key's presence is checked separately from its
        // value.
        Assert.True(prefs.HasKey("coin"));
        Assert.Equal(0f, prefs.GetFloat("coin"));
        Assert.True(prefs.HasKey("seed"));
        Assert.Equal(0f, prefs.GetFloat("seed"));
        Assert.Equal(10, prefs.GetInt("diamond"));
        Assert.Equal(1, prefs.GetInt("box"));
        Assert.Equal(1, prefs.GetInt("firstopen"));
        Assert.Equal(100f, prefs.GetFloat("priceBoxCoin"));
        Assert.True(prefs.HasKey("card0") && prefs.HasKey("card1"), "The plants owned from the start have their cards");
        Assert.Equal(0, prefs.GetInt("card0"));
        Assert.False(prefs.HasKey("card2"), "A plant not owned from the start has no card");
        Assert.True(prefs.HasKey("huongdan"));
        Assert.Equal((int)TutorialStep.Plant, prefs.GetInt("huongdan"));
        var farmKeys = prefs.Entries.Select(e => e.Key).Where(k => k.Contains("Odat", StringComparison.Ordinal));
        // Fields store nothing of their own until something happens to them.
        Assert.Empty(farmKeys);
        Assert.Equal(0, prefs.GetInt("openedField"));

        var afterFirst = Dump(prefs);
        // Five minutes pass between the runs, so a start that refreshed a stored time or paid for
        // the absence would show up in the comparison.
        using var second = game.Restart(TimeSpan.FromMinutes(5));
        Assert.Equal(afterFirst, Dump(second.Prefs));
    }

    [Fact]
    public void The_header_shows_the_stored_balances_in_the_compact_format()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 1500);
            p.SetFloat("seed", 2_500_000);
            p.SetInt("diamond", 12);
        });

        Assert.Equal("1.5k", game.TextOf("txtCoin"));
        Assert.Equal("2.5M", game.TextOf("txtSeed"));
        Assert.Equal("12", game.TextOf("txtDiamond"));

        game.Manager.HarvestCoin(-600);
        // 1500 less 600 falls below a thousand and loses its suffix; further down, an even two
        // million is shown without a decimal.
        Assert.Equal("900", game.TextOf("txtCoin"));
        Assert.Equal(900f, PlayerPrefSave.Coin);
        game.Manager.PlusSeed(-500_000);
        Assert.Equal("2M", game.TextOf("txtSeed"));
        // Taking 13 from 12 gives -1: the balance is not held at zero, so callers have to check it
        // before spending.
        game.Manager.PlusDiamond(-13);
        Assert.Equal("-1", game.TextOf("txtDiamond"));
    }

    [Fact]
    public void The_gift_button_amount_doubles_within_a_run()
    {
        using var game = FarmFixture.Start(p => FarmFixture.Veteran(p));
        game.Manager.PlusCoin();
        game.Manager.PlusCoin();
        game.Manager.PlusCoin();
        // The three presses pay 100, 200 and 400.
        Assert.Equal(700f, PlayerPrefSave.Coin);
    }

    [Fact]
    public void Upgrade_mode_waits_for_tutorial_step_two_and_hides_the_header_buttons()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            p.SetInt("huongdan", (int)TutorialStep.Harvest);
        });

        game.Tap("btnUpgrade");
        // The button that opens upgrade mode is hidden once the mode is on, so seeing it still
        // active means the tap was refused.
        Assert.True(game.IsActive("btnUpgrade"), "At step 1 upgrade mode does not open");

        // The step is changed in the running session, so one game can pass through all three
        // stages: refused at Harvest, open but locked in at Upgrade, free to leave at Done.
        FarmSession.Current.State.TutorialStep = TutorialStep.Upgrade;
        game.Tap("btnUpgrade");
        foreach (var name in new[] { "btnVideo", "btnGift", "btnShop", "btnBox", "btnCard", "btnSellSeed" })
            Assert.False(game.IsActive(name), name + " hides in upgrade mode");
        Assert.True(game.IsActive("btnOffUpgrade"));
        Assert.True(game.Field("Odat1").checkUpgrade, "Every field, locked or not, enters upgrade mode");

        game.Tap("btnOffUpgrade");
        Assert.True(game.IsActive("btnOffUpgrade"), "At step 2 upgrade mode cannot be left");
        FarmSession.Current.State.TutorialStep = TutorialStep.Done;
        game.Tap("btnOffUpgrade");
        Assert.True(game.IsActive("btnShop"));
        Assert.False(game.IsActive("btnOffUpgrade"));
        Assert.False(game.Field("Odat1").checkUpgrade);
    }
}
