using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The plant picker, opened by a tap on a locked field the player can afford: ten entries, the field's
/// plants first and blank, inert slots after them. Its children are 0 the backdrop and 1 the window.
/// </summary>
public sealed class DialogSeed : Component, IPlantPicker
{
    /// <summary>Number of entries the picker always shows.</summary>
    public const int EntryCount = 10;

    /// <summary>Entries per row of the picker's grid.</summary>
    public const int Columns = 5;

    /// <summary>The picker, set when first activated.</summary>
    public static DialogSeed ins => PerHost.Get<DialogSeed>()!;

    /// <summary>The field being planted.</summary>
    public SceneObject? obField;

    /// <summary>True while the picker is open.</summary>
    public bool isShow;

    /// <summary>Canvas size of one grid cell, and the scale of an entry drawn at its card's native size.</summary>
    public Vector2 cellSize = new(196, 250);
    public float entryScale = 0.7f;

    private PickerParts? _parts;

    bool IPlantPicker.IsShowing => isShow;

    /// <summary>The backdrop, the window, the list and its entry template, as the builder made them.</summary>
    public PickerParts Parts => _parts ?? throw new InvalidOperationException("The plant picker was not given its parts: PickerBuilder builds it.");

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(PickerParts parts) => _parts = parts;

    protected override void OnStart()
    {
        PerHost.Claim(this);
        ServiceSlot.Claim<IPlantPicker>(this);
    }

    protected override void OnDestroyed()
    {
        PerHost.Release(this);
        ServiceSlot.Release<IPlantPicker>(this);
    }

    /// <summary>Opens the picker for <paramref name="field"/> with the plants <paramref name="plantIds"/> (its first ten).</summary>
    public void ShowSeed(int[] plantIds, SceneObject field)
    {
        obField = field;
        isShow = true;
        for (var i = 0; i < EntryCount; i++)
        {
            var entry = SceneObject.Clone(Parts.Item, Parts.content);
            PickerLayout.Place(entry, i, Columns, cellSize, entryScale, top: 0);
            var item = entry.Get<ItemSeed>();
            if (i < plantIds.Length)
            {
                item?.CheckInfo(plantIds[i]);
            }
            else if (item != null)
            {
                // A blank slot: no plant, no reaction to taps.
                item.Enabled = false;
                BlankSlot(entry);
            }

            entry.SetActive(true);
        }

        Open();
    }

    /// <summary>Shows the backdrop and the window; at tutorial step 0 the hand moves to the first entry.</summary>
    public void Open()
    {
        PickerLayout.SetShown(_parts, true);
        if (ManagerGame.TutorialStep == TutorialStep.Plant && Parts.content.ChildCount > 1)
            TutorialPointer.PointAt(Parts.content.GetChild(1));
    }

    /// <summary>Closes the picker and removes its entries; refused while the tutorial waits for a plant to be chosen.</summary>
    public void Close()
    {
        if (ManagerGame.TutorialStep is not (TutorialStep.Done or TutorialStep.Harvest))
            return;
        isShow = false;
        PickerLayout.SetShown(_parts, false);
        var content = Parts.content;
        for (var i = content.ChildCount - 1; i >= 1; i--)
            SceneObject.Destroy(content.GetChild(i));
    }

    private static void BlankSlot(SceneObject entry)
    {
        // Every part but the slot background (child 0) is hidden.
        for (var i = 1; i < entry.ChildCount; i++)
            entry.GetChild(i).SetActive(false);
        if (entry.Get<Button>() is { } button)
            button.Interactable = false;
    }
}
