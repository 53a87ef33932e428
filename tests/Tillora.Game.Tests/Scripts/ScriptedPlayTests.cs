/*
 * Plays whole script files against a game host and then checks the save keys, texts and active
 * objects they leave behind. Each test starts its own host and hands it to Play, which fails
 * unless the script runs without error and ends with quit; the test's own assertions come after
 * that. The two fresh-save tests take the numbers of field 0 from the farm's JSON through
 * FirstField, so they follow a change of those values, while the come-back test relies on fixed
 * numbers and a prefilled save.
 */
using Tillora.Tests.Scripts;
using System.Globalization;
using System.Text.Json;
using Tillora.Engine.Scripting;
using Tillora.Game.Tests.Support;
using Tillora.Farm;

namespace Tillora.Game.Tests.Scripts;

/// <summary>
/// The shared scripted plays (tests/scripts, which the window tests play too) on the real scenes in the
/// headless host, from the loading scene of a fresh save, frame by frame as the window plays them.
/// </summary>
public sealed class ScriptedPlayTests
{
    private static ScriptRunResult Play(GameTestHost game, string scriptName)
    {
        // Scripts are read from the "scripts" folder beside the test binaries, so a new script
        // must be copied to the output.
        var result = game.Host.PlayScriptFile(Path.Combine(AppContext.BaseDirectory, "scripts", scriptName));
        Assert.True(result.Error == null, $"The script plays to its end: {result.Error}\n{string.Join("\n", game.LogLines.TakeLast(20))}");
        Assert.True(result.Quit, "The script ends with quit.");
        return result;
    }

    /// <summary>
    /// With no warm-up frames, the script itself plays the game from its loading scene onwards.
    /// </summary>
    private static GameTestHost StartFresh() => GameTestHost.Start(new GameTestOptions { FromStartScene = true, WarmupFrames = 0 });

    [Fact]
    public void The_first_harvest_script_plants_field_zero_harvests_it_and_advances_the_tutorial()
    {
        using var game = StartFresh();
        var field = FirstField.Read();
        Play(game, "first-harvest.script");

        Assert.Equal(field.FirstPlant, game.Prefs.GetInt("idplants" + field.Name));
        Assert.Equal(1, game.Prefs.GetInt(field.Name));
        Assert.Equal(1, game.Prefs.GetInt("openedField"));
        // One harvest less the unlock price is left: a yield of 110 and a price of 10 would leave
        // 100.
        Assert.Equal(field.Yield - field.PriceUnlock, game.Prefs.GetFloat("coin"));
        Assert.Equal((int)TutorialStep.Upgrade, game.Prefs.GetInt("huongdan"));
        Assert.Equal(0f, game.Prefs.GetFloat("coin" + field.Name));
        Assert.Equal("0", game.TextOf($"World/Fields/{field.Name}/overlay/txtCoinHarvest"));
        // The header shows whole coins, so the expected amount is cut to an integer before it is
        // compared.
        Assert.Equal(((int)(field.Yield - field.PriceUnlock)).ToString(CultureInfo.InvariantCulture), game.TextOf("Canvas/Hud/Header/Coin/txtCoin"));
        Assert.False(game.IsActive("Canvas/Dialogs/DialogSeed/Window"), "The plant picker closed once a plant was chosen.");
        Assert.True(game.Find("Canvas/Overlay/Tutorial/handObject").Transform.Position == game.Find("Canvas/Hud/ButtonBar/btnUpgrade").Transform.Position,
            "After the first harvest the hand points at the upgrade button.");
    }

    [Fact]
    public void The_tutorial_script_finishes_the_tutorial_and_opens_the_daily_gift()
    {
        using var game = StartFresh();
        var field = FirstField.Read();
        var result = Play(game, "tutorial.script");

        Assert.False(game.Prefs.HasKey("huongdan"), "Opening the first box at the last step deletes the tutorial key.");
        Assert.Equal(0, game.Prefs.GetInt("box"));
        Assert.Equal(1, game.Prefs.GetInt("upgradecoin0"));
        Assert.Equal(2, game.Prefs.GetInt("upgradelevel" + field.Name));
        Assert.Equal(1, game.Prefs.GetInt("loop" + field.Name));
        Assert.Equal(10, game.Prefs.GetInt("diamond"));
        Assert.False(game.IsActive("Canvas/Dialogs/RandomCard/obNewCard"), "A tap dismissed the reveal of the drawn piece.");
        Assert.False(game.IsActive("Canvas/Dialogs/RandomCard/Window"), "The box dialog closes once the tutorial is over.");
        Assert.True(game.IsActive("Canvas/Dialogs/SCR_DailyGift/dialog"), "The daily gift opens once the tutorial is over.");
        var hand = game.Find("Canvas/Overlay/Tutorial/handObject").Transform.Position;
        // Lying outside on one axis is enough: (500, -300) counts as off screen, (500, 300) does
        // not.
        Assert.False(hand.X is >= 0 and <= 1080 && hand.Y is >= 0 and <= 1920, $"The hand is sent off screen at the end, but it is at {hand}.");
        // The result lists the requested path even though, as the log line checked next shows, no
        // picture is taken.
        Assert.Equal([Path.Combine(AppContext.BaseDirectory, "scripts", "after-tutorial.png")], result.Screenshots);
        Assert.Contains(game.LogLines, l => l.Contains("Screenshot not taken", StringComparison.Ordinal));
    }

    [Fact]
    public void The_come_back_script_collects_an_hour_of_auto_harvest_harvests_a_field_and_opens_a_duplicate_piece()
    {
        var options = new GameTestOptions { FromStartScene = true, WarmupFrames = 0 };
        // Prefill is set after the options exist because it reads options.Now, so the saved time
        // is measured from the same moment the options carry.
        options.Prefill = p => ComeBackSave.Write(p, options.Now);
        using var game = GameTestHost.Start(options);
        Play(game, "come-back.script");

        // Field 0 yields 110 every 10 s: an hour away is 360 cycles.
        Assert.Equal(1000f + 360 * 110 + 500, game.Prefs.GetFloat("coin"));
        Assert.Equal(0f, game.Prefs.GetFloat("coinOdat1"));
        Assert.Equal(15, game.Prefs.GetInt("diamond"));
        Assert.Equal(0, game.Prefs.GetInt("box"));
        Assert.False(game.IsActive("Canvas/Dialogs/DialogAway/dialog"), "Collect closed the summary.");
        // 39600 is the 360 * 110 from the coin sum above, checked here on its own as the part
        // earned while away.
        Assert.Contains(game.LogLines, l => l.Contains("Away: Odat0 banked 39600", StringComparison.Ordinal));
        Assert.Equal("+5 diamonds", game.TextOf("txtPieceResult"));
    }

    /// <summary>The numbers of field 0 as the farm's content file configures them.</summary>
    private sealed record FirstField(string Name, float PriceUnlock, float Yield, int FirstPlant)
    {
        public static FirstField Read()
        {
            // Climbs from the test binaries to the folder that holds Tillora.slnx, so the source
            // JSON is read and not a copy. Past the root of the drive dir becomes null, and the
            // assertion below stops the test.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tillora.slnx")))
                dir = dir.Parent;
            Assert.NotNull(dir);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Tillora.Farm", "content", "fields.json")));
            // The field is found by its id and not by its place in the array; First throws when no
            // entry has id 0.
            var f = doc.RootElement.GetProperty("fields").EnumerateArray().First(e => e.GetProperty("idField").GetInt32() == 0);
            // The values are copied into the record before the using disposes the document; the
            // first plant is the first entry of arrayId.
            return new FirstField(f.GetProperty("name").GetString()!, f.GetProperty("priceUnlock").GetSingle(),
                f.GetProperty("quantityCoinGoc").GetSingle(), f.GetProperty("arrayId")[0].GetInt32());
        }
    }
}
