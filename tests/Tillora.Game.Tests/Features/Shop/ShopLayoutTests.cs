/*
 * Buys the fifth coin offer on a farm where the first four are already bought, then checks the
 * banner that follows: it must carry a plant picture and must not overlap three farm buttons or
 * the shop window. A banner raised without a sprite must hide its icon frame.
 */
using Tillora.Engine;
using static Tillora.Game.Tests.Features.FeatureSteps;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Shop;

public sealed class ShopLayoutTests
{
    [Fact]
    public void Auto_harvest_bought_for_a_field_never_planted_shows_its_plant_on_the_banner_clear_of_buttons_and_the_shop_window()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 10_000);
            // Flags 0 to 3 make offer 4 the lowest unbought one, so it lands in slot 0.
            for (var i = 0; i < 4; i++)
                p.SetInt("upgradecoin" + i, 1);
        });
        // Offer 4 gives auto-harvest to field 2, which was never planted and shows rice until it is.
        game.Tap("btnShop");
        Assert.Equal(4, Slot(0).idCard);
        Assert.Equal("plant/rice/icon", Slot(0).imgIcon!.Sprite!.Name);
        game.Tap("DialogShop/dialog/Window/arrayCard0/imgButtonMoney");
        Assert.True(game.Prefs.HasKey("loopOdat2"));
        game.StepSeconds(0.5f);

        var icon = game.Find("UiNotification/icon");
        Assert.True(icon.ActiveInHierarchy && icon.Get<Image>()!.Sprite != null, "The banner shows the field's plant, not an empty frame");
        var banner = RectOf(game, "UiNotification");
        // The shop is still open here, so its window is measured as the player sees it.
        foreach (var name in new[] { "btnVideo", "btnGift", "btnSetting", "DialogShop/dialog/Window" })
            Assert.False(Overlap(banner, RectOf(game, name)), $"The banner {banner} does not cover {name} {RectOf(game, name)}");

        game.Manager.ShowIconNotification(null, "Upgrade");
        Assert.False(icon.ActiveSelf, "A banner without a picture hides its frame");
    }
}
