/*
 * Builds the reward-video dialog on the dialogs layer, gives the SCR_RewardVideo component its
 * label and panel, and leaves that panel hidden.
 */
using Tillora.Game.Art;
using Tillora.Game.Features.Language;
using Tillora.Game.Features.Video;

namespace Tillora.Game.Scenes;

/// <summary>The reward-video dialog (order 440), opened by the header's video button; hidden until then.</summary>
public sealed class VideoScene : IMainScenePart
{
    public int Order => 440;

    public void Build(MainSceneContext ctx)
    {
        var root = UiKit.Fill("SCR_RewardVideo", ctx.Dialogs);
        var video = root.Add<SCR_RewardVideo>();
        // The component must exist before this call, which takes its Close as the handler; its
        // dialog field can only be set afterwards, from the returned parts.
        var parts = UiKit.Dialog("dialog", root, Translate.Trans("Rewards", "Phần thưởng"), 900, 900,
            video.Close, "btnCloseVideo");
        UiKit.Icon("imgVideo", parts.Body, ArtNames.IconVideo, (820 - 240) / 2, 80, 240, 240);
        video.txt = UiKit.Label("txt", parts.Body, 20, 360, 780, 200,
            Translate.Trans("Watch a video to earn a reward!", "Xem video để nhận thưởng!"), LabelSize.Body);
        video.txt.Wrap = true;
        video.dialog = parts.Root;
        // Hides the panel alone, so the root and its component stay active.
        parts.Root.SetActive(false);
    }
}
