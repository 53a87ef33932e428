using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Features.Language;

namespace Tillora.Game.Features.Video;

/// <summary>The reward-video dialog, opened by the header's video button; hidden until then.</summary>
public static class VideoBuilder
{
    public static void Build(SceneObject dialogs)
    {
        var root = UiKit.Fill("SCR_RewardVideo", dialogs);
        var video = root.Add<SCR_RewardVideo>();
        var parts = UiKit.Dialog("dialog", root, Translate.Trans("Rewards", "Phần thưởng"), 900, 900,
            video.Close, "btnCloseVideo");
        UiKit.Icon("imgVideo", parts.Body, ArtNames.IconVideo, (820 - 240) / 2, 80, 240, 240);
        var text = UiKit.Label("txt", parts.Body, 20, 360, 780, 200,
            Translate.Trans("Watch a video to earn a reward!", "Xem video để nhận thưởng!"), LabelSize.Body);
        text.Wrap = true;
        video.Use(new VideoParts { Dialog = parts.Root, Text = text });
        parts.Root.SetActive(false);
    }
}
