using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Content;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// Builds one field: a world object with its ground, its squash animation and its <see cref="SCRField"/>,
/// and as child 0 its overlay, a small canvas laid over the plot (the camera never moves, so the overlay's
/// canvas rectangle is fixed): bank text, unlock price, upgrade badge, growth bar, fast-growth marker and
/// ready marker, handed to the field as its <see cref="FieldParts"/>.
/// </summary>
public static class FieldBuilder
{
    public const float OverlayWidth = 300;
    public const float OverlayHeight = 220;

    /// <summary>Sort order of the field overlays' canvases (the HUD's canvas is above them).</summary>
    public const int OverlaySortOrder = 0;

    // The plot's bottom band, below the plants' roots: the bank on the left, the growth bar on the right.
    private const float BandY = 160, BandHeight = 52, BankX = 6, BankWidth = 150, BarX = 162, BarY = 176, BarWidth = 128;

    /// <summary>The board of a locked field's sign, which holds the unlock price.</summary>
    public const float SignWidth = 160;

    public static SceneObject Build(FieldData data, Vector3 position, SceneObject parent)
    {
        var o = new SceneObject(data.name, parent);
        o.Transform.Position = position;
        var ground = o.Add<SpriteRenderer>();
        ground.Sprite = Sprites.Get(data.fieldLock);
        ground.SortingOrder = FarmLayout.GroundOrder;
        var animator = o.Add<Animator>();
        ArtAnimations.AddClickOdat(animator);

        var field = o.Add<SCRField>();

        var centre = ScreenSpace.FixedWorldToCanvas(position);
        var overlay = SceneObject.CreateUi("overlay", o);
        var canvas = overlay.Add<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        ((RectTransform)overlay.Transform).SetRect(centre.X - OverlayWidth / 2, centre.Y - OverlayHeight / 2, OverlayWidth, OverlayHeight);

        // The bank sits in the plot's bottom band, under the crops and beside the growth bar; the unlock price on
        // the sign. Each has a coin in front of it, so neither figure reads as a bare number.
        var bank = UiKit.Label("txtCoinHarvest", overlay, BankX, BandY, BankWidth, BandHeight, "0", LabelSize.Body, light: true);
        WithCoin(bank, 34, BankWidth);
        bank.Object.SetActive(false);
        var unlockPrice = UiKit.Label("txtCoinUnlock", overlay, 30, 80, 240, 64, ManagerGame.CurrencyToString(data.priceUnlock), LabelSize.Large, light: true);
        WithCoin(unlockPrice, 40, SignWidth);

        // The badge takes the pointer: hold it to buy levels.
        var badgeImage = UiKit.Panel("badge", overlay, 10, 30, 280, 160, ArtNames.FieldBadge);
        badgeImage.RaycastTarget = true;
        var badge = badgeImage.Object;
        var plantIcon = UiKit.Icon("icon", badge, ArtNames.Coin, 12, 25, 110, 110);
        // Light, outlined figures: dark ones drown in the badge's green.
        var level = UiKit.Label("txtLevel", badge, 136, 10, 136, 74, "1", LabelSize.Title, light: true);
        var upgradePrice = UiKit.Label("txtCoinUpgrade", badge, 178, 90, 96, 54, "0", LabelSize.Body, light: true);
        UiKit.Icon("coin", badge, ArtNames.Coin, 134, 94, 46, 46);
        UiKit.Icon("arrow", badge, ArtNames.IconArrowUp, 236, 6, 40, 40);
        badge.Add<PointerTrigger>();
        badge.SetActive(false);

        var fill = UiKit.ProgressBar("growthBar", overlay, BarX, BarY, BarWidth, 32, 0, fillName: "imgFill");
        var growthBar = fill.Object.Parent!;
        growthBar.SetActive(false);

        var fast = UiKit.Icon("fastMarker", overlay, ArtNames.FieldFast, BarX + BarWidth / 2, BarY + 16, 56);
        fast.Object.SetActive(false);

        var ready = UiKit.Icon("readyMarker", overlay, ArtNames.FieldReady, 268, 20, 72);
        ready.Object.SetActive(false);

        field.Setup(data, new FieldParts
        {
            txtCoinHarvest = bank,
            txtCoinUnlock = unlockPrice,
            Badge = badge,
            icon = plantIcon,
            txtLevel = level,
            txtCoinUpgrade = upgradePrice,
            GrowthBar = growthBar,
            imgFill = fill,
            FastMarker = fast.Object,
            ReadyMarker = ready.Object,
        });
        return o;
    }

    private static void WithCoin(Text text, float size, float maxWidth)
    {
        var coin = UiKit.Icon("coin", text.Object, ArtNames.Coin, 0, 0, size, size);
        text.Object.Add<CoinLabel>().Use(text, coin.Object.RectTransform!, maxWidth);
    }
}
