using Microsoft.Extensions.Configuration;

namespace Tillora.Desktop.Cli;

/// <summary>The desktop's own settings, bound from the configuration; every other key goes to the game or the server.</summary>
public sealed record DesktopAppSettings
{
    /// <summary>The TTF font to draw text with; fontconfig finds one when empty.</summary>
    public string? FontPath { get; set; }

    /// <summary>How the game reaches a back end of its own choosing.</summary>
    public DesktopBackendSettings Backend { get; set; } = new();
}

/// <summary>The remote back end's connection ("Backend:CaFile").</summary>
public sealed record DesktopBackendSettings
{
    /// <summary>
    /// A PEM file of CA certificates trusted besides the system's (a private test CA); every web request
    /// of the game then accepts certificates issued under them. Empty: the system's roots only.
    /// </summary>
    public string? CaFile { get; set; }
}

/// <summary>
/// The process's one settings system, in layers each overriding the one before: <c>tillora.settings.json</c>
/// beside the executable, the same file in the data dir, <c>TILLORA_*</c> environment variables, the command
/// line (<c>--set KEY=VALUE</c>, <c>--font</c>). The layers form one <see cref="IConfiguration"/>: the desktop
/// binds <see cref="DesktopAppSettings"/> from it, the embedded server reads its "Server" section, the game
/// gets every value. Keys are compared without case; nested JSON objects give keys joined by ':'; an
/// environment name has its prefix removed and "__" read as ':'; '_' and '-' inside a name are ignored
/// (TILLORA_FONT_PATH and TILLORA_FONTPATH both set FontPath). Values are never logged: they may be secrets.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "tillora.settings.json";
    public const string EnvironmentPrefix = "TILLORA_";

    /// <summary>The setting that names the TTF font.</summary>
    public const string FontPathKey = nameof(DesktopAppSettings.FontPath);

    /// <summary>The section the embedded server reads ("Server:RateLimits:LoginPermits").</summary>
    public const string ServerSection = "Server";

    private readonly Dictionary<string, (string Key, string Value)> _values;

    private DesktopSettings(IConfigurationRoot configuration, IReadOnlyList<string> sources)
    {
        Configuration = configuration;
        Sources = sources;
        _values = Merge(configuration);
        var normalised = new ConfigurationBuilder()
            .AddInMemoryCollection(_values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value.Value)))
            .Build();
        App = normalised.Get<DesktopAppSettings>() ?? new DesktopAppSettings();
    }

    /// <summary>Every layer as one configuration, keys spelled as their sources spell them.</summary>
    public IConfigurationRoot Configuration { get; }

    /// <summary>The desktop's own settings.</summary>
    public DesktopAppSettings App { get; }

    /// <summary>Where the values came from, for one log line (names only).</summary>
    public IReadOnlyList<string> Sources { get; }

    /// <summary>The embedded server's settings: the "Server" section, keys relative to it.</summary>
    public IConfigurationSection Server => Configuration.GetSection(ServerSection);

    public string? Get(string key) => _values.TryGetValue(Normalise(key), out var v) ? v.Value : null;

    /// <summary>Every setting with the key spelled as its last source spelled it.</summary>
    public IEnumerable<KeyValuePair<string, string>> All =>
        _values.Values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value));

    public static DesktopSettings Load(string exeDir, string dataDir, IEnumerable<KeyValuePair<string, string>> environment,
        DesktopOptions options)
    {
        var builder = new ConfigurationBuilder();
        var sources = new List<string>();
        AddFile(builder, sources, Path.Combine(exeDir, FileName), "beside the executable");
        AddFile(builder, sources, Path.Combine(dataDir, FileName), "in the data dir");

        var env = new List<KeyValuePair<string, string?>>();
        foreach (var (name, value) in environment)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
                env.Add(new(name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), value));
        }
        if (env.Count > 0)
        {
            builder.AddInMemoryCollection(env);
            sources.Add("environment");
        }

        var commandLine = options.SettingOverrides.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        if (options.FontPath != null)
            commandLine.Add(new(FontPathKey, options.FontPath));
        if (options.TransferCode != null)
            commandLine.Add(new(Tillora.Game.Earn.Sync.TransferCode.Setting, options.TransferCode));
        if (commandLine.Count > 0)
        {
            builder.AddInMemoryCollection(commandLine);
            sources.Add("command line");
        }

        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // A file changed or vanished between the two reads.
            throw new SettingsException($"A settings file cannot be read: {e.InnerException?.Message ?? e.Message}");
        }
        return new DesktopSettings(root, sources);
    }

    private static void AddFile(ConfigurationBuilder builder, List<string> sources, string path, string label)
    {
        if (!File.Exists(path))
            return;
        try
        {
            // Read alone first, so that a broken file is named with its place.
            new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            string why = e.InnerException?.Message ?? e.Message;
            throw new SettingsException($"The settings file {label} ({path}) is not valid: {why}");
        }
        builder.AddJsonFile(path, optional: false, reloadOnChange: false);
        sources.Add($"{FileName} {label}");
    }

    /// <summary>The value of each key, later layers first, keys that differ only in case, '_' or '-' being one key.</summary>
    private static Dictionary<string, (string Key, string Value)> Merge(IConfigurationRoot root)
    {
        var values = new Dictionary<string, (string Key, string Value)>(StringComparer.Ordinal);
        foreach (var provider in root.Providers)
        {
            foreach (var (key, value) in Pairs(provider, null))
                values[Normalise(key)] = (key, value);
        }
        return values;
    }

    private static IEnumerable<(string Key, string Value)> Pairs(IConfigurationProvider provider, string? parent)
    {
        foreach (string child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            string path = parent == null ? child : ConfigurationPath.Combine(parent, child);
            if (provider.TryGet(path, out string? value) && value != null)
                yield return (path, value);
            foreach (var pair in Pairs(provider, path))
                yield return pair;
        }
    }

    private static string Normalise(string key) =>
        key.Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
}

/// <summary>A settings file cannot be read; the message names it.</summary>
public sealed class SettingsException(string message) : Exception(message);
