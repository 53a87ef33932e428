using Tillora.Engine;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>What a wheel piece pays.</summary>
public enum RewardEnum
{
    None = 0,
    Gold = 1,
    Life = 2,
    Energy = 3,
    Gem1 = 4,
    Gem2 = 5,
    Gem3 = 6,
    Gem4 = 7,
    Money = 8,
}

/// <summary>One entry of the wheel's piece table.</summary>
public sealed class PieceFeatures
{
    public RewardEnum rewardCategory;
    public Color backgroundColor = Color.White;
    public string backgroundSprite = "ui/circle";
    public string rewardIcon = "icon/coin";
    public int rewardAmount;

    /// <summary>Threshold of the controlled draw, 0 to 100.</summary>
    public int rewardChance;

    public string confetiIcon = "fx/star";
}

/// <summary>The icon shown for a category.</summary>
public sealed record CategoryIcons(RewardEnum category, string rewardIcon);

/// <summary>The wheel's content file: the eight pieces in wheel order.</summary>
public sealed class WheelContent
{
    public const string File = "content/wheel.json";

    public List<WheelPieceContent> pieces = new();
}

/// <summary>One piece as the content file describes it.</summary>
public sealed class WheelPieceContent
{
    public string rewardCategory = "None";
    public int rewardAmount;
    public int rewardChance;
    public string backgroundColor = "#FFFFFF";
}
