/*
 * Runs the real game in a process of its own and judges it by what it leaves behind: its log, its
 * screenshots and its scene dump. The runs keep their data dirs and output files in one temporary
 * folder per test. An exit code of 0 is checked before any output is read, so a crashed run fails
 * with its own log in the message.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>The real window's frames: what they allocate once the game has settled, and what the text cache draws.</summary>
public sealed partial class WindowFrameTests : IDisposable
{
    private readonly TempFolder tempFolder = new("tillora-frames-");

    public void Dispose() => tempFolder.Dispose();

    /// <summary>
    /// The helper's name hides System.IO.Path inside this class, hence the full name here and
    /// wherever else that class is needed.
    /// </summary>
    private string Path(string name) => System.IO.Path.Combine(tempFolder.Path, name);

    /// <summary>
    /// Group 1 is the number of frames left out at the start, group 2 the bytes per frame, which
    /// may have decimals, and group 3 the number of frames measured. The pattern has to follow the
    /// log's wording, or the test fails for want of a match.
    /// </summary>
    [GeneratedRegex(@"After the first (\d+) frames: ([\d.]+) B allocated a frame over (\d+) frames")]
    private static partial Regex AllocationLine();

    [WindowFact]
    public void The_window_loop_allocates_nothing_a_frame_once_the_farm_has_settled()
    {
        // The fresh farm waits on its tutorial: fields, header, the pointing hand's tween, texts and effects all run.
        var r = DesktopProcess.Run(
            ["--backend", "offline", "--data-dir", Path("data"), "--fixed-step", "--fps", "0", "--exit-after", "11"],
            underXvfb: true, TimeSpan.FromMinutes(3));

        Assert.True(r.ExitCode == 0, $"The run ends normally, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        var m = AllocationLine().Match(r.Stdout);
        Assert.True(m.Success, $"The exit log reports the frames' allocation.\n{r.Stdout}");
        // Without a minimum, zero bytes over a handful of frames would pass and prove little.
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) >= 100, "At least a hundred settled frames are counted.");
        Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) == 0,
            $"A settled window frame (step, draw and present) allocates no bytes: {m.Value}");
    }

    [WindowFact]
    public void Texts_drawn_from_the_cache_look_exactly_as_texts_drawn_glyph_by_glyph()
    {
        // The second frame still draws every text glyph by glyph; two seconds later every text at rest comes from the cache.
        string direct = Path("direct.png"), cached = Path("cached.png");
        foreach (var (seconds, shot) in new[] { ("0.02", direct), ("2", cached) })
        {
            // Each run gets its own data dir ("data-0.02", "data-2"), so the second does not start
            // from what the first has written.
            var r = DesktopProcess.Run(
                ["--demo", "--backend", "offline", "--data-dir", Path("data-" + seconds), "--fixed-step", "--exit-after", seconds, "--screenshot", shot],
                underXvfb: true, TimeSpan.FromMinutes(2));
            Assert.True(r.ExitCode == 0, $"The demo run ends normally, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        }

        var a = Png.Read(direct);
        var b = Png.Read(cached);
        // The loop walks the first picture's size and reads the second at the same points, so the
        // sizes must agree first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        (int X, int Y)? first = null;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                // The two sprouts in the header sway: the only pictures of the demo that move.
                if (y is >= 70 and < 240 && (x is >= 70 and < 240 || x is >= 840 and < 1010))
                    continue;
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                // The largest difference among red, green and blue decides: differences of 3, 6
                // and 2 give 6 and pass, a single 7 counts the pixel as differing.
                int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                if (d > 6)
                {
                    differing++;
                    first ??= (x, y);
                }
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the texts drawn glyph by glyph and from the cache, the first at {first}.");
    }

    [WindowFact]
    public void The_window_plays_a_benchmark_farm_of_the_fields_asked_for_and_leaves_the_save_alone()
    {
        var dump = Path("bench.json");
        var r = DesktopProcess.Run(
            ["--backend", "offline", "--data-dir", Path("bench"), "--bench-fields", "40", "--fixed-step", "--exit-after", "6", "--dump", dump],
            underXvfb: true, TimeSpan.FromMinutes(3));

        Assert.True(r.ExitCode == 0, $"The run ends normally, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        var scene = File.ReadAllText(dump);
        // Names count from 0, so 40 fields end at Odat39. The quotes belong to the search, so that
        // a longer name such as Odat390 cannot match.
        Assert.True(scene.Contains("\"Odat39\"", StringComparison.Ordinal) && !scene.Contains("\"Odat40\"", StringComparison.Ordinal),
            "The farm has exactly the 40 fields asked for.");
        Assert.False(File.Exists(System.IO.Path.Combine(Path("bench"), "prefs.json")), "The benchmark farm writes no save into the data dir.");
    }
}
