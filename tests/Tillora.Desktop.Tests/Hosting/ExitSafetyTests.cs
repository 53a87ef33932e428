/*
 * Runs the desktop process into three kinds of trouble: a screenshot path that cannot be written,
 * a damaged save and a tap on a hidden object. Each test prepares its files in a temporary folder
 * and lets DesktopProcess.Run finish. It then checks the exit code and the report, which is looked
 * for in the dump's log or in the process output, and the first two also look at the save files
 * left in the data folder.
 */
using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Hosting;

/// <summary>Whatever goes wrong around a run, the player's save survives it and the problem is reported.</summary>
public sealed class ExitSafetyTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-exit-");

    private string temp => _tempFolder.Path;

    public void Dispose() => _tempFolder.Dispose();

    private string Data => Path.Combine(temp, "data");

    private string Dump => Path.Combine(temp, "dump.json");

    /// <summary>
    /// The file name is fixed, so a second call within one test would replace the first script.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(temp, "play.script");
        File.WriteAllText(path, text);
        return path;
    }

    private List<string> DumpLog()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Dump));
        return doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_at_exit_is_reported_and_the_save_and_dump_still_are()
    {
        // A regular file stands where the screenshot's folder should be. Nothing can be created
        // beneath a file, whatever rights the user has, so the write fails on every machine.
        string blocker = Path.Combine(temp, "afile");
        File.WriteAllText(blocker, "not a folder");
        var r = DesktopProcess.Run(
            ["--demo", "--backend", "offline", "--data-dir", Data, "--dump", Dump, "--screenshot", Path.Combine(blocker, "shot.png"),
             "--script", Script("wait 0.2\ntapname btnDemo\nwait 0.2\nquit\n")],
            underXvfb: true, TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, $"The run ends normally, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        // The script's tap on btnDemo is what puts this key into the save, so finding it shows
        // that the save was written despite the failed screenshot.
        Assert.Contains("demo.presses", File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Contains(DumpLog(), l => l.Contains("The screenshot could not be written to", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_corrupt_save_is_kept_aside_and_reported_in_the_games_own_log()
    {
        Directory.CreateDirectory(Data);
        // The array and the object are never closed, so the text cannot be parsed as JSON.
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"items\": [ this is not a save");
        var r = DesktopProcess.Run(["--backend", "offline", "--data-dir", Data, "--fixed-step", "--exit-after", "0.5", "--dump", Dump],
            underXvfb: true, TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, $"The game starts on a fresh save, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        // The trailing dot in the prefix leaves out prefs.json itself, and .tmp files are skipped
        // as well. Exactly one other file must remain, and its full name is taken from disk for
        // the log check below.
        var aside = Assert.Single(Directory.GetFiles(Data), f => Path.GetFileName(f).StartsWith("prefs.json.", StringComparison.Ordinal) && !f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Equal("{\"items\": [ this is not a save", File.ReadAllText(aside));
        Assert.Contains(DumpLog(), l => l.Contains($"it was kept as \"{Path.GetFileName(aside)}\"", StringComparison.Ordinal));
        // The report has to reach the process output too, not only the log inside the dump.
        Assert.Contains("it was kept as", r.Stdout + r.Stderr);
    }

    [WindowFact]
    public void Tapping_a_hidden_object_by_its_path_stops_the_run_instead_of_tapping_what_lies_there()
    {
        var r = DesktopProcess.Run(
            ["--backend", "offline", "--data-dir", Data, "--script", Script("wait 5\ntapname Canvas/Dialogs/DialogShop/dialog\nquit\n")],
            underXvfb: true, TimeSpan.FromSeconds(90));

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Script line 2: the object \"Canvas/Dialogs/DialogShop/dialog\" is inactive, so it cannot be tapped.", r.Stderr);
    }
}
