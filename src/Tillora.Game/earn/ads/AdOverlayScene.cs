using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform.Ads;

namespace Tillora.Game.Earn.Ads;

/// <summary>The ad overlay: its own canvas above every other, kept across scenes, with the full-screen advert and the strips.</summary>
public static class AdOverlayScene
{
    /// <summary>Sort order of the ad canvas: above the farm's and the earning layer's canvases.</summary>
    public const int CanvasSortOrder = 60;

    public static AdOverlay Build(SceneObject root)
    {
        var strips = UiKit.Fill("AdStrips", root);
        var screen = UiKit.Fill("AdScreen", root);
        var shade = screen.Add<Image>();
        shade.Sprite = Sprites.Get(ArtNames.White);
        shade.Color = new Color(20, 24, 40, 250);
        shade.RaycastTarget = true;

        var title = UiKit.Label("txtAdTitle", screen, 60, 120, 960, 110, AdOverlay.TextAdvert, LabelSize.Large, light: true);
        var countdown = UiKit.Label("txtAdCountdown", screen, 60, 1560, 960, 100, "", LabelSize.Large, light: true);

        // The advert itself: a poster of the game's own art.
        var poster = UiKit.Panel("AdPoster", screen, 120, 300, 840, 1200, ArtNames.PanelInner);
        poster.RaycastTarget = true;
        var body = poster.Object.Add<Button>();
        UiKit.Icon("imgAdArt", poster.Object, ArtNames.Farm, 40, 40, 760, 700);
        UiKit.Label("txtAdHeadline", poster.Object, 40, 780, 760, 120, EarnUi.T("Grow your farm faster!", "Nông trại lớn nhanh hơn!"), LabelSize.Title);
        UiKit.Label("txtAdLine", poster.Object, 40, 910, 760, 200, EarnUi.T("Plant, harvest and upgrade:\nyour fields never sleep.", "Trồng, thu hoạch và nâng cấp:\nruộng của bạn không bao giờ ngủ."), LabelSize.Body).Wrap = true;

        var close = UiKit.Button("btnAdClose", screen, 340, 1700, 400, 130, EarnUi.T("Close", "Đóng"), ButtonColor.Gray);
        var closeLabel = close.Object.FindChild("Text")!.Get<Text>()!;

        screen.SetActive(false);
        var overlay = root.Add<AdOverlay>();
        overlay.Use(new AdOverlayParts
        {
            Screen = screen,
            Title = title,
            Countdown = countdown,
            Body = body,
            Close = close,
            CloseLabel = closeLabel,
            Strips = strips,
            MakeStrip = Strip,
        });
        return overlay;
    }

    /// <summary>Where a banner (1080 x 170) or MREC (600 x 500) strip lies: centred at the top or the bottom of the screen.</summary>
    public static Rect StripRect(AdFormat format, AdViewPosition position)
    {
        bool mrec = format == AdFormat.MRec;
        float w = mrec ? 600 : 1080, h = mrec ? 500 : 170;
        float y = position == AdViewPosition.TopCenter ? 0 : Canvas.ReferenceHeight - h;
        return new Rect((Canvas.ReferenceWidth - w) / 2, y, w, h);
    }

    /// <summary>A banner or MREC strip for an ad unit, at <see cref="StripRect"/>.</summary>
    public static SceneObject Strip(SceneObject parent, string adUnitId, AdFormat format, AdViewPosition position)
    {
        bool mrec = format == AdFormat.MRec;
        var r = StripRect(format, position);
        float w = r.Width, h = r.Height;
        var strip = UiKit.Panel((mrec ? "MRec " : "Banner ") + adUnitId, parent, r.X, r.Y, w, h, ArtNames.White);
        strip.Type = ImageType.Simple;
        strip.Color = new Color(255, 255, 255, 235);
        strip.RaycastTarget = true;
        UiKit.Icon("imgAdIcon", strip.Object, ArtNames.AppIcon, 20, mrec ? 30 : 15, mrec ? 200 : 140, mrec ? 200 : 140);
        UiKit.Label("txtAdStrip", strip.Object, mrec ? 20 : 180, mrec ? 250 : 0, mrec ? 560 : 880, mrec ? 200 : h,
            EarnUi.T("Ad · Tillora: grow your farm faster!", "Quảng cáo · Tillora: nông trại lớn nhanh hơn!"), LabelSize.Body).Wrap = true;
        return strip.Object;
    }
}
