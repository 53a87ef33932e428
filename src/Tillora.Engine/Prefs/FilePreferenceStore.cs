using System.Text.Json;

namespace Tillora.Engine;

/// <summary>
/// A preference store kept in a JSON file. <see cref="Save"/> writes a temporary file beside it, flushes it
/// to disk and renames it over the old file, so a crash in the middle of a save leaves the previous save
/// intact. A file that cannot be read is renamed aside to "name.corrupt-YYYYMMDD-HHMMSS", reported as an
/// error, and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    private const int FormatVersion = 1;
    private readonly ILogSink? _log;
    private readonly TimeProvider _clock;

    /// <summary>Opens (or creates on first save) the store at <paramref name="path"/>.</summary>
    public FilePreferenceStore(string path, ILogSink? log = null, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
    }

    public string Path { get; }

    public string TempPath => Path + ".tmp";

    /// <summary>
    /// Writes the serialised bytes into the open temporary file. Replaceable so that tests can simulate a
    /// crash half-way through a save.
    /// </summary>
    public Action<FileStream, byte[]> WriteStep { get; set; } = static (stream, bytes) => stream.Write(bytes, 0, bytes.Length);

    /// <summary>Where the last unreadable file was moved, if any.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    private void Report(LogLevel level, string message)
    {
        if (_log != null) _log.Write(level, message);
        else if (level == LogLevel.Error) Log.Error(message);
        else Log.Info(message);
    }

    private void Load()
    {
        // A temporary file left by a crash before the rename is incomplete by definition.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            // A file saved by a text editor may start with a byte-order mark; it is still the same save.
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
                bytes = bytes[3..];
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            lock (Gate) Items.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file exists but cannot be read: keep it untouched and do not save over it.
            lock (Gate) Items.Clear();
            _moveAsideFailed = true;
            Report(LogLevel.Error, $"The preference file \"{System.IO.Path.GetFileName(Path)}\" could not be opened ({e.Message}); a fresh store is used and the file is left as it is.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file has no \"entries\" object");
        lock (Gate)
        {
            foreach (var p in entries.EnumerateObject())
            {
                var e = p.Value;
                var type = e.GetProperty("t").GetString();
                var v = e.GetProperty("v");
                switch (type)
                {
                    case "int": Items[p.Name] = new Item(v.GetInt32()); break;
                    case "float": Items[p.Name] = new Item(v.ValueKind == JsonValueKind.String ? ParseSpecialFloat(v.GetString()!) : v.GetSingle()); break;
                    case "string": Items[p.Name] = new Item(v.GetString() ?? ""); break;
                    default: throw new InvalidDataException($"unknown value type \"{type}\" for key \"{p.Name}\"");
                }
            }
            IsDirty = false;
        }
    }

    private static float ParseSpecialFloat(string s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => throw new FormatException($"\"{s}\" is not a number"),
    };

    private void MoveAside(string reason)
    {
        var stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{Path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(Path, target);
            CorruptFileMovedTo = target;
            Report(LogLevel.Error, $"The preference file \"{System.IO.Path.GetFileName(Path)}\" could not be read ({reason}); it was kept as \"{System.IO.Path.GetFileName(target)}\" and a fresh store is used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"The preference file \"{System.IO.Path.GetFileName(Path)}\" could not be read ({reason}) nor moved aside ({e.Message}); a fresh store is used and the file is left as it is.");
            _moveAsideFailed = true;
        }
    }

    private bool _moveAsideFailed;

    /// <summary>
    /// Writes every value atomically (temporary file, flush to disk, rename); nothing happens when the file is
    /// up to date. A failure is logged and keeps the store dirty.
    /// </summary>
    public override void Save()
    {
        if (!IsDirty && File.Exists(Path)) return;
        byte[] bytes;
        lock (Gate) bytes = Serialize();
        if (_moveAsideFailed && File.Exists(Path))
        {
            // Never overwrite a file we could not read and could not keep aside.
            Report(LogLevel.Error, "The preferences were not saved: the unreadable preference file is still in the way.");
            return;
        }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteStep(fs, bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, Path, overwrite: true);
            lock (Gate)
            {
                IsDirty = false;
                SaveCount++;
            }
        }
        catch (Exception e)
        {
            Report(LogLevel.Error, $"Saving the preferences failed: {e.GetType().Name}: {e.Message}");
            try { if (File.Exists(TempPath)) File.Delete(TempPath); }
            catch (Exception) { /* the next load deletes it */ }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            var keys = new List<string>(Items.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = Items[k];
                w.WriteStartObject(k);
                switch (v.Type)
                {
                    case PreferenceType.Int:
                        w.WriteString("t", "int");
                        w.WriteNumber("v", v.I);
                        break;
                    case PreferenceType.Float:
                        w.WriteString("t", "float");
                        if (float.IsFinite(v.F)) w.WriteNumber("v", v.F);
                        else w.WriteString("v", float.IsNaN(v.F) ? "NaN" : v.F > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("t", "string");
                        w.WriteString("v", v.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
