using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>The pieces of a field's overlay, made by <see cref="FieldBuilder"/> and handed to its <see cref="SCRField"/>.</summary>
public sealed record FieldParts
{
    /// <summary>Coins banked on the field.</summary>
    public required Text Bank { get; init; }

    /// <summary>Price of unlocking the field.</summary>
    public required Text UnlockPrice { get; init; }

    /// <summary>The upgrade badge (hold it to buy levels) with the plant's icon, the level and the next level's price.</summary>
    public required SceneObject Badge { get; init; }
    public required Image PlantIcon { get; init; }
    public required Text Level { get; init; }
    public required Text UpgradePrice { get; init; }

    /// <summary>The growth bar and its fill.</summary>
    public required SceneObject GrowthBar { get; init; }
    public required Image Fill { get; init; }

    /// <summary>Shown instead of the bar when a cycle is too short to watch.</summary>
    public required SceneObject FastMarker { get; init; }

    /// <summary>Shown when the field can be tapped (coins banked, or affordable while locked).</summary>
    public required SceneObject ReadyMarker { get; init; }
}
