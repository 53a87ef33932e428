using Tillora.Engine;
using Tillora.Game.Art;

namespace Tillora.Game.Earn.Ads;

/// <summary>
/// The advert layer of the start scene: its own canvas above every other, kept across scenes, holding the
/// advert controller and the ad network's overlay; and the timed loading bar that asks for the app-open advert.
/// </summary>
public static class AdsStartPart
{
    public static void Build(SceneObject startCanvas)
    {
        var root = SceneObject.CreateUi("Ads", null);
        root.Add<Canvas>().SortOrder = AdOverlayScene.CanvasSortOrder;
        ((RectTransform)root.Transform).SetRect(0, 0, 1080, 1920);
        var overlay = AdOverlayScene.Build(root);
        var home = root.Add<HomeScreen>();
        home.overlay = overlay;

        var bar = UiKit.Node("AdLoadingBar", startCanvas, 240, 1640, 600, 16);
        var track = bar.Add<Image>();
        track.Sprite = Sprites.Get(ArtNames.SliderTrack);
        track.Type = ImageType.Sliced;
        track.RaycastTarget = false;
        // The slider stretches its fill over the part of the track it has reached, so the fill starts with no size of its own.
        var fill = UiKit.Node("Fill", bar, 0, 0, 600, 16);
        fill.RectTransform!.Stretch();
        var fillImage = fill.Add<Image>();
        fillImage.Sprite = Sprites.Get(ArtNames.SliderFill);
        fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        var slider = bar.Add<Slider>();
        slider.Interactable = false;
        slider.FillRect = (RectTransform)fill.Transform;
        var controller = bar.Add<ImageFillController>();
        controller.fillSlider = slider;
        // Once loaded: the banner and the MREC are asked for (each shows where it covers nothing) and the bar goes.
        controller.AfterLoading.Add(() => HomeScreen.instance?.ShowBanner());
        controller.AfterLoading.Add(() =>
        {
            if (HomeScreen.instance is { isMRecShowing: false } home)
                home.ToggleMRecVisibility();
        });
        controller.AfterLoading.Add(controller.ShowBanner);
    }
}
