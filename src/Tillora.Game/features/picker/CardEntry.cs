using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Picker;

/// <summary>What a plant picker entry and a collection card share: the card picture, its quarters and the name.</summary>
public abstract class CardEntry : Component
{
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

    /// <summary>Shows plant <paramref name="id"/>'s card picture and name.</summary>
    protected void ShowPlant(int id)
    {
        var plant = ManagerGame.ins?.PlantOrNull(id);
        if (plant == null)
            return;
        if (icon != null)
        {
            icon.Sprite = Sprites.Get(plant.card);
            icon.SetNativeSize();
        }

        if (txtName != null)
            txtName.text = DeviceLanguage.Pick(plant.nameENG, plant.nameVNI);
    }

    /// <summary>Shows the pieces and level frames of plant <paramref name="id"/> at <paramref name="level"/>.</summary>
    protected void ShowPieces(int id, int level) => CardFace.Apply(id, level, imgLock, showCapDo, capDo);
}
