using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// Builds one field: a world object with its ground, its squash animation and its <see cref="SCRField"/>,
/// and as child 0 its overlay, a small canvas laid over the plot (the camera never moves, so the overlay's
/// canvas rectangle is fixed): bank text, unlock price, upgrade badge, growth bar, fast-growth marker and
/// ready marker, in the order the field looks them up.
/// </summary>
public static class FieldBuilder
{
    public const float OverlayWidth = 300;
    public const float OverlayHeight = 220;

    /// <summary>Sort order of the field overlays' canvases (the HUD's canvas is above them).</summary>
    public const int OverlaySortOrder = 0;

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
        Configure(field, data);

        var centre = ScreenSpace.FixedWorldToCanvas(position);
        var overlay = SceneObject.CreateUi("overlay", o);
        var canvas = overlay.Add<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        ((RectTransform)overlay.Transform).SetRect(centre.X - OverlayWidth / 2, centre.Y - OverlayHeight / 2, OverlayWidth, OverlayHeight);

        // 0: bank
        var bank = UiKit.Label("txtCoinHarvest", overlay, 30, -34, 240, 60, "0", LabelSize.Large, light: true);
        bank.Object.SetActive(false);

        // 1: unlock price
        UiKit.Label("txtCoinUnlock", overlay, 30, 80, 240, 64, ManagerGame.CurrencyToString(data.priceUnlock), LabelSize.Large, light: true);

        // 2: upgrade badge (takes the pointer: hold it to buy levels)
        var badgeImage = UiKit.Panel("badge", overlay, 10, 30, 280, 160, ArtNames.FieldBadge);
        badgeImage.RaycastTarget = true;
        var badge = badgeImage.Object;
        UiKit.Icon("icon", badge, ArtNames.Coin, 12, 25, 110, 110);
        UiKit.Label("txtLevel", badge, 136, 10, 136, 74, "1", LabelSize.Title);
        UiKit.Label("txtCoinUpgrade", badge, 178, 90, 96, 54, "0", LabelSize.Body);
        UiKit.Icon("coin", badge, ArtNames.Coin, 134, 94, 46, 46);
        UiKit.Icon("arrow", badge, ArtNames.IconArrowUp, 236, 6, 40, 40);
        badge.Add<PointerTrigger>();
        badge.SetActive(false);

        // 3: growth bar, its fill as child 0
        var fill = UiKit.ProgressBar("growthBar", overlay, 50, 176, 200, 32, 0, fillName: "imgFill");
        fill.Object.Parent!.SetActive(false);

        // 4: fast-growth marker
        var fast = UiKit.Icon("fastMarker", overlay, ArtNames.FieldFast, 150, 192, 56);
        fast.Object.SetActive(false);

        // 5: ready marker
        var ready = UiKit.Icon("readyMarker", overlay, ArtNames.FieldReady, 268, 20, 72);
        ready.Object.SetActive(false);
        return o;
    }

    private static void Configure(SCRField field, FieldData data)
    {
        field.idField = data.idField;
        field.priceUnlock = data.priceUnlock;
        field.quantityCoinGoc = data.quantityCoinGoc;
        field.timeGoc = data.timeGoc;
        field.time = data.time > 0 ? data.time : data.timeGoc;
        field.coinOriginalGoc = data.coinOriginalGoc;
        field.coinOriginal = data.coinOriginal > 0 ? data.coinOriginal : data.coinOriginalGoc;
        field.idPlants = data.idPlants;
        field.arrayId = data.arrayId;
        field.deltaX = data.deltaX;
        field.deltaY = data.deltaY;
        field.fieldLock = Sprites.Get(data.fieldLock);
        field.fieldUnlock = Sprites.Get(data.fieldUnlock);
        field.randomAnim = data.randomAnim;
    }
}
