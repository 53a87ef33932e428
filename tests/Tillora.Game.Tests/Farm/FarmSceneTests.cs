/*
 * Checks the built scene and the embedded content that the rest of the game relies on by name,
 * index and plant id. The scene test starts a game with default options and looks up fields and
 * objects as the game would. The other two load catalogues through GameContent, once from a path
 * that does not exist and once from the embedded data, and check ids across the two catalogues.
 */
using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

public sealed class FarmSceneTests
{
    [Fact]
    public void The_farm_scene_holds_twelve_fields_and_every_object_the_game_finds_by_name()
    {
        using var game = GameTestHost.Start();

        for (var i = 0; i < 12; i++)
        {
            var field = game.Field("Odat" + i);
            Assert.Equal(i, field.idField);
            Assert.NotNull(field.txtCoinHarvest);
            Assert.NotNull(field.txtCoinUnlock);
            Assert.NotNull(field.icon);
            Assert.NotNull(field.txtLevel);
            Assert.NotNull(field.txtCoinUpgrade);
            Assert.NotNull(field.imgFill);
            Assert.NotNull(field.animClick);
            var p = field.Transform.Position;
            // The field's own deltaX and deltaY shrink the allowed area, so the whole field must
            // fit and not just its centre: a deltaX of 1 allows positions from -4.4 to 4.4.
            Assert.InRange(p.X, -5.4f + field.deltaX, 5.4f - field.deltaX);
            Assert.InRange(p.Y, -9.6f + field.deltaY, 9.6f - field.deltaY);
        }

        foreach (var name in new[]
                 {
                     "btnUpgrade", "btnOffUpgrade", "btnVideo", "btnGift", "btnShop", "btnBox", "btnCard", "btnSellSeed",
                     "txtCoin", "txtSeed", "txtDiamond", "targetCoin", "dialogSellSeed", "txtSell", "Car", "CarIdle",
                     "UiNotification", "ManagerGame", "ManagerTouch", "obParentPool",
                 })
            Assert.True(game.TryFind(name) != null, $"The scene has an object named \"{name}\"");

        var manager = game.Manager;
        Assert.Same(game.Find("btnUpgrade"), manager.Header!.btnOnUpgrade);
        Assert.Equal(0f, game.Field("Odat0").priceUnlock);
        Assert.True(game.Field("Odat1").priceUnlock > 0, "Later fields cost coins");
        // A price of 0 is covered even by an empty purse, so the marker is lit without any coins
        // being earned.
        Assert.True(game.IsActive("Odat0/overlay/readyMarker"), "The free first field is affordable at once");
    }

    [Fact]
    public void A_missing_content_file_gives_an_empty_catalogue_and_a_log_line()
    {
        // The running host is what collects the log lines read below.
        using var game = GameTestHost.Start();
        var plants = GameContent.Load<DataPlants>("content/none-such.json");
        Assert.Empty(plants.plants);
        Assert.Contains(game.LogLines, l => l.Contains("content/none-such.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_catalogues_use_valid_plant_ids_everywhere()
    {
        var content = GameContent.LoadEmbedded();
        Assert.True(content.Plants.plants.Length >= 8);
        Assert.Equal(12, content.Fields.fields.Length);
        foreach (var field in content.Fields.fields)
        {
            Assert.True(content.Plants.IsValidId(field.idPlants), field.name + " shows a catalogue plant");
            // Both the plant a field shows and those it offers are indexes into the plant
            // catalogue, so shortening that catalogue can break a field entry.
            Assert.All(field.arrayId, id => Assert.True(content.Plants.IsValidId(id), field.name + " offers only catalogue plants"));
        }
    }
}
