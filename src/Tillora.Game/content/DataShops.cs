using System.Collections.Immutable;

namespace Tillora.Game.Content;

/// <summary>
/// The shop catalogue (content/shop.json). The index of a record in its array is the item index of its
/// purchase key.
/// </summary>
public sealed record DataShops
{
    /// <summary>Items paid with coins.</summary>
    public ImmutableArray<ShopCoin> coin { get; init; } = [];

    /// <summary>Items paid with seeds.</summary>
    public ImmutableArray<ShopSeed> seed { get; init; } = [];

    /// <summary>Items paid with diamonds.</summary>
    public ImmutableArray<ShopDiamond> diamond { get; init; } = [];
}

/// <summary>What every shop item shows: its texts in both languages and its picture.</summary>
public abstract record ShopOffer
{
    public string titleVNI { get; init; } = "";
    public string titleENG { get; init; } = "";

    /// <summary>Description; in coin items "#" stands for the name of the plant whose id equals the item's target.</summary>
    public string detailVNI { get; init; } = "";

    /// <summary>Description; in coin items "#" stands for the name of the plant whose id equals the item's target.</summary>
    public string detailENG { get; init; } = "";

    /// <summary>Sprite shown in the shop row.</summary>
    public string iconShow { get; init; } = "";
}

/// <summary>A shop item paid with coins: doubles the yield of one field or gives it auto-harvest.</summary>
public sealed record ShopCoin : ShopOffer
{
    /// <summary>Price in coins.</summary>
    public float price { get; init; }

    /// <summary>Index of the field the item upgrades in the shop's field list, and of the plant named in the detail.</summary>
    public int idTarget { get; init; }
}

/// <summary>A shop item paid with seeds: a yield step for every field.</summary>
public sealed record ShopSeed : ShopOffer
{
    /// <summary>Price in seeds.</summary>
    public float price { get; init; }

    /// <summary>The yield step the purchase adds to every field.</summary>
    public int times { get; init; }
}

/// <summary>A shop item paid with diamonds: a yield step for every field.</summary>
public sealed record ShopDiamond : ShopOffer
{
    /// <summary>Price in diamonds.</summary>
    public int price { get; init; }

    /// <summary>The yield step the purchase adds to every field.</summary>
    public int times { get; init; }
}
