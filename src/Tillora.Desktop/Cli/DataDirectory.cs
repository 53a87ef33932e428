namespace Tillora.Desktop.Cli;

/// <summary>The data dir cannot be used; the message says why.</summary>
public sealed class DataDirectoryException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Finds, creates and checks the folder that holds the save, the install id, the log and the database.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The data dir: <paramref name="explicitDir"/> when given, else <c>$XDG_DATA_HOME/tillora/PROFILE</c>,
    /// with <c>~/.local/share</c> when XDG_DATA_HOME is unset or not absolute.
    /// </summary>
    public static string Resolve(string? explicitDir, string profile, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
            return Path.GetFullPath(explicitDir);
        string? xdg = env("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            root = xdg;
        else
        {
            string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".local", "share");
        }
        return Path.GetFullPath(Path.Combine(root, "tillora", profile));
    }

    /// <summary>Creates the folder when missing and proves it writable; throws <see cref="DataDirectoryException"/> otherwise.</summary>
    public static void Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirectoryException($"The data dir \"{dir}\" cannot be created: {e.Message}", e);
        }

        string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"The data dir \"{dir}\" is not writable: {e.Message}", e);
        }
    }
}
