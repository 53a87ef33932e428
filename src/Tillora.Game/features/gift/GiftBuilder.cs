using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Gift;

/// <summary>The daily-gift dialog with its five day slots, opened by the header's gift button (which gets the badge); hidden until then.</summary>
public static class GiftBuilder
{
    /// <summary>
    /// Must cover the stored day indexes 0 to 4 that ReciveGift cycles through; with fewer slots, a
    /// day would have no button to claim it.
    /// </summary>
    public const int SlotCount = 5;

    /// <summary>
    /// Builds the dialog; the day slots show the gifts of <paramref name="farm"/>'s tables (by default those of the
    /// farm this host runs, which opens it from the save when nothing has yet).
    /// </summary>
    public static void Build(SceneObject dialogs, SceneObject? giftButton = null, FarmContent? farm = null)
    {
        var root = UiKit.Fill("SCR_DailyGift", dialogs);
        var gift = root.Add<SCR_DailyGift>();
        var parts = UiKit.Dialog("dialog", root, DeviceLanguage.Pick("Daily gift", "Quà hằng ngày"), 900, 1300,
            gift.CloseDialog, "btnCloseGift");
        UiKit.Icon("imgGift", parts.Body, ArtNames.IconGift, (820 - 200) / 2, 10, 200, 200);
        UiKit.Label("txtGift", parts.Body, 20, 220, 780, 120,
            DeviceLanguage.Pick("Come back every day for a gift!", "Hãy quay lại mỗi ngày để nhận quà!"), LabelSize.Body).Wrap = true;

        var slots = new Image[SlotCount];
        var texts = new Text[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            int day = i;
            float y = 360 + i * 150;
            var button = UiKit.Button("btnDay" + i, parts.Body, 60, y, 700, 136, "", ButtonColor.Orange, onClick: () => gift.ReciveGift(day));
            var o = button.Object;
            UiKit.Label("txtDay", o, 24, 0, 220, 126, DeviceLanguage.Pick("Day ", "Ngày ") + (i + 1), LabelSize.Body, TextAlign.MiddleLeft, light: true);
            UiKit.Icon("imgCoin", o, ArtNames.Coin, 250, 24, 80, 80);
            UiKit.Label("txtCoins", o, 340, 0, 150, 126, (farm?.GiftCoins(i) ?? SCR_DailyGift.GiftCoins(i)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                LabelSize.Large, TextAlign.MiddleLeft, light: true);
            texts[i] = UiKit.Label("txtReceived", o, 480, 0, 200, 126, "", LabelSize.Body, TextAlign.MiddleRight, light: true);
            slots[i] = o.Get<Image>()!;
        }

        SceneObject? badge = null;
        if (giftButton != null)
        {
            var size = ((RectTransform)giftButton.Transform).Size;
            badge = UiKit.Badge("chamThan", giftButton, size.X - 10, 10, "!").Object;
        }
        gift.Use(new GiftParts { dialog = parts.Root, imgButton = slots, txtReceived = texts, chamThan = badge });
        parts.Root.SetActive(false);
    }
}
