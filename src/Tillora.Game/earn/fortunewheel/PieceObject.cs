using Tillora.Engine;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>One piece on the wheel: its coloured slot, its icon and amount, what it pays and its index in the table.</summary>
public sealed class PieceObject : Component
{
    public Image? backgroundImage;
    public Image? rewardIcon;
    public Text? rewardAmount;
    public RewardEnum rewardCategory;
    public int index;

    /// <summary>The wheel this piece belongs to.</summary>
    public GameController? controller;

    /// <summary>Dresses the piece as entry <paramref name="i"/> of the wheel's table.</summary>
    public void SetValues(int i)
    {
        var wheel = controller ?? GameController.instance;
        if (wheel?.parts is not { } parts || i < 0 || i >= parts.PiecesOfWheel.Length) return;
        index = i;
        var piece = parts.PiecesOfWheel[i];
        if (backgroundImage != null)
        {
            if (wheel.useCustomBackgrounds && i < wheel.CustomBackgrounds.Length)
            {
                backgroundImage.Color = Color.White;
                backgroundImage.Sprite = Sprites.Get(wheel.CustomBackgrounds[i]);
            }
            else
            {
                backgroundImage.Color = piece.backgroundColor;
                backgroundImage.Sprite = Sprites.Get(piece.backgroundSprite);
            }
        }
        rewardCategory = piece.rewardCategory;
        if (rewardAmount != null)
            rewardAmount.text = piece.rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var entry in parts.categoryIcons)
        {
            if (entry.category != piece.rewardCategory) continue;
            if (rewardIcon != null) rewardIcon.Sprite = Sprites.Get(entry.rewardIcon);
            piece.rewardIcon = entry.rewardIcon;
        }
    }
}
