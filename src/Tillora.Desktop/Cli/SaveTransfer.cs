using Tillora.Engine;

namespace Tillora.Desktop.Cli;

/// <summary>
/// Moves a farm between machines: export copies the save out, import checks a save and puts it in place of the
/// current one, which is kept as a backup first. A file that is not a farm save is refused and nothing changes.
/// </summary>
public static class SaveTransfer
{
    /// <summary>The key every farm save holds from its first start on.</summary>
    private const string FarmMark = Tillora.Game.Farm.ManagerGame.KeyFirstOpen;

    /// <summary>Copies the save at <paramref name="prefsPath"/> to <paramref name="destination"/>; returns the exit code and what to tell.</summary>
    public static (int Code, string Message) Export(string prefsPath, string destination)
    {
        if (!File.Exists(prefsPath))
            return (1, $"There is no save to export in \"{Path.GetDirectoryName(prefsPath)}\".");
        if (Problem(prefsPath) is { } problem)
            return (1, $"The save \"{prefsPath}\" cannot be exported: {problem}.");
        var target = Path.GetFullPath(destination);
        var temp = target + ".tmp";
        try
        {
            File.Copy(prefsPath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return (1, $"The save could not be written to \"{destination}\": {e.Message}");
        }

        return (0, $"The save was exported to \"{target}\".");
    }

    /// <summary>
    /// Checks <paramref name="source"/> and makes it the save at <paramref name="prefsPath"/>; the current save is
    /// backed up first. Returns the exit code and what to tell.
    /// </summary>
    public static (int Code, string Message) Import(string prefsPath, string source, TimeProvider clock)
    {
        if (!File.Exists(source))
            return (1, $"The save \"{source}\" does not exist; the current save is unchanged.");
        if (Problem(source) is { } problem)
            return (1, $"The file \"{source}\" was not imported: {problem}. The current save is unchanged.");
        var temp = prefsPath + ".import";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!);
            File.Copy(source, temp, overwrite: true);
            var backup = FilePreferenceStore.Backup(prefsPath, clock);
            File.Move(temp, prefsPath, overwrite: true);
            return (0, backup == null
                ? $"The save \"{source}\" was imported."
                : $"The save \"{source}\" was imported; the previous save is kept as \"{Path.GetFileName(backup)}\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return (1, $"The save \"{source}\" could not be imported: {e.Message}. The current save is unchanged.");
        }
    }

    /// <summary>Why a file is no farm save, or null when it is one.</summary>
    private static string? Problem(string path)
    {
        if (FilePreferenceStore.Check(path, out var store) is { } reason)
            return reason;
        return store!.HasKey(FarmMark) ? null : "it is a preference file but holds no farm";
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
