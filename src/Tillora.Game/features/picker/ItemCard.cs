using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Language;

namespace Tillora.Game.Features.Picker;

/// <summary>One card of the card collection: the plant's picture, its collected pieces and its level.</summary>
public sealed class ItemCard : Component
{
#pragma warning disable IDE1006 // the scene's own member names
    public Image? icon;
    public Image?[] imgLock = new Image?[4];
    public Image?[] showCapDo = new Image?[4];
    public Sprite?[] capDo = [];

    /// <summary>The plant's name.</summary>
    public Text? txtName;

    /// <summary>The card's level ("Lv 2"), hidden while the card is locked.</summary>
    public Text? txtLevel;
#pragma warning restore IDE1006

    /// <summary>Fills the entry for plant <paramref name="id"/>: picture, pieces and level.</summary>
    public void SetInfoCard(int id, int level)
    {
        var plant = ManagerGame.ins?.PlantOrNull(id);
        if (icon != null && plant != null)
        {
            icon.Sprite = Sprites.Get(plant.card);
            icon.SetNativeSize();
        }

        if (txtName != null && plant != null)
            txtName.text = Translate.Trans(plant.nameENG, plant.nameVNI);
        CheckInforCard(id, level);
    }

    /// <summary>Refreshes the pieces and the level of plant <paramref name="id"/>.</summary>
    public void CheckInforCard(int id, int level)
    {
        CardFace.Apply(id, level, imgLock, showCapDo, capDo);
        if (txtLevel != null)
        {
            var open = PlayerPrefSave.CheckOpenCard(id);
            txtLevel.text = open ? Translate.Trans("Lv ", "Cấp ") + level : Translate.Trans("Locked", "Chưa mở");
        }
    }
}
