using System.Collections.Immutable;

namespace Tillora.Game.Content;

/// <summary>The farm's fields (content/fields.json), in the order they are placed in the scene.</summary>
public sealed record DataFields
{
    public ImmutableArray<FieldData> fields { get; init; } = [];
}

/// <summary>
/// Configuration of one field. Positions and tap areas are in world units (100 canvas pixels per unit,
/// world origin at the canvas centre, y up). Read-only: a changed field is a copy made with <c>with</c>.
/// </summary>
public sealed record FieldData
{
    /// <summary>Name of the field's scene object and of its save keys; unique ("Odat0" is the first field).</summary>
    public string name { get; init; } = "";

    /// <summary>World position of the field's centre.</summary>
    public float x { get; init; }

    /// <summary>World position of the field's centre.</summary>
    public float y { get; init; }

    /// <summary>Field number; 0 marks the first field, the one the tutorial uses.</summary>
    public int idField { get; init; }

    /// <summary>Coins paid to unlock the field.</summary>
    public float priceUnlock { get; init; }

    /// <summary>Base yield: coins banked per growth cycle without quantity steps.</summary>
    public float quantityCoinGoc { get; init; }

    /// <summary>Base growth time in seconds.</summary>
    public float timeGoc { get; init; }

    /// <summary>Current growth time in seconds, used until a speed step is stored; 0 means <see cref="timeGoc"/>.</summary>
    public float time { get; init; }

    /// <summary>Base price of a level upgrade.</summary>
    public float coinOriginalGoc { get; init; }

    /// <summary>Price of the next level upgrade until one is stored; 0 means <see cref="coinOriginalGoc"/>.</summary>
    public float coinOriginal { get; init; }

    /// <summary>Plant id shown until the save names one.</summary>
    public int idPlants { get; init; }

    /// <summary>Plant ids the plant picker offers for this field.</summary>
    public ImmutableArray<int> arrayId { get; init; } = [];

    /// <summary>Half width of the tap area around the field's position.</summary>
    public float deltaX { get; init; } = 1.5f;

    /// <summary>Half height of the tap area around the field's position.</summary>
    public float deltaY { get; init; } = 1.2f;

    /// <summary>Ground sprite of a locked field that cannot be afforded.</summary>
    public string fieldLock { get; init; } = "field/locked";

    /// <summary>Ground sprite of an unlocked or affordable field.</summary>
    public string fieldUnlock { get; init; } = "field/soil";

    /// <summary>When set, the plants keep their animation speeds instead of random ones.</summary>
    public bool randomAnim { get; init; }
}
