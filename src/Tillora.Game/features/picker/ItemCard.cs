using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Picker;

/// <summary>One card of the card collection: the plant's picture, its collected pieces and its level.</summary>
public sealed class ItemCard : CardEntry
{
    /// <summary>The card's level ("Lv 2"), hidden while the card is locked.</summary>
    public Text? txtLevel;

    /// <summary>Fills the entry for plant <paramref name="id"/>: picture, pieces and level.</summary>
    public void SetInfoCard(int id, int level)
    {
        ShowPlant(id);
        CheckInforCard(id, level);
    }

    /// <summary>Refreshes the pieces and the level of plant <paramref name="id"/>.</summary>
    public void CheckInforCard(int id, int level)
    {
        ShowPieces(id, level);
        if (txtLevel != null)
        {
            var open = CardFace.IsOwned(id);
            txtLevel.text = open ? DeviceLanguage.Pick("Lv ", "Cấp ") + level : DeviceLanguage.Pick("Locked", "Chưa mở");
        }
    }
}
