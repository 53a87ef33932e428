/*
 * Composes save key texts in the constructor and keeps them in arrays, so finding a key later is
 * an array read. An index is the position of the plant, offer or field in the content the table
 * was built from, and the array lengths come from that content too. A table therefore fits only
 * content with the same counts and order.
 */
namespace Tillora.Farm;

/// <summary>Every composed save key of one content, built once, so that saving a farm builds no key text.</summary>
internal sealed class FarmKeyTable
{
    public readonly string[] Cards;
    /// <summary>
    /// The first index is the card and the second the piece, from 0 to PiecesPerCard - 1.
    /// </summary>
    public readonly string[][] Pieces;
    public readonly string[] ShopCoin;
    public readonly string[] ShopSeed;
    public readonly string[] ShopDiamond;
    public readonly FieldKeys[] Fields;

    public FarmKeyTable(FarmContent content)
    {
        Cards = new string[content.Plants.Length];
        Pieces = new string[content.Plants.Length][];
        for (var id = 0; id < Cards.Length; id++)
        {
            Cards[id] = FarmKeys.Of(FarmKeys.PrefixCard, id);
            Pieces[id] = new string[content.PiecesPerCard];
            for (var k = 0; k < content.PiecesPerCard; k++)
                Pieces[id][k] = FarmKeys.Piece(id, k);
        }

        ShopCoin = Keys(FarmKeys.PrefixShopCoin, content.CoinOffers.Length);
        ShopSeed = Keys(FarmKeys.PrefixShopSeed, content.SeedOffers.Length);
        ShopDiamond = Keys(FarmKeys.PrefixShopDiamond, content.DiamondOffers.Length);
        // Field keys hang on the field's name, not its index: reordering fields moves the entries
        // here but leaves the key texts alone, while renaming a field changes all of its keys.
        Fields = [.. content.Fields.Select(f => new FieldKeys(f.Name))];
    }

    private static string[] Keys(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
            keys[i] = FarmKeys.Of(prefix, i);
        return keys;
    }

    /// <summary>The keys of one field: its bare name and each prefix followed by the name.</summary>
    internal sealed class FieldKeys(string name)
    {
        public readonly string Unlocked = name;
        public readonly string IdPlants = FarmKeys.PrefixIdPlants + name;
        public readonly string Bank = FarmKeys.PrefixBank + name;
        public readonly string Loop = FarmKeys.PrefixLoop + name;
        public readonly string Price = FarmKeys.PrefixPrice + name;
        public readonly string Level = FarmKeys.PrefixLevel + name;
        public readonly string Speed = FarmKeys.PrefixSpeed + name;
        public readonly string Quantity = FarmKeys.PrefixQuantity + name;
        public readonly string Time = FarmKeys.PrefixTime + name;
        public readonly string TimeMs = FarmKeys.PrefixTimeMs + name;
        public readonly string Cycles = FarmKeys.PrefixCycles + name;
        public readonly string Away = FarmKeys.PrefixAwayCoins + name;
    }
}
