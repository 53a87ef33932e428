using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Tutorial;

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
        ShowPieces(id, PlayerPrefSave.GetLevelCard(id));
    }

    /// <summary>A tap on the entry.</summary>
    public void OnPointerClick(object? eventData = null)
    {
        if (!Enabled)
            return;
        if (!PlayerPrefSave.CheckOpenCard(idSeed))
        {
            Log.Info("chua mo");
            return;
        }

        var dialog = DialogSeed.ins;
        var manager = ManagerGame.ins;
        var field = dialog?.obField?.Get<SCRField>();
        if (dialog == null || manager == null || field == null)
            return;

        if (SCR_Tutorial.IsAt(0))
        {
            Prefs.SetInt(SCR_Tutorial.Key, 1);
            SCR_Tutorial.ins?.ExitParent();
        }

        PlayerPrefSave.OpenedField += 1;
        field.PlantTree(idSeed);
        manager.HarvestCoin(-field.priceUnlock);
        dialog.Close();
    }
}
