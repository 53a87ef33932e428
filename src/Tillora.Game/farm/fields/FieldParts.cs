using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>The pieces of a field's overlay, made by <see cref="FieldBuilder"/> and kept by its <see cref="SCRField"/>, which reads its pieces from here.</summary>
public sealed record FieldParts
{
    /// <summary>Coins banked on the field.</summary>
    public required Text txtCoinHarvest { get; init; }

    /// <summary>Price of unlocking the field.</summary>
    public required Text txtCoinUnlock { get; init; }

    /// <summary>The upgrade badge (hold it to buy levels) with the plant's icon, the level and the next level's price.</summary>
    public required SceneObject Badge { get; init; }
    public required Image icon { get; init; }
    public required Text txtLevel { get; init; }
    public required Text txtCoinUpgrade { get; init; }

    /// <summary>The growth bar and its fill.</summary>
    public required SceneObject GrowthBar { get; init; }
    public required Image imgFill { get; init; }

    /// <summary>Shown instead of the bar when a cycle is too short to watch.</summary>
    public required SceneObject FastMarker { get; init; }

    /// <summary>Shown when the field can be tapped (coins banked, or affordable while locked).</summary>
    public required SceneObject ReadyMarker { get; init; }
}
