/*
 * Checks moving a save between machines: SaveTransfer.Export writes it to a file, and Import
 * replaces another save with that file and keeps the old one as a backup. Two tests call these
 * methods directly and judge the returned code and message; the last goes through the real
 * executable's command line. Results are read back through a new FilePreferenceStore, so they come
 * from what is on disk.
 */
using Microsoft.Extensions.Time.Testing;
using Tillora.Desktop.Cli;
using Tillora.Desktop.Tests.Support;
using Tillora.Engine;

namespace Tillora.Desktop.Tests.Cli;

public sealed class SaveTransferTests : IDisposable
{
    private readonly TempFolder _folder = new("tillora-transfer-");
    /// <summary>
    /// Import gets this clock in place of the system time; it stands still unless a test advances
    /// it.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    private string In(string name) => Path.Combine(_folder.Path, name);

    private static void Farm(string path, float coins)
    {
        // The saves lie in subfolders that have not been made yet, so the folder must exist before
        // the store saves.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = new FilePreferenceStore(path);
        store.SetInt("firstopen", 1);
        store.SetFloat("coin", coins);
        store.Save();
    }

    [Fact]
    public void A_farm_exported_from_one_machine_and_imported_on_another_replaces_its_save_and_keeps_the_old_one_as_a_backup()
    {
        var home = In("home/prefs.json");
        var away = In("away/prefs.json");
        Farm(home, 81_300);
        Farm(away, 5);

        var (exported, exportMessage) = SaveTransfer.Export(home, In("farm.json"));
        // Assert.True is used instead of Assert.Equal so that a failure prints the message
        // returned with the code.
        Assert.True(exported == 0, exportMessage);
        var (imported, importMessage) = SaveTransfer.Import(away, In("farm.json"), _clock);
        Assert.True(imported == 0, importMessage);

        Assert.Equal(81_300f, new FilePreferenceStore(away).GetFloat("coin"));
        // Single fails on none as well as on two, so one import must leave exactly one backup,
        // holding the 5 coins that the 81,300 replaced.
        var backup = Assert.Single(FilePreferenceStore.BackupsOf(away));
        Assert.Equal(5f, new FilePreferenceStore(backup).GetFloat("coin"));
        Assert.Contains(Path.GetFileName(backup), importMessage);
    }

    /// <summary>
    /// The three sources fail at different depths: text that cannot be read as preferences, a
    /// well-formed preference file with nothing but a volume entry, and null, for which no source
    /// file is written at all.
    /// </summary>
    [Theory]
    [InlineData("{ not a save", "is not a preference file")]
    [InlineData("{\"version\":1,\"entries\":{\"volume\":{\"t\":\"float\",\"v\":1}}}", "holds no farm")]
    [InlineData(null, "does not exist")]
    public void A_bad_file_is_refused_with_a_clear_message_and_the_current_save_is_untouched(string? content, string said)
    {
        var save = In("data/prefs.json");
        Farm(save, 42);
        var before = File.ReadAllBytes(save);
        var source = In("bad.json");
        if (content != null)
            File.WriteAllText(source, content);

        var (code, message) = SaveTransfer.Import(save, source, _clock);
        Assert.Equal(1, code);
        Assert.Contains(said, message);
        Assert.Contains("unchanged", message);
        // Comparing bytes also catches a save that was rewritten with the same values in another
        // layout.
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Empty(FilePreferenceStore.BackupsOf(save));
        // The refused source must be left as it was too, neither changed nor removed.
        if (content != null)
            Assert.Equal(content, File.ReadAllText(source));
    }

    [Fact]
    public void The_game_exports_and_imports_from_its_command_line_without_opening_a_window()
    {
        var data = In("data");
        Farm(Path.Combine(data, "prefs.json"), 7);
        var file = In("carry.json");
        // No virtual display is provided for this run, so the export has to finish before anything
        // tries to open a window.
        var export = DesktopProcess.Run(["--data-dir", data, "--export-save", file], underXvfb: false, TimeSpan.FromMinutes(1));
        Assert.True(export.ExitCode == 0, export.Stderr + export.Stdout);
        Assert.Equal(7f, new FilePreferenceStore(file).GetFloat("coin"));

        File.WriteAllText(In("junk.json"), "junk");
        var refused = DesktopProcess.Run(["--data-dir", data, "--import-save", In("junk.json")], underXvfb: false, TimeSpan.FromMinutes(1));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("was not imported", refused.Stderr);
        // The refused import must leave the farm in the data dir at its 7 coins, besides reporting
        // exit code 1.
        Assert.Equal(7f, new FilePreferenceStore(Path.Combine(data, "prefs.json")).GetFloat("coin"));
    }
}
