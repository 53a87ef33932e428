namespace Tillora.Game.Farm;

/// <summary>The farm's fields (content/fields.json), in the order they are placed in the scene.</summary>
public sealed class DataFields
{
    public FieldData[] fields = [];
}

/// <summary>
/// Configuration of one field. Positions and tap areas are in world units (100 canvas pixels per unit,
/// world origin at the canvas centre, y up).
/// </summary>
public sealed class FieldData
{
    /// <summary>Name of the field's scene object and of its save keys; unique ("Odat0" is the first field).</summary>
    public string name = "";

    /// <summary>World position of the field's centre.</summary>
    public float x;

    /// <summary>World position of the field's centre.</summary>
    public float y;

    /// <summary>Field number; 0 marks the first field, the one the tutorial uses.</summary>
    public int idField;

    /// <summary>Coins paid to unlock the field.</summary>
    public float priceUnlock;

    /// <summary>Base yield: coins banked per growth cycle without quantity steps.</summary>
    public float quantityCoinGoc;

    /// <summary>Base growth time in seconds.</summary>
    public float timeGoc;

    /// <summary>Current growth time in seconds, used until a speed step is stored; 0 means <see cref="timeGoc"/>.</summary>
    public float time;

    /// <summary>Base price of a level upgrade.</summary>
    public float coinOriginalGoc;

    /// <summary>Price of the next level upgrade until one is stored; 0 means <see cref="coinOriginalGoc"/>.</summary>
    public float coinOriginal;

    /// <summary>Plant id shown until the save names one.</summary>
    public int idPlants;

    /// <summary>Plant ids the plant picker offers for this field.</summary>
    public int[] arrayId = [];

    /// <summary>Half width of the tap area around the field's position.</summary>
    public float deltaX = 1.5f;

    /// <summary>Half height of the tap area around the field's position.</summary>
    public float deltaY = 1.2f;

    /// <summary>Ground sprite of a locked field that cannot be afforded.</summary>
    public string fieldLock = "field/locked";

    /// <summary>Ground sprite of an unlocked or affordable field.</summary>
    public string fieldUnlock = "field/soil";

    /// <summary>When set, the plants keep their animation speeds instead of random ones.</summary>
    public bool randomAnim;
}
