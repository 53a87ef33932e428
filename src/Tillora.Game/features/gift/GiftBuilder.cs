using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Features.Language;

namespace Tillora.Game.Features.Gift;

/// <summary>The daily-gift dialog, opened by the header's gift button; hidden until then.</summary>
public static class GiftBuilder
{
    public static void Build(SceneObject dialogs)
    {
        var root = UiKit.Fill("SCR_DailyGift", dialogs);
        var gift = root.Add<SCR_DailyGift>();
        var parts = UiKit.Dialog("dialog", root, Translate.Trans("Daily gift", "Quà hằng ngày"), 900, 900,
            gift.CloseDialog, "btnCloseGift");
        UiKit.Icon("imgGift", parts.Body, ArtNames.IconGift, (820 - 240) / 2, 80, 240, 240);
        UiKit.Label("txtGift", parts.Body, 20, 360, 780, 200,
            Translate.Trans("Come back every day for a gift!", "Hãy quay lại mỗi ngày để nhận quà!"), LabelSize.Body).Wrap = true;
        gift.Use(new GiftParts { Dialog = parts.Root });
        parts.Root.SetActive(false);
    }
}
