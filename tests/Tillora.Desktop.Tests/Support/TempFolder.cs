namespace Tillora.Desktop.Tests.Support;

/// <summary>A fresh folder under the system's temporary folder for one test, deleted with the test.</summary>
public sealed class TempFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Left in place for a look afterwards when TILLORA_KEEP_PLAYS=1.</summary>
    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("TILLORA_KEEP_PLAYS") == "1")
            return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process that is still closing may hold a file; the system cleans its temporary folder.
        }
    }
}
