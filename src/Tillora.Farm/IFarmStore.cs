namespace Tillora.Farm;

/// <summary>
/// The key-value store a farm is read from and written to, with the save's own keys. An absent key reads as
/// 0, 0f or null. The game adapts its preference store to it; the server keeps a <see cref="DictionaryFarmStore"/>.
/// </summary>
public interface IFarmStore
{
    bool Has(string key);
    int GetInt(string key);
    float GetFloat(string key);
    string? GetString(string key);
    void SetInt(string key, int v);
    void SetFloat(string key, float v);
    void SetString(string key, string v);
    void Delete(string key);
}

/// <summary>An in-memory <see cref="IFarmStore"/>: each key holds one value of one type, like the preference store.</summary>
public sealed class DictionaryFarmStore : IFarmStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Values => _values;

    public bool Has(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v as string : null;
    public void SetInt(string key, int v) => _values[key] = v;
    public void SetFloat(string key, float v) => _values[key] = v;
    public void SetString(string key, string v) => _values[key] = v;
    public void Delete(string key) => _values.Remove(key);
}
