using System.Collections.Concurrent;
using System.Collections.Immutable;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Farm;

/// <summary>
/// Typed access to every farm value of the preference store, and the composition of the per-card and
/// per-field keys: a prefix immediately followed by the card id in decimal or by the field's object
/// name; the bare field name is the field's unlocked flag. Presence flags store 1. An absent value reads
/// as 0. Nothing here saves the store explicitly; the host persists it.
/// </summary>
public static class PlayerPrefSave
{
    public const string KeyCoin = "coin";
    public const string KeySeed = "seed";
    public const string KeyDiamond = "diamond";
    public const string KeyBox = "box";
    public const string KeySound = "sound";
    public const string KeyMusic = "music";
    public const string KeyOpenedField = "openedField";
    public const string PrefixCard = "card";
    public const string PrefixIdPlants = "idplants";
    public const string PrefixCoinField = "coin";
    public const string PrefixLoop = "loop";
    public const string PrefixCoinUpgradeLevel = "coinupgradelevel";
    public const string PrefixUpgradeLevel = "upgradelevel";
    public const string PrefixUpgradeSpeed = "upgradespeed";
    public const string PrefixUpgradeQuantity = "upgradequantity";
    public const string PrefixTime = "time";

    /// <summary>A shop offer's purchase: one of these prefixes followed by the offer's catalogue index.</summary>
    public const string PrefixShopSeed = "upgradeseed";
    public const string PrefixShopCoin = "upgradecoin";
    public const string PrefixShopDiamond = "upgradediamond";

    /// <summary>The per-field key prefixes a sell-all deletes (with the bare field name).</summary>
    public static readonly ImmutableArray<string> FieldPrefixes =
    [
        PrefixUpgradeSpeed, PrefixUpgradeQuantity, PrefixLoop, PrefixCoinField, PrefixIdPlants, PrefixTime,
        PrefixUpgradeLevel, PrefixCoinUpgradeLevel,
    ];

    // Composed keys are the same texts for every host, so one cache serves all of them; hosts on other
    // threads may fill it at the same time.
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> ComposedKeys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> CardKeys = new();

    /// <summary>
    /// The key <paramref name="prefix"/> + <paramref name="nameField"/>. Composed keys are cached so that
    /// reading and writing field values in play does not allocate.
    /// </summary>
    public static string Key(string prefix, string nameField)
    {
        if (!ComposedKeys.TryGetValue(prefix, out var byName))
            byName = ComposedKeys.GetOrAdd(prefix, static _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal));

        if (!byName.TryGetValue(nameField, out var key))
            key = byName.GetOrAdd(nameField, prefix + nameField);

        return key;
    }

    /// <summary>The local clock behind <see cref="GetTimeNow"/>: the device's clock unless set (tests).</summary>
    public static TimeProvider Clock
    {
        get => PerHost.Get<ClockOverride>()?.Clock ?? GameServices.Current.Device.Clock;
        set => PerHost.Set(new ClockOverride(value));
    }

    internal static void ResetClock() => PerHost.Set<ClockOverride>(null);

    /// <summary>A clock set in place of the device's, kept per host.</summary>
    private sealed record ClockOverride(TimeProvider Clock);

    public static float Coin
    {
        get => Prefs.GetFloat(KeyCoin);
        set => Prefs.SetFloat(KeyCoin, value);
    }

    public static float Seed
    {
        get => Prefs.GetFloat(KeySeed);
        set => Prefs.SetFloat(KeySeed, value);
    }

    public static int Diamond
    {
        get => Prefs.GetInt(KeyDiamond);
        set => Prefs.SetInt(KeyDiamond, value);
    }

    public static int Box
    {
        get => Prefs.GetInt(KeyBox);
        set => Prefs.SetInt(KeyBox, value);
    }

    public static float sound
    {
        get => Prefs.GetFloat(KeySound);
        set => Prefs.SetFloat(KeySound, value);
    }

    public static float music
    {
        get => Prefs.GetFloat(KeyMusic);
        set => Prefs.SetFloat(KeyMusic, value);
    }

    public static int OpenedField
    {
        get => Prefs.GetInt(KeyOpenedField);
        set => Prefs.SetInt(KeyOpenedField, value);
    }

    public static string CardKey(int idCard)
    {
        if (!CardKeys.TryGetValue(idCard, out var key))
        {
            key = PrefixCard + idCard.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CardKeys.TryAdd(idCard, key);
        }

        return key;
    }

    public static void SetLevelCard(int idCard, int level) => Prefs.SetInt(CardKey(idCard), level);

    public static int GetLevelCard(int idCard) => Prefs.GetInt(CardKey(idCard));

    public static bool CheckOpenCard(int idCard) => Prefs.HasKey(CardKey(idCard));

    public static void SetIdPlantsInFields(string nameField, int id) => Prefs.SetInt(Key(PrefixIdPlants, nameField), id);

    public static int GetIdPlantsInFields(string nameField) => Prefs.GetInt(Key(PrefixIdPlants, nameField));

    public static void UnlockedField(string nameField) => Prefs.SetInt(nameField, 1);

    public static bool checkUnlock(string nameField) => Prefs.HasKey(nameField);

    public static void SetCoinEachField(string nameField, float coin) => Prefs.SetFloat(Key(PrefixCoinField, nameField), coin);

    public static float GetCoinEachField(string nameField) => Prefs.GetFloat(Key(PrefixCoinField, nameField));

    public static void SetLoopField(string nameField) => Prefs.SetInt(Key(PrefixLoop, nameField), 1);

    public static bool CheckLoop(string nameField) => Prefs.HasKey(Key(PrefixLoop, nameField));

    /// <summary>Stores the field's current upgrade price and returns the value read back from the store.</summary>
    public static float SaveCoinUpgradeField(string nameField, float coin)
    {
        Prefs.SetFloat(Key(PrefixCoinUpgradeLevel, nameField), coin);
        return Prefs.GetFloat(Key(PrefixCoinUpgradeLevel, nameField));
    }

    public static float GetCoinUpgradeField(string nameField) => Prefs.GetFloat(Key(PrefixCoinUpgradeLevel, nameField));

    /// <summary>Level step: the stored level + 1, or 1 when none is stored.</summary>
    public static void SetLevelField(string nameField)
    {
        var key = Key(PrefixUpgradeLevel, nameField);
        Prefs.SetInt(key, Prefs.HasKey(key) ? Prefs.GetInt(key) + 1 : 1);
    }

    /// <summary>The field's level; a field without one gets level 1 stored first.</summary>
    public static int GetLevelField(string nameField)
    {
        var key = Key(PrefixUpgradeLevel, nameField);
        if (!Prefs.HasKey(key))
            Prefs.SetInt(key, 1);
        return Prefs.GetInt(key);
    }

    /// <summary>Speed step: the stored divisor + 1, or 2 when none is stored (absent stands for divisor 1).</summary>
    public static void SetSpeedField(string nameField)
    {
        var key = Key(PrefixUpgradeSpeed, nameField);
        Prefs.SetInt(key, Prefs.HasKey(key) ? Prefs.GetInt(key) + 1 : 2);
    }

    public static int GetSpeedField(string nameField) => Prefs.GetInt(Key(PrefixUpgradeSpeed, nameField));

    public static bool HasSpeedField(string nameField) => Prefs.HasKey(Key(PrefixUpgradeSpeed, nameField));

    /// <summary>Quantity step: the stored step + <paramref name="times"/>, or 1 when none is stored, whatever <paramref name="times"/> is.</summary>
    public static void SetQuantityField(string nameField, int times)
    {
        var key = Key(PrefixUpgradeQuantity, nameField);
        Prefs.SetInt(key, Prefs.HasKey(key) ? Prefs.GetInt(key) + times : 1);
    }

    public static int GetQuantityField(string nameField) => Prefs.GetInt(Key(PrefixUpgradeQuantity, nameField));

    public static void SaveTimeField(string nameField) => Prefs.SetInt(Key(PrefixTime, nameField), GetTimeNow());

    public static int GetTimeField(string nameField) => Prefs.GetInt(Key(PrefixTime, nameField));

    /// <summary>
    /// The local clock as seconds counted from the start of the calendar year:
    /// day of year (1-366) x 86400 + hour x 3600 + minute x 60 + second, from one reading of the clock.
    /// </summary>
    public static int GetTimeNow() => GetTimeNow(Clock.GetLocalNow().DateTime);

    public static int GetTimeNow(DateTime now) => now.DayOfYear * 86400 + now.Hour * 3600 + now.Minute * 60 + now.Second;

    /// <summary>Deletes every per-field key of <paramref name="nameField"/> and its unlocked flag.</summary>
    public static void DeleteFieldKeys(string nameField)
    {
        foreach (var prefix in FieldPrefixes)
            Prefs.DeleteKey(Key(prefix, nameField));
        Prefs.DeleteKey(nameField);
    }
}
