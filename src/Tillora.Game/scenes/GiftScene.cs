/*
 * Builds the daily-gift dialog on the dialogs layer and leaves its panel hidden, with the
 * SCR_DailyGift component on a root above it handling the close button.
 */
using Tillora.Game.Art;
using Tillora.Game.Features.Gift;
using Tillora.Game.Features.Language;

namespace Tillora.Game.Scenes;

/// <summary>The daily-gift dialog (order 430), opened by the header's gift button; hidden until then.</summary>
public sealed class GiftScene : IMainScenePart
{
    public int Order => 430;

    public void Build(MainSceneContext ctx)
    {
        var root = UiKit.Fill("SCR_DailyGift", ctx.Dialogs);
        var gift = root.Add<SCR_DailyGift>();
        var parts = UiKit.Dialog("dialog", root, Translate.Trans("Daily gift", "Quà hằng ngày"), 900, 900,
            gift.CloseDialog, "btnCloseGift");
        // (820 - 240) / 2 = 290 leaves equal margins beside the icon in an 820-wide body; the
        // label's 20 + 780 + 20 fills that width.
        UiKit.Icon("imgGift", parts.Body, ArtNames.IconGift, (820 - 240) / 2, 80, 240, 240);
        UiKit.Label("txtGift", parts.Body, 20, 360, 780, 200,
            Translate.Trans("Come back every day for a gift!", "Hãy quay lại mỗi ngày để nhận quà!"), LabelSize.Body).Wrap = true;
        gift.dialog = parts.Root;
        // Only the panel is switched off; the root carrying the component stays active.
        parts.Root.SetActive(false);
    }
}
