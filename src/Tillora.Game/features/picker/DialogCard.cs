using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The card collection: one card per plant of the catalogue with its pieces and level, built once when
/// first activated and refreshed at every opening. Its children are 0 the backdrop and 1 the window.
/// </summary>
public sealed class DialogCard : Component
{
    public const int Columns = 3;

    /// <summary>Canvas size of one grid cell, and the scale of an entry drawn at its card's native size.</summary>
    public Vector2 cellSize = new(300, 420);
    public float entryScale = 0.95f;

    private PickerParts? _parts;

    /// <summary>The backdrop, the window, the list and its entry template (destroyed once the cards are built), as the builder made them.</summary>
    public PickerParts Parts => _parts ?? throw new InvalidOperationException("The card collection was not given its parts: PickerBuilder builds it.");

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(PickerParts parts) => _parts = parts;

    protected override void OnStart()
    {
        var (template, content) = (Parts.Item, Parts.content);
        var count = ManagerGame.ins?.plants.plants.Length ?? 0;
        for (var id = 0; id < count; id++)
        {
            var entry = SceneObject.Clone(template, content);
            PickerLayout.Place(entry, id, Columns, cellSize, entryScale, top: 20);
            entry.SetActive(true);
            entry.Get<ItemCard>()?.SetInfoCard(id, CardFace.Level(id));
        }

        if (content.Transform is RectTransform rect)
        {
            // Grow downwards only, so that the first row stays at the top of the list.
            var rows = (count + Columns - 1) / Columns;
            var size = rect.SizeDelta;
            var height = Math.Max(rows * cellSize.Y + 40, size.Y);
            rect.AnchoredPosition += new Vector2(0, (height - size.Y) * rect.Pivot.Y);
            rect.SizeDelta = new Vector2(size.X, height);
        }

        // Out of the list at once, so that child i is plant i from now on.
        template.SetParent(null, false);
        SceneObject.Destroy(template);
    }

    /// <summary>Opens the collection; refused with the tutorial's reminder while the tutorial runs.</summary>
    public void OpenDialog()
    {
        if (ManagerGame.TutorialRunning)
        {
            Notifications.FollowTutorial();
            return;
        }

        PickerLayout.SetShown(_parts, true);
        var content = Parts.content;
        for (var i = 0; i < content.ChildCount; i++)
            content.GetChild(i).Get<ItemCard>()?.CheckInforCard(i, CardFace.Level(i));
    }

    /// <summary>Closes the collection.</summary>
    public void CloseDialog() => PickerLayout.SetShown(_parts, false);
}
