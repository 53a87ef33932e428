using System.Text.Json;

namespace Tillora.Desktop.Cli;

/// <summary>
/// The desktop's settings in layers, each overriding the one before: <c>tillora.settings.json</c> beside the
/// executable, the same file in the data dir, <c>TILLORA_*</c> environment variables, the command line.
/// Keys are compared without case; nested JSON objects give keys joined by ':'; an environment name has
/// its prefix removed and "__" read as ':' (TILLORA_FONT_PATH and TILLORA_FONTPATH both set FontPath).
/// Values are never logged: they may be secrets.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "tillora.settings.json";
    public const string EnvironmentPrefix = "TILLORA_";

    /// <summary>The setting that names the TTF font.</summary>
    public const string FontPathKey = "FontPath";

    private readonly Dictionary<string, (string Key, string Value)> values = new(StringComparer.Ordinal);
    private readonly List<string> sources = [];

    /// <summary>Where the values came from, for one log line (names only).</summary>
    public IReadOnlyList<string> Sources => sources;

    public string? Get(string key) => values.TryGetValue(Normalise(key), out var v) ? v.Value : null;

    public void Set(string key, string value) => values[Normalise(key)] = (key, value);

    /// <summary>Every setting with the key spelled as its last source spelled it.</summary>
    public IEnumerable<KeyValuePair<string, string>> All =>
        values.Values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value));

    public static DesktopSettings Load(string exeDir, string dataDir, IEnumerable<KeyValuePair<string, string>> environment,
        DesktopOptions options)
    {
        var s = new DesktopSettings();
        s.LoadFile(Path.Combine(exeDir, FileName), "beside the executable");
        s.LoadFile(Path.Combine(dataDir, FileName), "in the data dir");
        bool anyEnv = false;
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || name.Length == EnvironmentPrefix.Length)
                continue;
            s.Set(name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), value);
            anyEnv = true;
        }
        if (anyEnv)
            s.sources.Add("environment");
        foreach (var (key, value) in options.SettingOverrides)
            s.Set(key, value);
        if (options.FontPath != null)
            s.Set(FontPathKey, options.FontPath);
        if (options.SettingOverrides.Count > 0 || options.FontPath != null)
            s.sources.Add("command line");
        return s;
    }

    private void LoadFile(string path, string label)
    {
        if (!File.Exists(path))
            return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"The settings file {label} ({path}) is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The settings file {label} ({path}) must hold a JSON object.");
            Flatten(doc.RootElement, "");
        }
        sources.Add($"{FileName} {label}");
    }

    private void Flatten(JsonElement e, string prefix)
    {
        foreach (var p in e.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + ":" + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(p.Value, key);
                    break;
                case JsonValueKind.String:
                    Set(key, p.Value.GetString()!);
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    Set(key, p.Value.GetRawText());
                    break;
            }
        }
    }

    private static string Normalise(string key) =>
        key.Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
}

/// <summary>A settings file cannot be read; the message names it.</summary>
public sealed class SettingsException(string message) : Exception(message);
