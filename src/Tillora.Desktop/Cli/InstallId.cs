namespace Tillora.Desktop.Cli;

/// <summary>A GUID that names this installation, kept in the data dir.</summary>
public static class InstallId
{
    public const string FileName = "install-id";

    /// <summary>Reads the stored id, or creates and stores a new one when it is missing or unreadable.</summary>
    public static string LoadOrCreate(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing))
            return existing.ToString("D");
        string id = Guid.NewGuid().ToString("D");
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
