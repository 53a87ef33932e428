using System.Globalization;

namespace Tillora.Game.Platform;

/// <summary>
/// Named settings of the game (addresses, ids, keys), read by the desktop from its settings file,
/// environment and command line. Values are texts; typed reads fall back to the given default.
/// Secret values are never logged.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values;

    public GameSettings(IEnumerable<KeyValuePair<string, string>>? values = null)
    {
        _values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (values != null)
        {
            foreach (var pair in values)
                _values[pair.Key] = pair.Value;
        }
    }

    public IReadOnlyDictionary<string, string> Values => _values;

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public void Set(string key, string value) => _values[key] = value;
}
