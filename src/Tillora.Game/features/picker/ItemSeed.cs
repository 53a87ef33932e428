using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Language;
using Tillora.Game.Features.Tutorial;

namespace Tillora.Game.Features.Picker;

/// <summary>One entry of the plant picker: a plant's card; tapping an unlocked plant plants it in the picker's field and pays the field's price.</summary>
public sealed class ItemSeed : Component
{
#pragma warning disable IDE1006 // the scene's own member names
    /// <summary>The plant's card picture.</summary>
    public Image? icon;

    /// <summary>Lock covers of pieces 0 to 3.</summary>
    public Image?[] imgLock = new Image?[4];

    /// <summary>Level frames of the four quarters.</summary>
    public Image?[] showCapDo = new Image?[4];

    /// <summary>Level frame sprites by level (0 to 5).</summary>
    public Sprite?[] capDo = [];

    /// <summary>The plant's name.</summary>
    public Text? txtName;

    /// <summary>The plant index of the entry.</summary>
    public int idSeed;
#pragma warning restore IDE1006

    private Action? clicked;

    protected override void OnCreate()
    {
        // Each entry listens on its own button (the template's button has no listener to copy).
        clicked ??= () => OnPointerClick();
        Object.Get<Button>()?.OnClick.AddListener(clicked);
    }

    /// <summary>Fills the entry for plant <paramref name="id"/>.</summary>
    public void CheckInfo(int id)
    {
        idSeed = id;
        var plant = ManagerGame.ins?.PlantOrNull(id);
        if (icon != null && plant != null)
        {
            icon.Sprite = Sprites.Get(plant.card);
            icon.SetNativeSize();
        }

        if (txtName != null && plant != null)
            txtName.text = Translate.Trans(plant.nameENG, plant.nameVNI);
        CardFace.Apply(id, PlayerPrefSave.GetLevelCard(id), imgLock, showCapDo, capDo);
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
