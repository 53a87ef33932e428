using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The plant picker and the card collection. Both dialogs keep their root active (so their
/// components start with the scene) and show or hide their backdrop and window.
/// </summary>
public static class PickerBuilder
{
    /// <summary>An entry is drawn at the card picture's native size (256 x 320).</summary>
    public const float CardWidth = 256, CardHeight = 320;

    public static void Build(SceneObject dialogs)
    {
        BuildPicker(dialogs);
        BuildCollection(dialogs);
    }

    private static void BuildPicker(SceneObject dialogs)
    {
        var parts = UiKit.Dialog("DialogSeed", dialogs, DeviceLanguage.Pick("Choose a plant", "Chọn cây trồng"), 1040, 820);
        var picker = parts.Root;
        var dialog = picker.Add<DialogSeed>();
        parts.Close.OnClick.AddListener(dialog.Close);

        var content = UiKit.Node("content", parts.Body, 0, 30, parts.Body.RectTransform!.Size.X, 640);
        var item = BuildEntry(content, true, "Item");
        dialog.cellSize = new Vector2(192, 300);
        dialog.entryScale = 0.7f;
        var pieces = new PickerParts { Backdrop = parts.Backdrop, Window = parts.Window, content = content, Item = item };
        dialog.Use(pieces);
        PickerLayout.SetShown(pieces, false);
    }

    private static void BuildCollection(SceneObject dialogs)
    {
        var parts = UiKit.Dialog("DialogCard", dialogs, DeviceLanguage.Pick("Card collection", "Bộ sưu tập thẻ"), 1000, 1500);
        var collection = parts.Root;
        var dialog = collection.Add<DialogCard>();
        parts.Close.OnClick.AddListener(dialog.CloseDialog);

        var body = parts.Body;
        var size = body.RectTransform!.Size;
        var view = UiKit.Node("viewport", body, 0, 0, size.X, size.Y);
        var content = UiKit.Node("content", view, 0, 0, size.X, size.Y);
        var scroll = view.Add<ScrollList>();
        scroll.Content = content.RectTransform;
        var item = BuildEntry(content, false, "item");
        dialog.cellSize = new Vector2(300, 400);
        dialog.entryScale = 0.92f;
        var pieces = new PickerParts { Backdrop = parts.Backdrop, Window = parts.Window, content = content, Item = item };
        dialog.Use(pieces);
        PickerLayout.SetShown(pieces, false);
    }

    /// <summary>
    /// A card entry at the card's native size: slot background (child 0), card picture, the four level
    /// frames, the four lock covers and the name; the picker's entries also react to taps. It is the hidden
    /// template of its list, anchored at the bottom centre of the list's content.
    /// </summary>
    private static SceneObject BuildEntry(SceneObject content, bool picker, string objectName)
    {
        var slot = UiKit.Panel(objectName, content, 0, 0, CardWidth + 24, CardHeight + 90, ArtNames.Slot);
        var entry = slot.Object;
        var icon = UiKit.Icon("icon", entry, ArtNames.CardSlot, 12, 12, CardWidth, CardHeight);
        icon.PreserveAspect = false;

        var frames = new Image?[4];
        var locks = new Image?[4];
        var quarters = UiKit.Node("quarters", entry, 12, 12, CardWidth, CardHeight);
        for (var q = 0; q < 4; q++)
        {
            float x = q % 2 * CardWidth / 2, y = q / 2 * CardHeight / 2;
            frames[q] = UiKit.Icon("showCapDo" + q, quarters, "card/level0", x, y, CardWidth / 2, CardHeight / 2);
            frames[q]!.PreserveAspect = false;
        }

        for (var q = 0; q < 4; q++)
        {
            float x = q % 2 * CardWidth / 2, y = q / 2 * CardHeight / 2;
            locks[q] = UiKit.Icon("imgLock" + q, quarters, ArtNames.CardLock, x, y, CardWidth / 2, CardHeight / 2);
            locks[q]!.PreserveAspect = false;
        }

        var name = UiKit.Label("txtName", entry, 8, CardHeight + 16, CardWidth + 8, 64, "", LabelSize.Body);
        var levels = new Sprite?[6];
        for (var l = 0; l < levels.Length; l++)
            levels[l] = Sprites.Get("card/level" + l);

        CardEntry card;
        if (picker)
        {
            card = entry.Add<ItemSeed>();
            entry.Add<Button>();
        }
        else
        {
            var collected = entry.Add<ItemCard>();
            collected.txtLevel = UiKit.Label("txtLevel", entry, 8, 24, CardWidth + 8, 50, "", LabelSize.Body, light: true);
            card = collected;
        }

        card.icon = icon;
        card.imgLock = locks;
        card.showCapDo = frames;
        card.capDo = levels;
        card.txtName = name;

        var rect = entry.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        entry.SetActive(false);
        return entry;
    }
}
