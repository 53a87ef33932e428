using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Tillora.Engine;

/// <summary>
/// A preference store kept in a JSON file. <see cref="Save"/> writes a temporary file beside it, flushes it
/// to disk and renames it over the old file, so a crash in the middle of a save leaves the previous save
/// intact. Before a save replaces the file, the file is copied to "name.backup-YYYYMMDD-HHMMSS" when the newest
/// such copy is older than <see cref="BackupInterval"/>; the newest <see cref="BackupsKept"/> copies are kept.
/// A file that cannot be read is renamed aside to "name.corrupt-YYYYMMDD-HHMMSS", reported as an error, and the
/// store starts from the newest backup that reads, or empty when none does.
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
        TempPath = Path + ".tmp";
        _directory = System.IO.Path.GetDirectoryName(Path) ?? ".";
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
    }

    public string Path { get; }

    public string TempPath { get; }

    private readonly string _directory;

    /// <summary>At most one backup copy of the file is made per this interval.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromHours(1);

    /// <summary>How many backup copies are kept.</summary>
    public const int BackupsKept = 3;

    private const string BackupMark = ".backup-";

    /// <summary>The backup copies of the store at <paramref name="path"/>, newest first.</summary>
    public static IReadOnlyList<string> BackupsOf(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return [];
        var list = Directory.GetFiles(dir, System.IO.Path.GetFileName(full) + BackupMark + "*");
        Array.Sort(list, StringComparer.Ordinal);
        Array.Reverse(list);
        return list;
    }

    /// <summary>This store's backup copies, newest first.</summary>
    public IReadOnlyList<string> Backups => BackupsOf(Path);

    /// <summary>
    /// Copies the file at <paramref name="path"/> to a new backup stamped with <paramref name="clock"/>'s local time
    /// and removes all but the newest <see cref="BackupsKept"/>; returns the copy's path (null when there is no file).
    /// </summary>
    public static string? Backup(string path, TimeProvider clock)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = full + BackupMark + stamp;
        for (int i = 1; File.Exists(target); i++) target = $"{full}{BackupMark}{stamp}-{i}";
        File.Copy(full, target);
        var all = BackupsOf(full);
        for (int i = BackupsKept; i < all.Count; i++)
        {
            try { File.Delete(all[i]); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return target;
    }

    /// <summary>
    /// Null when the file at <paramref name="path"/> reads as a preference file; otherwise why it does not. The file
    /// is only read.
    /// </summary>
    public static string? Check(string path) => Check(path, out _);

    /// <summary>As <see cref="Check(string)"/>; a file that reads is also handed back as a store in memory.</summary>
    public static string? Check(string path, out PreferenceStore? copy)
    {
        copy = null;
        try
        {
            var read = new MemoryPreferenceStore();
            ParseInto(ReadBytes(path), read.ItemsForLoad);
            copy = read;
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            return $"it is not a preference file ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
    }

    private static byte[] ReadBytes(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A file saved by a text editor may start with a byte-order mark; it is still the same save.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            bytes = bytes[3..];
        return bytes;
    }

    /// <summary>The backup this store was restored from, when its file could not be read.</summary>
    public string? RestoredFrom { get; private set; }

    /// <summary>Writes the serialised bytes into the open temporary file, from its start.</summary>
    public delegate void SaveWriter(SafeFileHandle file, ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Writes the serialised bytes into the open temporary file. Replaceable so that tests can simulate a
    /// crash half-way through a save.
    /// </summary>
    public SaveWriter WriteStep { get; set; } = static (file, bytes) => RandomAccess.Write(file, bytes, 0);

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
            Parse(ReadBytes(Path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            lock (Gate) Items.Clear();
            MoveAside(e.Message);
            RestoreNewestBackup();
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
        lock (Gate)
        {
            ParseInto(bytes, Items);
            IsDirty = false;
        }
    }

    private static void ParseInto(byte[] bytes, Dictionary<string, Item> items)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file has no \"entries\" object");
        foreach (var p in entries.EnumerateObject())
        {
            var e = p.Value;
            var type = e.GetProperty("t").GetString();
            var v = e.GetProperty("v");
            switch (type)
            {
                case "int": items[p.Name] = new Item(v.GetInt32()); break;
                case "float": items[p.Name] = new Item(v.ValueKind == JsonValueKind.String ? ParseSpecialFloat(v.GetString()!) : v.GetSingle()); break;
                case "string": items[p.Name] = new Item(v.GetString() ?? ""); break;
                default: throw new InvalidDataException($"unknown value type \"{type}\" for key \"{p.Name}\"");
            }
        }
    }

    /// <summary>After an unreadable file was set aside: the newest backup that reads becomes the store, saved at the next save.</summary>
    private void RestoreNewestBackup()
    {
        foreach (var backup in Backups)
        {
            var items = new Dictionary<string, Item>(StringComparer.Ordinal);
            try { ParseInto(ReadBytes(backup), items); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
            {
                continue;
            }
            lock (Gate)
            {
                foreach (var (k, v) in items) Items[k] = v;
                IsDirty = true;
            }
            RestoredFrom = backup;
            Report(LogLevel.Error, $"The preferences were restored from the backup \"{System.IO.Path.GetFileName(backup)}\".");
            return;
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
        if (_moveAsideFailed && File.Exists(Path))
        {
            // Never overwrite a file we could not read and could not keep aside.
            Report(LogLevel.Error, "The preferences were not saved: the unreadable preference file is still in the way.");
            return;
        }
        try
        {
            // A big save is written every few seconds while the game runs: its text, its writer and its sorted
            // keys are kept from one save to the next, so that a save makes no garbage.
            lock (Gate) Serialize();
            if (!Directory.Exists(_directory)) Directory.CreateDirectory(_directory);
            using (var file = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteStep(file, _text.WrittenSpan);
                RandomAccess.FlushToDisk(file);
            }
            RollBackup();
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

    /// <summary>Keeps a copy of the file about to be replaced, at most once per <see cref="BackupInterval"/>.</summary>
    private void RollBackup()
    {
        if (!File.Exists(Path)) return;
        var now = _clock.GetLocalNow().DateTime;
        // The folder is listed again only when the copy last seen is due (or the clock went back before it).
        if (_newestBackup is { } seen && now - seen < BackupInterval && now >= seen) return;
        var backups = Backups;
        // The newest copy's name carries the local time it was made at.
        if (backups.Count > 0 && StampOf(backups[0]) is { } made && now - made < BackupInterval && now >= made)
        {
            _newestBackup = made;
            return;
        }
        try
        {
            Backup(Path, _clock);
            _newestBackup = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"The preference backup could not be written: {e.Message}");
        }
    }

    private DateTime? _newestBackup;

    private static DateTime? StampOf(string backup)
    {
        var name = System.IO.Path.GetFileName(backup);
        var at = name.LastIndexOf(BackupMark, StringComparison.Ordinal);
        if (at < 0) return null;
        var stamp = name[(at + BackupMark.Length)..];
        if (stamp.Length > 15) stamp = stamp[..15];
        return DateTime.TryParseExact(stamp, "yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out var t) ? t : null;
    }

    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;
    private readonly ArrayBufferWriter<byte> _text = new();
    private Utf8JsonWriter? _writer;
    private string[] _sortedKeys = [];
    private int _sortedCount;
    private int _sortedVersion = -1;

    /// <summary>Writes every entry, sorted by key, into <see cref="_text"/>; called under the store's lock.</summary>
    private void Serialize()
    {
        if (_sortedVersion != KeyVersion || _sortedCount != Items.Count)
        {
            if (_sortedKeys.Length < Items.Count) _sortedKeys = new string[Math.Max(Items.Count, _sortedKeys.Length * 2)];
            Items.Keys.CopyTo(_sortedKeys, 0);
            Array.Clear(_sortedKeys, Items.Count, _sortedCount > Items.Count ? _sortedCount - Items.Count : 0);
            _sortedCount = Items.Count;
            _sortedKeys.AsSpan(0, _sortedCount).Sort(OrdinalOrder);
            _sortedVersion = KeyVersion;
        }
        _text.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        w.Reset(_text);
        w.WriteStartObject();
        w.WriteNumber(VersionName, FormatVersion);
        w.WriteStartObject(EntriesName);
        for (int i = 0; i < _sortedCount; i++)
        {
            var k = _sortedKeys[i];
            var v = Items[k];
            w.WriteStartObject(k);
            switch (v.Type)
            {
                case PreferenceType.Int:
                    w.WriteString(TypeName, IntName);
                    w.WriteNumber(ValueName, v.I);
                    break;
                case PreferenceType.Float:
                    w.WriteString(TypeName, FloatName);
                    if (float.IsFinite(v.F)) w.WriteNumber(ValueName, v.F);
                    else w.WriteString(ValueName, float.IsNaN(v.F) ? "NaN" : v.F > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    w.WriteString(TypeName, StringName);
                    w.WriteString(ValueName, v.S);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText EntriesName = JsonEncodedText.Encode("entries");
    private static readonly JsonEncodedText TypeName = JsonEncodedText.Encode("t");
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("v");
    private static readonly JsonEncodedText IntName = JsonEncodedText.Encode("int");
    private static readonly JsonEncodedText FloatName = JsonEncodedText.Encode("float");
    private static readonly JsonEncodedText StringName = JsonEncodedText.Encode("string");
}
