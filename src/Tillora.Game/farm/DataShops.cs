namespace Tillora.Game.Farm;

/// <summary>
/// The shop catalogue (content/shop.json). The index of a record in its array is the item index of its
/// purchase key.
/// </summary>
public sealed class DataShops
{
    /// <summary>Items paid with coins.</summary>
    public ShopCoin[] coin = [];

    /// <summary>Items paid with seeds.</summary>
    public ShopSeed[] seed = [];

    /// <summary>Items paid with diamonds.</summary>
    public ShopDiamond[] diamond = [];
}

/// <summary>What every shop item shows: its texts in both languages and its picture.</summary>
public abstract class ShopOffer
{
    public string titleVNI = "";
    public string titleENG = "";

    /// <summary>Description; in coin items "#" stands for the name of the plant whose id equals the item's target.</summary>
    public string detailVNI = "";

    /// <summary>Description; in coin items "#" stands for the name of the plant whose id equals the item's target.</summary>
    public string detailENG = "";

    /// <summary>Sprite shown in the shop row.</summary>
    public string iconShow = "";
}

/// <summary>A shop item paid with coins: doubles the yield of one field or gives it auto-harvest.</summary>
public sealed class ShopCoin : ShopOffer
{
    /// <summary>Price in coins.</summary>
    public float price;

    /// <summary>Index of the field the item upgrades in the shop's field list, and of the plant named in the detail.</summary>
    public int idTarget;
}

/// <summary>A shop item paid with seeds: a yield step for every field.</summary>
public sealed class ShopSeed : ShopOffer
{
    /// <summary>Price in seeds.</summary>
    public float price;

    /// <summary>The yield step the purchase adds to every field.</summary>
    public int times;
}

/// <summary>A shop item paid with diamonds: a yield step for every field.</summary>
public sealed class ShopDiamond : ShopOffer
{
    /// <summary>Price in diamonds.</summary>
    public int price;

    /// <summary>The yield step the purchase adds to every field.</summary>
    public int times;
}
