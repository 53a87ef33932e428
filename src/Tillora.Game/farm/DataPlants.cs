namespace Tillora.Game.Farm;

/// <summary>
/// The plant catalogue (content/plants.json). The index of a record is the plant's id and card id
/// everywhere in the game.
/// </summary>
public sealed class DataPlants
{
    /// <summary>Plant records in plant id order.</summary>
    public Plants[] plants = [];

    /// <summary>True when <paramref name="id"/> is an index into <see cref="plants"/>.</summary>
    public bool IsValidId(int id) => id >= 0 && id < plants.Length;
}

/// <summary>One plant of the catalogue. Pictures are sprite names (see art/README.md).</summary>
public sealed class Plants
{
    /// <summary>The plant's name in Vietnamese.</summary>
    public string nameVNI = "";

    /// <summary>The plant's name in English.</summary>
    public string nameENG = "";

    /// <summary>
    /// Look of the harvest and sell-all particles of this plant: a colour "#RRGGBB" tints the default
    /// particle, any other text names the particle's sprite.
    /// </summary>
    public string material = "";

    /// <summary>Sprite of the plant's icon (upgrade badge, upgrade and auto-harvest banners).</summary>
    public string icon = "";

    /// <summary>Sprite of the plant's card in the collection and the plant picker.</summary>
    public string card = "";

    /// <summary>Sprite of one growing plant; the planted visual of a field is several of them.</summary>
    public string prePlant = "";

    /// <summary>The card is owned from the first run (its card key is written with level 0).</summary>
    public bool checkOpened;

    /// <summary>Sprites of the card's four pieces, by piece index 0 to 3.</summary>
    public string[] manhCard = [];
}
