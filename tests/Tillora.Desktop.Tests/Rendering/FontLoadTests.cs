/*
 * Starts the real game with a plain text file as its font and judges the fallback by the exit code
 * and the standard output. One temporary folder holds both the false font and the run's data dir,
 * and is disposed with the test class.
 */
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>The window's font as it is loaded: a font file that cannot be read falls back, and says so.</summary>
public sealed class FontLoadTests : IDisposable
{
    private readonly TempFolder tempFolder = new("tillora-font-");

    public void Dispose() => tempFolder.Dispose();

    [WindowFact]
    public void A_font_file_that_is_no_font_gives_the_built_in_font_and_one_log_line_saying_so()
    {
        string notAFont = Path.Combine(tempFolder.Path, "broken.ttf");
        File.WriteAllText(notAFont, "these bytes are no TrueType font");

        var r = DesktopProcess.Run(
            ["--backend", "offline", "--data-dir", Path.Combine(tempFolder.Path, "data"), "--font", notAFont, "--fixed-step", "--exit-after", "0.1"],
            underXvfb: true, TimeSpan.FromMinutes(2));

        Assert.True(r.ExitCode == 0, $"The game runs on with the built-in font, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"The font \"{notAFont}\" could not be loaded; texts use raylib's built-in font.", r.Stdout);
        // A run that logs the fallback and then draws nothing would pass the check above; this one
        // needs a frame.
        Assert.Contains("First frame shown", r.Stdout);
    }
}
