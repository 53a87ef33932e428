using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>
/// One play of the real game window under Xvfb from a fresh data dir in a temporary folder: one of the shared
/// scripts (tests/scripts, which the headless game tests play too) is copied there, the game runs it offline
/// and leaves its dump, its screenshots and its last frame beside it.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-play-");

    public string Folder => _tempFolder.Path;

    public string DumpPath => Path.Combine(Folder, "dump.json");

    public string ShotPath => Path.Combine(Folder, "last-frame.png");

    public void Dispose() => _tempFolder.Dispose();

    public string DataDir => Path.Combine(Folder, "data");

    public string SavePath => Path.Combine(DataDir, "prefs.json");

    /// <summary>Writes the save the next play starts from.</summary>
    public void WriteSave(Action<Tillora.Engine.PreferenceStore> fill)
    {
        Directory.CreateDirectory(DataDir);
        var store = new Tillora.Engine.FilePreferenceStore(SavePath);
        fill(store);
        store.Save();
    }

    /// <summary>Plays the shared script <paramref name="scriptName"/> with the game's language <paramref name="lang"/> and returns the dump.</summary>
    public GameDump Play(string scriptName, string lang = "en", TimeSpan? timeout = null)
    {
        string scriptPath = Path.Combine(Folder, scriptName);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", scriptName), scriptPath);
        var r = DesktopProcess.Run(
            ["--backend", "offline", "--lang", lang, "--fixed-step", "--data-dir", Path.Combine(Folder, "data"),
             "--script", scriptPath, "--dump", DumpPath, "--screenshot", ShotPath],
            underXvfb: true, timeout ?? TimeSpan.FromMinutes(8));
        Assert.True(r.ExitCode == 0, $"The game plays the script to its quit and exits with 0, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(DumpPath), "The game wrote its dump at exit.");
        return GameDump.Read(DumpPath);
    }

    /// <summary>The last frame is a drawn picture of the portrait canvas, not a blank one.</summary>
    public void AssertDrawn(string png)
    {
        Assert.True(File.Exists(png), $"The screenshot {Path.GetFileName(png)} was written.");
        var image = Png.Read(png);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        Assert.True(image.LumaVariance() > 100, $"The screenshot {Path.GetFileName(png)} shows a picture, not a blank frame.");
    }
}

/// <summary>The parts of the game's exit dump these plays check: preferences, objects by path, log lines.</summary>
public sealed class GameDump
{
    private readonly Dictionary<string, JsonElement> _prefs = [];
    private readonly List<JsonElement> _objects = [];

    public IReadOnlyList<string> Log { get; private init; } = [];

    public IEnumerable<string> Keys => _prefs.Keys;

    public static GameDump Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var dump = new GameDump { Log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList() };
        foreach (var p in doc.RootElement.GetProperty("prefs").EnumerateArray())
            dump._prefs[p.GetProperty("key").GetString()!] = p.GetProperty("value").Clone();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            dump._objects.Add(o.Clone());
        return dump;
    }

    public bool Has(string key) => _prefs.ContainsKey(key);

    public int Int(string key) => _prefs.TryGetValue(key, out var v) ? v.GetInt32() : throw Missing(key);

    public double Number(string key) => _prefs.TryGetValue(key, out var v) ? v.GetDouble() : throw Missing(key);

    /// <summary>The first object of the Main scene at <paramref name="path"/> (names separated by '/').</summary>
    public JsonElement Object(string path) =>
        _objects.FirstOrDefault(o => o.GetProperty("path").GetString() == path && o.GetProperty("scene").GetString() == "Main") is { ValueKind: JsonValueKind.Object } o
            ? o
            : throw new Xunit.Sdk.XunitException($"The dump has no object \"{path}\" in the Main scene.");

    public string? TextOf(string path) => Object(path).TryGetProperty("text", out var t) ? t.GetString() : null;

    public bool IsActive(string path) => Object(path).GetProperty("activeInHierarchy").GetBoolean();

    public (double X, double Y) PositionOf(string path)
    {
        var p = Object(path).GetProperty("position");
        return (p[0].GetDouble(), p[1].GetDouble());
    }

    private Xunit.Sdk.XunitException Missing(string key) =>
        new($"The save has no key \"{key}\"; it holds: {string.Join(", ", _prefs.Keys.Order())}.\nLast log lines:\n{string.Join("\n", Log.TakeLast(20))}");
}

/// <summary>The numbers of field 0 as the farm's content file configures them.</summary>
public sealed record FirstField(string Name, double PriceUnlock, double Yield, double GrowthSeconds, double LevelPrice, int FirstPlant)
{
    public static FirstField Read()
    {
        string path = Path.Combine(DesktopProcess.RepoRoot, "src", "Tillora.Farm", "content", "fields.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var f = doc.RootElement.GetProperty("fields").EnumerateArray().First(e => e.GetProperty("idField").GetInt32() == 0);
        return new FirstField(
            f.GetProperty("name").GetString()!,
            f.GetProperty("priceUnlock").GetDouble(),
            f.GetProperty("quantityCoinGoc").GetDouble(),
            f.GetProperty("time").GetDouble(),
            f.GetProperty("coinOriginal").GetDouble(),
            f.GetProperty("arrayId")[0].GetInt32());
    }
}
