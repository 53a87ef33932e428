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
        s.Tutorial = store.Has(FarmKeys.Tutorial) ? store.GetInt(FarmKeys.Tutorial) : (int)TutorialStep.Done;
        s.GiftToday = store.Has(FarmKeys.GiftToday) ? store.GetInt(FarmKeys.GiftToday) : -1;
        s.GiftDay = store.GetInt(FarmKeys.GiftDay);
        s.SeedsOwed = store.Has(FarmKeys.PendingSeed) ? store.GetFloat(FarmKeys.PendingSeed) : null;
        s.HarvestedCoins = ReadLong(store, FarmKeys.HarvestedCoins);
        s.BoxesOpened = ReadLong(store, FarmKeys.BoxesOpened);
        s.LastMs = ReadLong(store, FarmKeys.FarmTime);

        var keys = content.Keys;
        for (var id = 0; id < content.Plants.Length; id++)
        {
            s.Cards[id] = store.Has(keys.Cards[id]) ? Math.Max(0, store.GetInt(keys.Cards[id])) : -1;
            for (var k = 0; k < content.PiecesPerCard; k++)
                if (store.Has(keys.Pieces[id][k]))
                    s.Pieces[id] |= 1 << k;
        }

        for (var i = 0; i < s.CoinBought.Length; i++)
            s.CoinBought[i] = store.Has(keys.ShopCoin[i]);
        for (var i = 0; i < s.SeedBought.Length; i++)
            s.SeedBought[i] = store.Has(keys.ShopSeed[i]);
        for (var i = 0; i < s.DiamondBought.Length; i++)
            s.DiamondBought[i] = store.Has(keys.ShopDiamond[i]);

        var legacy = false;
        for (var i = 0; i < content.Fields.Length; i++)
        {
            var k = keys.Fields[i];
            var f = s.Fields[i];
            f.Unlocked = store.Has(k.Unlocked);
            f.IdPlants = store.Has(k.IdPlants) ? store.GetInt(k.IdPlants) : -1;
            if (f.IdPlants >= content.Plants.Length)
                f.IdPlants = -1;
            f.Bank = store.GetFloat(k.Bank);
            f.Loop = store.Has(k.Loop);
            f.HasPrice = store.Has(k.Price);
            f.Price = store.GetFloat(k.Price);
            f.Level = store.Has(k.Level) ? store.GetInt(k.Level) : -1;
            f.Speed = store.Has(k.Speed) ? store.GetInt(k.Speed) : -1;
            f.Quantity = store.Has(k.Quantity) ? Math.Max(0, store.GetInt(k.Quantity)) : -1;
            f.AwayCoins = store.GetFloat(k.Away);
            f.Cycles = ParseCycles(store.GetString(k.Cycles));
            if (store.Has(k.TimeMs))
            {
                f.StampMs = ReadLong(store, k.TimeMs);
            }
            else if (store.Has(k.Time) && nowMs >= 0)
            {
                var now = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(nowMs), zone).DateTime;
                var elapsed = (long)FarmKeys.YearStamp(now) - store.GetInt(k.Time);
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
        SetLong(store, FarmKeys.HarvestedCoins, (long)Math.Min(Math.Floor(HarvestedCoins), MaxWholeCoins));
        SetLong(store, FarmKeys.BoxesOpened, BoxesOpened);
        SetLong(store, FarmKeys.FarmTime, LastMs);

        var keys = content.Keys;
        for (var id = 0; id < Cards.Length; id++)
        {
            SetIntOrDelete(store, keys.Cards[id], Cards[id]);
            for (var k = 0; k < content.PiecesPerCard; k++)
                SetFlag(store, keys.Pieces[id][k], (Pieces[id] & (1 << k)) != 0);
        }

        for (var i = 0; i < CoinBought.Length; i++)
            SetFlag(store, keys.ShopCoin[i], CoinBought[i]);
        for (var i = 0; i < SeedBought.Length; i++)
            SetFlag(store, keys.ShopSeed[i], SeedBought[i]);
        for (var i = 0; i < DiamondBought.Length; i++)
            SetFlag(store, keys.ShopDiamond[i], DiamondBought[i]);

        for (var i = 0; i < Fields.Length && i < content.Fields.Length; i++)
            SaveField(store, keys.Fields[i], Fields[i], zone);
    }

    private static void SaveField(IFarmStore store, FarmKeyTable.FieldKeys k, FieldState f, TimeZoneInfo zone)
    {
        SetFlag(store, k.Unlocked, f.Unlocked);
        SetIntOrDelete(store, k.IdPlants, f.IdPlants);
        if (f.Unlocked || f.Bank != 0)
            store.SetFloat(k.Bank, f.Bank);
        else
            store.Delete(k.Bank);
        SetFlag(store, k.Loop, f.Loop);
        if (f.HasPrice)
            store.SetFloat(k.Price, f.Price);
        else
            store.Delete(k.Price);
        SetIntOrDelete(store, k.Level, f.Level);
        SetIntOrDelete(store, k.Speed, f.Speed);
        SetIntOrDelete(store, k.Quantity, f.Quantity);
        if (f.StampMs >= 0)
        {
            var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(f.StampMs), zone).DateTime;
            store.SetInt(k.Time, FarmKeys.YearStamp(local));
            SetLong(store, k.TimeMs, f.StampMs);
        }
        else
        {
            store.Delete(k.Time);
            store.Delete(k.TimeMs);
        }

        if (f.Cycles.Count > 0)
            SetCycles(store, k.Cycles, f.Cycles);
        else
            store.Delete(k.Cycles);
        if (f.AwayCoins != 0)
            store.SetFloat(k.Away, f.AwayCoins);
        else
            store.Delete(k.Away);
    }

    /// <summary>Writes a whole number as text, unless the store already holds that number (no text is built then).</summary>
    private static void SetLong(IFarmStore store, string key, long value)
    {
        if (long.TryParse(store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var held) && held == value)
            return;
        store.SetString(key, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes the cycles' text, unless the store already holds the same text.</summary>
    private static void SetCycles(IFarmStore store, string key, List<GrowthCycle> cycles)
    {
        var size = cycles.Count * 48;
        Span<char> buffer = size <= 1536 ? stackalloc char[size] : new char[size];
        var length = 0;
        for (var i = 0; i < cycles.Count; i++)
        {
            var c = cycles[i];
            if (i > 0)
                buffer[length++] = ',';
            c.StartMs.TryFormat(buffer[length..], out var n, provider: CultureInfo.InvariantCulture);
            length += n;
            buffer[length++] = ':';
            c.DurationMs.TryFormat(buffer[length..], out n, provider: CultureInfo.InvariantCulture);
            length += n;
            if (c.Remembered)
            {
                buffer[length++] = ':';
                buffer[length++] = 'r';
            }
        }

        var text = buffer[..length];
        if (store.GetString(key) is { } held && text.SequenceEqual(held))
            return;
        store.SetString(key, new string(text));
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
}
