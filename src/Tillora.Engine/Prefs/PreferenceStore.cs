using System.Globalization;

namespace Tillora.Engine;

public enum PreferenceType { Int, Float, String }

/// <summary>One stored value, for dumps: the value is written invariantly ("12", "1.5", text).</summary>
public readonly record struct PreferenceEntry(string Key, PreferenceType Type, string Value);

/// <summary>
/// A key-value store of int, float and string values. Reading a key stored with another type gives the
/// default. Changes mark the store dirty until <see cref="Save"/>.
/// </summary>
public abstract class PreferenceStore
{
    /// <summary>
    /// Type tells which of the three value fields counts. The constructors set the other two to 0
    /// or null, so Set can compare all the fields without looking at the type first.
    /// </summary>
    internal readonly struct Item
    {
        public readonly PreferenceType Type;
        public readonly int I;
        public readonly float F;
        public readonly string? S;

        public Item(int i) { Type = PreferenceType.Int; I = i; F = 0; S = null; }
        public Item(float f) { Type = PreferenceType.Float; I = 0; F = f; S = null; }
        public Item(string s) { Type = PreferenceType.String; I = 0; F = 0; S = s; }
    }

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and independent of culture: "Volume" and
    /// "volume" are two entries.
    /// </summary>
    private protected readonly Dictionary<string, Item> Items = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out the live dictionary, without the lock and without marking the store dirty, so it
    /// suits filling a new store before other code can reach it.
    /// </summary>
    internal Dictionary<string, Item> ItemsForLoad => Items;
    private protected readonly object Gate = new();

    /// <summary>Changes whenever a key is added or removed (not when a value changes).</summary>
    private protected int KeyVersion;

    /// <summary>Unsaved changes exist.</summary>
    public bool IsDirty { get; protected set; }

    /// <summary>How often the host saves a dirty store, at most.</summary>
    public static readonly TimeSpan AutosaveInterval = TimeSpan.FromSeconds(2);

    public int GetInt(string key, int def = 0)
    {
        lock (Gate) return Items.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.I : def;
    }

    public float GetFloat(string key, float def = 0)
    {
        // Nothing is converted: after SetInt("a", 1), GetFloat("a", 0.5f) gives 0.5.
        lock (Gate) return Items.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.F : def;
    }

    public string GetString(string key, string def = "")
    {
        lock (Gate) return Items.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.S! : def;
    }

    public void SetInt(string key, int value) => Set(key, new Item(value));

    public void SetFloat(string key, float value) => Set(key, new Item(value));

    /// <summary>
    /// Null is stored as an empty string, so the string getter never returns null for a stored
    /// string.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Item(value ?? ""));

    private void Set(string key, Item item)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Items.TryGetValue(key, out var old))
            {
                if (old.Type == item.Type && old.I == item.I && old.F.Equals(item.F) && old.S == item.S) return;
            }
            else
            {
                KeyVersion++;
            }
            Items[key] = item;
            IsDirty = true;
        }
    }

    /// <summary>
    /// Looks at the key only, so it can be true while a getter of another type still returns its
    /// default.
    /// </summary>
    public bool HasKey(string key)
    {
        lock (Gate) return Items.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (!Items.Remove(key)) return;
            IsDirty = true;
            KeyVersion++;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (Items.Count == 0) return;
            Items.Clear();
            IsDirty = true;
            KeyVersion++;
        }
    }

    public int Count
    {
        get { lock (Gate) return Items.Count; }
    }

    /// <summary>Every entry, sorted by key.</summary>
    public IEnumerable<PreferenceEntry> Entries
    {
        get
        {
            // The list is a snapshot filled under the lock, so callers can enumerate it while the
            // store changes.
            var list = new List<PreferenceEntry>();
            lock (Gate)
            {
                foreach (var (k, v) in Items) list.Add(new PreferenceEntry(k, v.Type, Format(v)));
            }
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>
    /// "R" writes a float so that parsing the text gives the same value back.
    /// </summary>
    private static string Format(Item v) => v.Type switch
    {
        PreferenceType.Int => v.I.ToString(CultureInfo.InvariantCulture),
        PreferenceType.Float => v.F.ToString("R", CultureInfo.InvariantCulture),
        _ => v.S!,
    };

    /// <summary>Writes the values to their backing storage (if any) and clears <see cref="IsDirty"/>.</summary>
    public abstract void Save();

    /// <summary>Number of successful saves, for tests.</summary>
    public int SaveCount { get; protected set; }
}

/// <summary>A store that lives in memory only (tests).</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public override void Save()
    {
        lock (Gate)
        {
            IsDirty = false;
            SaveCount++;
        }
    }
}

/// <summary>The preference store of the current context.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up again on each call, so a change of the current context takes effect at once.
    /// </summary>
    private static PreferenceStore S => EngineContext.Require().Prefs;

    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0) => S.GetFloat(key, def);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    public static bool IsDirty => S.IsDirty;
    public static IEnumerable<PreferenceEntry> Entries => S.Entries;
    public static PreferenceStore Store => S;
}
