using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Picker;

/// <summary>One entry of the plant picker: a plant's card; tapping an unlocked plant plants it in the picker's field and pays the field's price.</summary>
public sealed class ItemSeed : CardEntry
{
    /// <summary>The plant index of the entry.</summary>
    public int idSeed;

    private Action? _clicked;

    protected override void OnCreate()
    {
        // Each entry listens on its own button (the template's button has no listener to copy).
        _clicked ??= () => OnPointerClick();
        Object.Get<Button>()?.OnClick.AddListener(_clicked);
    }

    /// <summary>Fills the entry for plant <paramref name="id"/>.</summary>
    public void CheckInfo(int id)
    {
        idSeed = id;
        ShowPlant(id);
        ShowPieces(id, CardFace.Level(id));
    }

    /// <summary>A tap on the entry.</summary>
    public void OnPointerClick(object? eventData = null)
    {
        if (!Enabled)
            return;
        if (!FarmSession.Current.State.OwnsCard(idSeed))
        {
            Log.Info("chua mo");
            return;
        }

        var dialog = DialogSeed.ins;
        var field = dialog?.obField?.Get<SCRField>();
        if (dialog == null || ManagerGame.ins == null || field == null)
            return;

        // The farm's planting pays the field's price, counts the field and moves the tutorial on from step 0.
        var firstStep = ManagerGame.TutorialStep == TutorialStep.Plant;
        if (!field.PlantTree(idSeed))
            return;
        if (firstStep)
            TutorialPointer.SendAway();
        dialog.Close();
    }
}
