using System.Collections.Immutable;

namespace Tillora.Game.Content;

/// <summary>
/// The plant catalogue (content/plants.json). The index of a record is the plant's id and card id
/// everywhere in the game.
/// </summary>
public sealed record DataPlants
{
    /// <summary>Plant records in plant id order.</summary>
    public ImmutableArray<Plants> plants { get; init; } = [];

    /// <summary>True when <paramref name="id"/> is an index into <see cref="plants"/>.</summary>
    public bool IsValidId(int id) => id >= 0 && id < plants.Length;
}

/// <summary>One plant of the catalogue. Pictures are sprite names (see art/README.md).</summary>
public sealed record Plants
{
    /// <summary>The plant's name in Vietnamese.</summary>
    public string nameVNI { get; init; } = "";

    /// <summary>The plant's name in English.</summary>
    public string nameENG { get; init; } = "";

    /// <summary>
    /// Look of the harvest and sell-all particles of this plant: a colour "#RRGGBB" tints the default
    /// particle, any other text names the particle's sprite.
    /// </summary>
    public string material { get; init; } = "";

    /// <summary>Sprite of the plant's icon (upgrade badge, upgrade and auto-harvest banners).</summary>
    public string icon { get; init; } = "";

    /// <summary>Sprite of the plant's card in the collection and the plant picker.</summary>
    public string card { get; init; } = "";

    /// <summary>Sprite of one growing plant; the planted visual of a field is several of them.</summary>
    public string prePlant { get; init; } = "";

    /// <summary>The card is owned from the first run (its card key is written with level 0).</summary>
    public bool checkOpened { get; init; }

    /// <summary>Sprites of the card's four pieces, by piece index 0 to 3.</summary>
    public ImmutableArray<string> manhCard { get; init; } = [];
}
