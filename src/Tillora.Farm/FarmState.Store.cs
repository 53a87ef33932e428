using System.Globalization;

namespace Tillora.Farm;

/// <summary>The save's keys of the farm's economy (a prefix is followed directly by a field's name or a card's id).</summary>
public static class FarmKeys
{
    public const string Coin = "coin";
    public const string Seed = "seed";
    public const string Diamond = "diamond";
    public const string Box = "box";
    public const string FirstOpen = "firstopen";
    public const string OpenedField = "openedField";
    public const string PriceBoxCoin = "priceBoxCoin";
    public const string Tutorial = "huongdan";
    public const string GiftToday = "today";
    public const string GiftDay = "day";
    public const string PendingSeed = "pendingSeed";
    public const string HarvestedCoins = "earnCoinsTotal";
    public const string BoxesOpened = "boxesOpened";
    public const string FarmTime = "farmTimeMs";

    public const string PrefixCard = "card";
    public const string PrefixPiece = "manhcard";
    public const string PrefixShopCoin = "upgradecoin";
    public const string PrefixShopSeed = "upgradeseed";
    public const string PrefixShopDiamond = "upgradediamond";

    public const string PrefixIdPlants = "idplants";
    public const string PrefixBank = "coin";
    public const string PrefixLoop = "loop";
    public const string PrefixPrice = "coinupgradelevel";
    public const string PrefixLevel = "upgradelevel";
    public const string PrefixSpeed = "upgradespeed";
    public const string PrefixQuantity = "upgradequantity";

    /// <summary>The start of the field's latest cycle as local seconds of the year (day x 86400 + h x 3600 + min x 60 + s).</summary>
    public const string PrefixTime = "time";

    /// <summary>The same start in Unix milliseconds.</summary>
    public const string PrefixTimeMs = "timems";

    /// <summary>The cycles under way: "start:length[:r],..." in milliseconds, r for the remembered one.</summary>
    public const string PrefixCycles = "cycles";

    public const string PrefixAwayCoins = "awaycoin";

    /// <summary>The per-field prefixes a sell-all deletes (with the bare field name).</summary>
    public static readonly string[] FieldPrefixes =
        [PrefixSpeed, PrefixQuantity, PrefixLoop, PrefixBank, PrefixIdPlants, PrefixTime, PrefixLevel, PrefixPrice, PrefixTimeMs, PrefixCycles, PrefixAwayCoins];

    public static string Of(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    public static string Piece(int card, int piece) => Of(PrefixPiece, card) + piece.ToString(CultureInfo.InvariantCulture);

    /// <summary>Local seconds of the year of a local time, the old cycle stamp.</summary>
    public static int YearStamp(DateTime local) => local.DayOfYear * 86400 + local.Hour * 3600 + local.Minute * 60 + local.Second;
}

public sealed partial class FarmState
{
    /// <summary>
    /// Reads the farm from the save's keys. A save from before the Unix-ms stamps keeps its fields' old stamps
    /// unknown (no credit for the time away); pass the clock to <see cref="Load(IFarmStore, FarmContent, long, TimeZoneInfo)"/>
    /// to read them.
    /// </summary>
    public static FarmState Load(IFarmStore store, FarmContent content) => Load(store, content, -1, TimeZoneInfo.Utc);

    /// <summary>
    /// Reads the farm from the save's keys; a field with only the old stamp (local seconds of the year) gets the
    /// Unix-ms time that many seconds before <paramref name="nowMs"/> as the old stamp counts them in
    /// <paramref name="zone"/> (a stamp ahead of now, across a year's end or a clock set back, counts as now).
    /// </summary>
    public static FarmState Load(IFarmStore store, FarmContent content, long nowMs, TimeZoneInfo zone)
    {
        var s = Empty(content);
        s.FirstOpen = store.Has(FarmKeys.FirstOpen);
        s.Coin = store.GetFloat(FarmKeys.Coin);
        s.Seed = store.GetFloat(FarmKeys.Seed);
        s.Diamond = store.GetInt(FarmKeys.Diamond);
        s.Box = store.GetInt(FarmKeys.Box);
        s.OpenedField = store.GetInt(FarmKeys.OpenedField);
        s.PriceBoxCoin = store.GetFloat(FarmKeys.PriceBoxCoin);
        s.Tutorial = store.Has(FarmKeys.Tutorial) ? store.GetInt(FarmKeys.Tutorial) : -1;
        s.GiftToday = store.Has(FarmKeys.GiftToday) ? store.GetInt(FarmKeys.GiftToday) : -1;
        s.GiftDay = store.GetInt(FarmKeys.GiftDay);
        s.SeedsOwed = store.Has(FarmKeys.PendingSeed) ? store.GetFloat(FarmKeys.PendingSeed) : null;
        s.HarvestedCoins = ReadLong(store, FarmKeys.HarvestedCoins);
        s.BoxesOpened = ReadLong(store, FarmKeys.BoxesOpened);
        s.LastMs = ReadLong(store, FarmKeys.FarmTime);

        for (var id = 0; id < content.Plants.Length; id++)
        {
            var key = FarmKeys.Of(FarmKeys.PrefixCard, id);
            s.Cards[id] = store.Has(key) ? Math.Max(0, store.GetInt(key)) : -1;
            for (var k = 0; k < content.PiecesPerCard; k++)
                if (store.Has(FarmKeys.Piece(id, k)))
                    s.Pieces[id] |= 1 << k;
        }

        for (var i = 0; i < s.CoinBought.Length; i++)
            s.CoinBought[i] = store.Has(FarmKeys.Of(FarmKeys.PrefixShopCoin, i));
        for (var i = 0; i < s.SeedBought.Length; i++)
            s.SeedBought[i] = store.Has(FarmKeys.Of(FarmKeys.PrefixShopSeed, i));
        for (var i = 0; i < s.DiamondBought.Length; i++)
            s.DiamondBought[i] = store.Has(FarmKeys.Of(FarmKeys.PrefixShopDiamond, i));

        var legacy = false;
        for (var i = 0; i < content.Fields.Length; i++)
        {
            var name = content.Fields[i].Name;
            var f = s.Fields[i];
            f.Unlocked = store.Has(name);
            f.IdPlants = store.Has(FarmKeys.PrefixIdPlants + name) ? store.GetInt(FarmKeys.PrefixIdPlants + name) : -1;
            if (f.IdPlants >= content.Plants.Length)
                f.IdPlants = -1;
            f.Bank = store.GetFloat(FarmKeys.PrefixBank + name);
            f.Loop = store.Has(FarmKeys.PrefixLoop + name);
            f.HasPrice = store.Has(FarmKeys.PrefixPrice + name);
            f.Price = store.GetFloat(FarmKeys.PrefixPrice + name);
            f.Level = store.Has(FarmKeys.PrefixLevel + name) ? store.GetInt(FarmKeys.PrefixLevel + name) : -1;
            f.Speed = store.Has(FarmKeys.PrefixSpeed + name) ? store.GetInt(FarmKeys.PrefixSpeed + name) : -1;
            f.Quantity = store.Has(FarmKeys.PrefixQuantity + name) ? Math.Max(0, store.GetInt(FarmKeys.PrefixQuantity + name)) : -1;
            f.AwayCoins = store.GetFloat(FarmKeys.PrefixAwayCoins + name);
            f.Cycles = ParseCycles(store.GetString(FarmKeys.PrefixCycles + name));
            if (store.Has(FarmKeys.PrefixTimeMs + name))
            {
                f.StampMs = ReadLong(store, FarmKeys.PrefixTimeMs + name);
            }
            else if (store.Has(FarmKeys.PrefixTime + name) && nowMs >= 0)
            {
                var now = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(nowMs), zone).DateTime;
                var elapsed = (long)FarmKeys.YearStamp(now) - store.GetInt(FarmKeys.PrefixTime + name);
                f.StampMs = nowMs - Math.Max(0, elapsed) * 1000;
                legacy = true;
            }
        }

        if (legacy && !store.Has(FarmKeys.FarmTime))
            s.LastMs = nowMs;
        return s;
    }

    /// <summary>Writes the farm to the save's keys (the old cycle stamps in the machine's local time); keys of absent values are deleted.</summary>
    public void Save(IFarmStore store) => Save(store, TimeZoneInfo.Local);

    /// <summary>Writes the farm to the save's keys, the old cycle stamps counted in <paramref name="zone"/>.</summary>
    public void Save(IFarmStore store, TimeZoneInfo zone)
    {
        var content = Content;
        SetFlag(store, FarmKeys.FirstOpen, FirstOpen);
        store.SetFloat(FarmKeys.Coin, Coin);
        store.SetFloat(FarmKeys.Seed, Seed);
        store.SetInt(FarmKeys.Diamond, Diamond);
        store.SetInt(FarmKeys.Box, Box);
        store.SetInt(FarmKeys.OpenedField, OpenedField);
        store.SetFloat(FarmKeys.PriceBoxCoin, PriceBoxCoin);
        SetIntOrDelete(store, FarmKeys.Tutorial, Tutorial);
        if (GiftToday >= 0)
        {
            store.SetInt(FarmKeys.GiftToday, GiftToday);
            store.SetInt(FarmKeys.GiftDay, GiftDay);
        }

        if (SeedsOwed is { } owed)
            store.SetFloat(FarmKeys.PendingSeed, owed);
        else
            store.Delete(FarmKeys.PendingSeed);
        store.SetString(FarmKeys.HarvestedCoins, ((long)Math.Min(Math.Floor(HarvestedCoins), MaxWholeCoins)).ToString(CultureInfo.InvariantCulture));
        store.SetString(FarmKeys.BoxesOpened, BoxesOpened.ToString(CultureInfo.InvariantCulture));
        store.SetString(FarmKeys.FarmTime, LastMs.ToString(CultureInfo.InvariantCulture));

        for (var id = 0; id < Cards.Length; id++)
        {
            SetIntOrDelete(store, FarmKeys.Of(FarmKeys.PrefixCard, id), Cards[id]);
            for (var k = 0; k < content.PiecesPerCard; k++)
                SetFlag(store, FarmKeys.Piece(id, k), (Pieces[id] & (1 << k)) != 0);
        }

        for (var i = 0; i < CoinBought.Length; i++)
            SetFlag(store, FarmKeys.Of(FarmKeys.PrefixShopCoin, i), CoinBought[i]);
        for (var i = 0; i < SeedBought.Length; i++)
            SetFlag(store, FarmKeys.Of(FarmKeys.PrefixShopSeed, i), SeedBought[i]);
        for (var i = 0; i < DiamondBought.Length; i++)
            SetFlag(store, FarmKeys.Of(FarmKeys.PrefixShopDiamond, i), DiamondBought[i]);

        for (var i = 0; i < Fields.Length && i < content.Fields.Length; i++)
            SaveField(store, content.Fields[i].Name, Fields[i], zone);
    }

    private static void SaveField(IFarmStore store, string name, FieldState f, TimeZoneInfo zone)
    {
        SetFlag(store, name, f.Unlocked);
        SetIntOrDelete(store, FarmKeys.PrefixIdPlants + name, f.IdPlants);
        if (f.Unlocked || f.Bank != 0)
            store.SetFloat(FarmKeys.PrefixBank + name, f.Bank);
        else
            store.Delete(FarmKeys.PrefixBank + name);
        SetFlag(store, FarmKeys.PrefixLoop + name, f.Loop);
        if (f.HasPrice)
            store.SetFloat(FarmKeys.PrefixPrice + name, f.Price);
        else
            store.Delete(FarmKeys.PrefixPrice + name);
        SetIntOrDelete(store, FarmKeys.PrefixLevel + name, f.Level);
        SetIntOrDelete(store, FarmKeys.PrefixSpeed + name, f.Speed);
        SetIntOrDelete(store, FarmKeys.PrefixQuantity + name, f.Quantity);
        if (f.StampMs >= 0)
        {
            var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(f.StampMs), zone).DateTime;
            store.SetInt(FarmKeys.PrefixTime + name, FarmKeys.YearStamp(local));
            store.SetString(FarmKeys.PrefixTimeMs + name, f.StampMs.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            store.Delete(FarmKeys.PrefixTime + name);
            store.Delete(FarmKeys.PrefixTimeMs + name);
        }

        if (f.Cycles.Count > 0)
            store.SetString(FarmKeys.PrefixCycles + name, FormatCycles(f.Cycles));
        else
            store.Delete(FarmKeys.PrefixCycles + name);
        if (f.AwayCoins != 0)
            store.SetFloat(FarmKeys.PrefixAwayCoins + name, f.AwayCoins);
        else
            store.Delete(FarmKeys.PrefixAwayCoins + name);
    }

    /// <summary>The largest whole number every JSON reader keeps exactly: the counter stops there.</summary>
    public const long MaxWholeCoins = (1L << 53) - 1;

    private static void SetFlag(IFarmStore store, string key, bool on)
    {
        if (on)
            store.SetInt(key, 1);
        else
            store.Delete(key);
    }

    private static void SetIntOrDelete(IFarmStore store, string key, int value)
    {
        if (value >= 0)
            store.SetInt(key, value);
        else
            store.Delete(key);
    }

    private static long ReadLong(IFarmStore store, string key) =>
        long.TryParse(store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static List<GrowthCycle> ParseCycles(string? text)
    {
        var cycles = new List<GrowthCycle>();
        if (string.IsNullOrEmpty(text))
            return cycles;
        foreach (var part in text.Split(','))
        {
            var bits = part.Split(':');
            if (bits.Length >= 2
                && long.TryParse(bits[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var start)
                && long.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length) && length > 0)
                cycles.Add(new GrowthCycle(start, length, bits.Length > 2 && bits[2] == "r"));
        }

        return cycles;
    }

    private static string FormatCycles(List<GrowthCycle> cycles) =>
        string.Join(',', cycles.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.StartMs}:{c.DurationMs}{(c.Remembered ? ":r" : "")}")));
}
