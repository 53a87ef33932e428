/*
 * Times process starts from outside: Run builds one command line per kind of program, and Measure
 * launches it with dotnet, watches its standard output for the first-frame line, waits, reads its
 * resident memory from /proc and kills it. RunRaw is the other end of the same protocol, executed
 * inside a child that Run starts with startup-raw, and it prints a line of the shape
 * FirstFrameLine matches. A measurement that could not be taken travels as NaN, which Median
 * drops. The closing table divides each median by that of the raw window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tillora.Benchmarks.Rendering;

/// <summary>
/// <c>startup [--rounds N] [--seconds S] [--game DIR]...</c> (under Xvfb): how long the game (the one built beside
/// this program, or the build in each DIR given, a publish say, or an older build to compare) takes from the start of its
/// process to its first frame on the screen and how much memory it holds once it runs (resident set after
/// S seconds), offline and with the embedded back end, against a raw Raylib-cs window that loads one font
/// and draws a line of text (this program's <c>startup-raw</c>), the three started in turn each round.
/// </summary>
public static partial class StartupCommand
{
    /// <summary>
    /// RunRaw builds its output from this text while the pattern below spells it out again, so both
    /// must change together, or Measure waits out its timeout.
    /// </summary>
    private const string FirstFrame = "First frame shown";

    [GeneratedRegex(@"First frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrameLine();

    public static int Run(string[] args)
    {
        int rounds = 3;
        double seconds = 10;
        var gameDirs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag given last, without a value, fails its guard and falls through to the
                // usage message and exit code 2.
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: gameDirs.Add(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: startup [--rounds N] [--seconds S] [--game DIR]...");
                    return 2;
            }
        }
        if (gameDirs.Count == 0)
            gameDirs.Add(AppContext.BaseDirectory);
        var self = Path.Combine(AppContext.BaseDirectory, "Tillora.Benchmarks.dll");
        var font = FontFile();
        Console.WriteLine($"Start-up of {string.Join(", ", gameDirs)}: {rounds} rounds, resident memory after {seconds} s; load average {MachineLoad.Averages()}; raw window font {font}");
        // Args is a function rather than a fixed array because each launch gets its own data
        // directory, known only when the round runs.
        var kinds = new List<(string Label, Func<string, string[]> Args)>();
        foreach (var gameDir in gameDirs)
        {
            var desktop = Path.Combine(gameDir, "Tillora.Desktop.dll");
            string which = gameDirs.Count == 1 ? "game" : $"game in {gameDir}";
            kinds.Add(($"{which}, offline", dir => [desktop, "--backend", "offline", "--data-dir", dir]));
            kinds.Add(($"{which}, embedded back end", dir => [desktop, "--data-dir", dir]));
        }
        // Must stay the last entry: the table takes its baseline from kinds[^1].
        kinds.Add(("raw Raylib-cs window, one font", _ => [self, "startup-raw", font]));
        // Labels serve as keys, so they must differ; naming the same directory twice makes
        // ToDictionary throw before anything is measured.
        var results = kinds.ToDictionary(k => k.Label, _ => new List<(double FirstMs, double RssMb)>());
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (label, argsOf) in kinds)
            {
                var dir = Path.Combine(Path.GetTempPath(), "tillora-startup-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                try
                {
                    var (first, rss) = Measure(argsOf(dir), seconds);
                    results[label].Add((first, rss));
                    Console.WriteLine(Inv($"  round {round + 1}, {label}: first frame {first:0} ms, resident {rss:0} MB"));
                }
                finally
                {
                    // A directory that cannot be removed because of an IOException is left behind,
                    // so the figures already taken survive.
                    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine("| | first frame (median) | resident after the wait (median) |");
        Console.WriteLine("|---|---|---|");
        var raw = results[kinds[^1].Label];
        double rawFirst = Median(raw.Select(r => r.FirstMs)), rawRss = Median(raw.Select(r => r.RssMb));
        foreach (var (label, list) in results)
        {
            double f = Median(list.Select(r => r.FirstMs)), m = Median(list.Select(r => r.RssMb));
            Console.WriteLine(Inv($"| {label} | {f:0} ms ({f / rawFirst:0.00} x raw) | {m:0} MB ({m / rawRss:0.00} x raw) |"));
        }
        Console.WriteLine($"Load average at end: {MachineLoad.Averages()}");
        return 0;
    }

    /// <summary>
    /// The wait of the given seconds begins once the first frame is reported, or after 60 s without
    /// one, in which case FirstMs stays NaN. The child must still be running when its memory is
    /// read.
    /// </summary>
    private static (double FirstMs, double RssMb) Measure(string[] args, double seconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        double first = double.NaN;
        // The handler stores the time before completing this, so the waiting thread sees it;
        // TrySetResult tolerates a second matching line.
        var seen = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && FirstFrameLine().Match(line) is { Success: true } m)
            {
                first = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                seen.TrySetResult();
            }
        };
        // Standard error is redirected, so it has to be drained even though nobody wants it; a
        // full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        seen.Task.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double rss = Resident(process.Id);
        // Takes down processes the child started too, and the wait below lets the child end before
        // Run deletes its data directory.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (first, rss);
    }

    /// <summary>
    /// Takes the second space-separated field of the VmRSS line, which the kernel gives in kB:
    /// 204800 becomes 200 MB. A status without that line gives NaN.
    /// </summary>
    private static double Resident(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        return double.NaN;
    }

    private static string FontFile()
    {
        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans"]) { RedirectStandardOutput = true })!;
            var path = fc.StandardOutput.ReadToEnd().Trim();
            fc.WaitForExit();
            return path;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    /// <summary>The raw window: opens, loads the font, draws a line of text every frame until it is killed.</summary>
    public static int RunRaw(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "raw window");
        // Loading a font uploads a texture, so the window has to be open first. A path that names
        // no existing file falls back to Raylib's built-in font.
        var font = args.Length > 0 && File.Exists(args[0]) ? Raylib.LoadFontEx(args[0], 48, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTargetFPS(60);
        bool shown = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(46, 74, 52, 255));
            Raylib.DrawTextEx(font, "Tillora", new System.Numerics.Vector2(40, 40), 48, 1, Color.White);
            Raylib.EndDrawing();
            // Reported after EndDrawing, which presents the frame, and only once. The time is
            // counted from the process's start, so loading the runtime is included.
            if (!shown)
            {
                shown = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(Inv($"{FirstFrame} {since.TotalMilliseconds:0} ms after the process started."));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: 100, 200, 300, 400 gives
    /// index 2, so 300. No usable values give NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Taking a FormattableString lets the numbers be formatted here, with a decimal point whatever
    /// the machine's locale.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
