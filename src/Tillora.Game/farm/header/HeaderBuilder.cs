/*
 * Builds the farm's HUD in one call and hands it to the ManagerGame found under the world, so the
 * world has to exist first. Build makes the header, buttons and bar itself, gets the sell dialog,
 * banner and truck from helpers, then passes the pieces over in one HeaderParts. Taps take two
 * routes: the HeaderActions delegates supplied by the caller, or ManagerGame.ins looked up at the
 * tap. Pieces that wait for their moment are created inactive, and the manager reaches them
 * through the HeaderParts references.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm's HUD: the header with the coin, seed and diamond counters, the header buttons,
/// the sell dialog, the icon banner and the truck, all wired into the game manager.
/// Layout in canvas pixels: header 0-140, small buttons 150-270 on the right, farm 300-1700, the
/// button bar 1720-1900.
/// </summary>
public static class HeaderBuilder
{
    /// <summary>
    /// Top of the button bar; with the bar's height of 204 it ends at 1920. The banner's position
    /// is set against this value, so move both together.
    /// </summary>
    public const float BarY = 1716;
    /// <summary>
    /// Has to stay below the 216-pixel slot width, or neighbouring buttons overlap.
    /// </summary>
    public const float BarButtonSize = 136;

    public static void Build(SceneObject world, SceneObject hud, SceneObject dialogs, SceneObject overlay, HeaderActions open)
    {
        // Throws both when the object is missing and when it lacks the component, before any HUD
        // piece has been created.
        var manager = world.FindChild("ManagerGame")?.Get<ManagerGame>()
            ?? throw new InvalidOperationException("The farm's world must be built before its header.");

        // Overhangs the 1080-wide canvas by 20 pixels at the left, right and top, leaving 140
        // pixels of header in view.
        var header = UiKit.Panel("Header", hud, -20, -20, 1120, 160, ArtNames.Header);
        header.RaycastTarget = true;
        var headerObject = header.Object;
        var coin = UiKit.Counter("Coin", headerObject, 90, 56, 300, 76, ArtNames.Coin, "txtCoin");
        var seed = UiKit.Counter("Seed", headerObject, 440, 56, 280, 76, ArtNames.Seed, "txtSeed");
        var diamond = UiKit.Counter("Diamond", headerObject, 770, 56, 260, 76, ArtNames.Diamond, "txtDiamond");
        // The counter's text and its icon share a parent, so the icon is found through the text's
        // object. The lookup uses the name "Icon" and must come before the rename.
        var coinIcon = coin.Object.Parent!.FindChild("Icon")!;
        coinIcon.Name = "targetCoin";
        ArtAnimations.AddIconCoinUi(coinIcon.Add<Animator>());

        var video = SmallButton("btnVideo", hud, 800, ArtNames.IconVideo, DeviceLanguage.Pick("Video", "Xem"),
            open.Video);
        var gift = SmallButton("btnGift", hud, 940, ArtNames.IconGift, DeviceLanguage.Pick("Gift", "Quà"),
            open.Gift);

        var bar = UiKit.Node("ButtonBar", hud, 0, BarY, 1080, 204);
        // Upgrade and Done share slot 0, so only one should be active at a time; Done starts
        // hidden.
        var upgradeOn = BarButton("btnUpgrade", bar, 0, ArtNames.IconUpgrade, DeviceLanguage.Pick("Upgrade", "Nâng cấp"),
            () => ManagerGame.ins?.TurnOnUpgradeField());
        var upgradeOff = BarButton("btnOffUpgrade", bar, 0, ArtNames.IconUpgradeOff, DeviceLanguage.Pick("Done", "Xong"),
            () => ManagerGame.ins?.TurnOffUpgradeField());
        upgradeOff.SetActive(false);
        var shop = BarButton("btnShop", bar, 1, ArtNames.IconShop, DeviceLanguage.Pick("Shop", "Cửa hàng"),
            open.Shop);
        var box = BarButton("btnBox", bar, 2, ArtNames.IconBox, DeviceLanguage.Pick("Box", "Hộp"),
            open.Box);
        var card = BarButton("btnCard", bar, 3, ArtNames.IconCard, DeviceLanguage.Pick("Cards", "Thẻ"),
            open.Cards);
        var sell = BarButton("btnSellSeed", bar, 4, ArtNames.IconSell, DeviceLanguage.Pick("Sell", "Bán"),
            () => ManagerGame.ins?.OpenSell());

        var (sellDialog, sellText) = BuildSellDialog(dialogs);
        var (banner, bannerIcon, bannerText) = BuildBanner(overlay);
        var (parked, shine, truck) = BuildTruck(world);
        // Comes last because the required members of HeaderParts need every piece built already.
        manager.Use(new HeaderParts
        {
            txtCoin = coin,
            txtSeed = seed,
            txtDiamond = diamond,
            targetCoin = coinIcon,
            btnVideo = video,
            btnGift = gift,
            btnOnUpgrade = upgradeOn,
            btnOffUpgrade = upgradeOff,
            btnShop = shop,
            btnBox = box,
            btnCard = card,
            btnSellSeed = sell,
            dialogSellSeed = sellDialog,
            txtSell = sellText,
            UiNotification = banner,
            BannerIcon = bannerIcon,
            BannerText = bannerText,
            CarIdle = parked,
            TruckShine = shine,
            Car = truck,
        });
    }

    private static SceneObject SmallButton(string name, SceneObject parent, float x, string icon, string caption, Action onClick) =>
        UiKit.IconButton(name, parent, x, 156, 112, icon, caption, onClick).Object;

    /// <summary>
    /// Centres a button in one of five equal slots, numbered 0 to 4. A slot is 1080 / 5 = 216 wide,
    /// leaving (216 - 136) / 2 = 40 on each side, so slot 1 starts at 216 + 40 = 256.
    /// </summary>
    private static SceneObject BarButton(string name, SceneObject bar, int slot, string icon, string caption, Action onClick)
    {
        var cell = 1080f / 5f;
        return UiKit.IconButton(name, bar, slot * cell + (cell - BarButtonSize) / 2, 0, BarButtonSize, icon, caption, onClick).Object;
    }

    /// <summary>
    /// Returns the dialog hidden and its text empty; the text wraps within 780 pixels. Label and
    /// button share the midline 410: 20 + 780 / 2 and 210 + 400 / 2.
    /// </summary>
    private static (SceneObject Dialog, Text Text) BuildSellDialog(SceneObject dialogs)
    {
        var parts = UiKit.Dialog("dialogSellSeed", dialogs, DeviceLanguage.Pick("Sell the farm", "Bán nông trại"), 900, 820,
            () => ManagerGame.ins?.Close(), "btnCloseSell");
        var body = parts.Body;
        UiKit.Icon("iconSeed", body, ArtNames.Seed, 410, 70, 160);
        var text = UiKit.Label("txtSell", body, 20, 180, 780, 300, "", LabelSize.Body);
        text.Wrap = true;
        UiKit.Button("btnSell", body, 210, 500, 400, 130, DeviceLanguage.Pick("Sell", "Bán"), ButtonColor.Orange, ArtNames.IconSell,
            () => ManagerGame.ins?.AskSellSeed(), LabelSize.Large);
        parts.Root.SetActive(false);
        return (parts.Root, text);
    }

    private static (SceneObject Banner, Image Icon, Text Text) BuildBanner(SceneObject overlay)
    {
        // In the strip above the button bar, below the windows of the dialogs and clear of the header's
        // buttons; it pops up in place and shrinks away again, wholly on the screen.
        const float top = 1562, height = 140;
        // Centred across the canvas, (1080 - 700) / 2 = 190, and ending at 1562 + 140 = 1702,
        // which is 14 pixels above the bar.
        var banner = UiKit.Panel("UiNotification", overlay, 190, top, 700, height, ArtNames.Banner);
        // The banner lies in the overlay, so its panel must not catch taps meant for what is
        // beneath it.
        banner.RaycastTarget = false;
        var icon = UiKit.Icon("icon", banner.Object, ArtNames.Coin, 40, 10, 120, 120);
        var text = UiKit.Label("txtDetail", banner.Object, 180, 5, 480, 130, "", LabelSize.Large, light: true);
        ArtAnimations.AddNotification(banner.Object.Add<Animator>());
        banner.Object.SetActive(false);
        return (banner.Object, icon, text);
    }

    /// <summary>
    /// Creates two trucks at one spot: the parked one, visible with its shine, and the departing
    /// one, hidden.
    /// </summary>
    private static (SceneObject Parked, SceneObject Shine, SceneObject Truck) BuildTruck(SceneObject world)
    {
        var idlePosition = ScreenSpace.FixedCanvasToWorld(230, 1610);
        var idle = new SceneObject("CarIdle", world);
        idle.Transform.Position = idlePosition;
        var idleRenderer = idle.Add<SpriteRenderer>();
        idleRenderer.Sprite = Sprites.Get(ArtNames.TruckIdle);
        // A lower Y gives a higher order, so things nearer the bottom draw in front: Y = -6 gives
        // 1600, Y = 2 gives 800.
        idleRenderer.SortingOrder = (int)((10f - idlePosition.Y) * 100f);
        var shine = new SceneObject("shine", idle);
        shine.Transform.LocalPosition = new Vector3(0.9f, 0.8f, 0);
        var shineRenderer = shine.Add<SpriteRenderer>();
        shineRenderer.Sprite = Sprites.Get(ArtNames.FxSparkle);
        // One above the truck, so the sparkle is not drawn behind it.
        shineRenderer.SortingOrder = idleRenderer.SortingOrder + 1;
        ArtAnimations.AddPulse(shine.Add<Animator>());

        var car = new SceneObject("Car", world);
        // Same position and sorting order as the parked truck, so swapping one for the other
        // causes no jump.
        car.Transform.Position = idlePosition;
        var carRenderer = car.Add<SpriteRenderer>();
        carRenderer.Sprite = Sprites.Get(ArtNames.Truck);
        carRenderer.SortingOrder = idleRenderer.SortingOrder;
        car.SetActive(false);
        return (idle, shine, car);
    }
}
