/*
 * Plays the shared first-harvest script through GameRun and compares the resulting dump with the
 * numbers FirstField reads from the game's content file. Because the expectations are computed
 * from that file, a new price or yield for field 0 moves them along.
 */
using System.Globalization;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>A new player's first minute in the real window: plant field 0 where the hand points, wait, harvest.</summary>
public sealed class FirstHarvestRunTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void PlantingAndHarvestingFieldZeroFromAFreshSaveCreditsItsYieldAndAdvancesTheTutorial()
    {
        var field = FirstField.Read();
        var dump = _run.Play("first-harvest.script");

        Assert.Equal(field.FirstPlant, dump.Int("idplants" + field.Name));
        Assert.Equal(1, dump.Int(field.Name));
        Assert.Equal(1, dump.Int("openedField"));
        // One harvest's yield less the unlock price: with a yield of 30 and a price of 10 the save
        // must hold exactly 20, so a second harvest would fail here.
        Assert.Equal(field.Yield - field.PriceUnlock, dump.Number("coin"));
        Assert.Equal(2, dump.Int("huongdan"));
        Assert.Equal(0, dump.Number("coin" + field.Name));
        Assert.Equal("0", dump.TextOf($"World/Fields/{field.Name}/overlay/txtCoinHarvest"));
        // The cast drops any fraction, so a balance of 12.7 is expected on screen as "12".
        Assert.Equal(((int)(field.Yield - field.PriceUnlock)).ToString(CultureInfo.InvariantCulture), dump.TextOf("Canvas/Hud/Header/Coin/txtCoin"));
        Assert.False(dump.IsActive("Canvas/Dialogs/DialogSeed/Window"), "The plant picker closed once a plant was chosen.");
        Assert.True(dump.PositionOf("Canvas/Overlay/Tutorial/handObject") == dump.PositionOf("Canvas/Hud/ButtonBar/btnUpgrade"),
            "After the first harvest the hand points at the upgrade button.");
        _run.AssertDrawn(_run.ShotPath);
    }
}
