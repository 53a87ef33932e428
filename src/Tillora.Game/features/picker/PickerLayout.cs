using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Features.Picker;

/// <summary>What the plant picker and the card collection share: a centred grid of entries, shown as two layers.</summary>
internal static class PickerLayout
{
    /// <summary>Shows or hides a dialog's two layers: the dim backdrop and the window.</summary>
    public static void SetShown(PickerParts? parts, bool shown)
    {
        parts?.Backdrop.SetActive(shown);
        parts?.Window.SetActive(shown);
    }

    /// <summary>Puts entry <paramref name="index"/> in its cell: rows from <paramref name="top"/> down, columns centred.</summary>
    public static void Place(SceneObject entry, int index, int columns, Vector2 cellSize, float scale, float top)
    {
        if (entry.Transform is not RectTransform rect)
            return;
        var col = index % columns;
        var row = index / columns;
        rect.LocalScale = new Vector3(scale, scale, 1);
        rect.AnchoredPosition = new Vector2((col - (columns - 1) / 2f) * cellSize.X, top + row * cellSize.Y);
    }
}
