/*
 * Builds the loading screen's static pieces under the given canvas, then hands the bar's fill and
 * the status text to SCR_Loading, which changes them while the farm scene loads.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Loading;

/// <summary>The start scene's loading screen: the farm backdrop, the title plate, the loading bar and its status text.</summary>
public static class LoadingBuilder
{
    /// <summary>
    /// Centred across the 1080-wide backdrop: 140 + 800 + 140 = 1080.
    /// </summary>
    public const float BarX = 140, BarY = 1460, BarWidth = 800, BarHeight = 64;

    public static void Build(SceneObject canvas)
    {
        var root = UiKit.Fill("Loading", canvas);
        var backdrop = UiKit.Icon("imgBackground", root, ArtNames.Farm, 0, 0, 1080, 1920);
        backdrop.PreserveAspect = false;
        UiKit.Icon("imgLogo", root, ArtNames.Logo, 220, 420, 640, 280);
        UiKit.Label("txtTitle", root, 220, 470, 640, 150, "Tillora", LabelSize.Huge, light: true);

        var frame = UiKit.Panel("barLoading", root, BarX, BarY, BarWidth, BarHeight, ArtNames.LoadingFrame);
        frame.RaycastTarget = false;
        var fill = UiKit.Panel("fill", frame.Object, 0, 0, BarWidth, BarHeight, ArtNames.LoadingFill);
        fill.RaycastTarget = false;
        // SCR_Loading moves the bar only through FillAmount, from 0 to 1, so the image has to be a
        // filled one.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var txt = UiKit.Label("txt", root, BarX, BarY + BarHeight + 24, BarWidth, 80,
            DeviceLanguage.Pick("Loading...", "Đang tải..."), LabelSize.Large, light: true);

        var loading = root.Add<SCR_Loading>();
        // Needed before the load routine touches Parts, which throws while unset.
        loading.Use(new LoadingParts { fill = fill, txt = txt });
    }
}
