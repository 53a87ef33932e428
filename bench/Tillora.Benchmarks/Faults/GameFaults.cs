/*
 * Plays the scripted game again and again, each time in a fresh data folder, and kills it at a
 * random moment. The save left behind is parsed and its age taken, then the game is started once
 * more on the same folder to see whether it moves the save aside. Launch starts both processes,
 * Readable judges the file, and Percentile sums up the ages. A corrupt or set-aside save gives
 * exit code 1.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tillora.Benchmarks.Faults;

/// <summary>
/// <c>faults game</c>: the game window is killed with SIGKILL at random moments of a scripted play.
/// After every kill the save must still load (never corrupt, never set aside), and the seconds of
/// play lost are the time from the last save written to the kill. Needs the desktop build and, without
/// a display, xvfb-run.
/// </summary>
internal static class GameFaults
{
    private const string Usage =
        "usage: faults game [--kills N] [--min-s N] [--max-s N] [--seed N] [--desktop DLL] [--script FILE]\n" +
        "  --kills    kills (default 10)\n" +
        "  --min-s, --max-s  seconds into the play at which the window is killed (default 10 to 50; the tutorial play lasts about 50 s)\n" +
        "  --desktop  Tillora.Desktop.dll (default: the Release build in this repository)\n" +
        "  --script   the scripted play (default: the tutorial playthrough)";

    public static async Task<int> RunAsync(string[] args)
    {
        var options = FaultOptions.Parse(args, "kills", "min-s", "max-s", "seed", "desktop", "script");
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Outside the repository this is null. The default paths are then null too, and the run
        // stops with code 2 unless both --desktop and --script are given.
        var root = RepositoryRoot();
        var desktop = options.Text("desktop") ?? (root is null ? null : Path.Combine(root, "src", "Tillora.Desktop", "bin", "Release", "net10.0", "Tillora.Desktop.dll"));
        var script = options.Text("script") ?? (root is null ? null : Path.Combine(root, "tests", "Tillora.Game.Tests", "Tutorial", "tutorial-playthrough.script"));
        if (desktop is null || !File.Exists(desktop) || script is null || !File.Exists(script))
        {
            Console.Error.WriteLine("build the desktop first (dotnet build src/Tillora.Desktop -c Release) or give --desktop and --script");
            return 2;
        }
        var kills = options.Int("kills", 10);
        var minS = options.Int("min-s", 10);
        // Keeps the range valid for Random.Next: --min-s 60 with the default maximum of 50 makes
        // both 60.
        var maxS = Math.Max(minS, options.Int("max-s", 50));
        var random = new Random(options.Int("seed", 1, min: 0));
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

        Console.WriteLine($"faults game: {kills} kills of the window {minS} to {maxS} s into {Path.GetFileName(script)}");
        int corrupt = 0, setAside = 0, noSave = 0, ended = 0;
        var lost = new List<double>();
        for (var kill = 1; kill <= kills; kill++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tillora-game-kill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // The moment is drawn in milliseconds. Next excludes its upper bound, hence the +
                // 1, so 10 to 50 s means 10000 to 50000 inclusive.
                var at = random.Next(minS * 1000, maxS * 1000 + 1);
                using (var game = Launch(desktop, display, dir, "--backend", "offline", "--lang", "en", "--script", script))
                {
                    await Task.Delay(at);
                    if (game.HasExited)
                    {
                        // The play ended (or the script stopped) before this moment: nothing was killed.
                        ended++;
                        Console.WriteLine($"kill {kill} at {at / 1000.0:F1} s: the play had already ended (exit code {game.ExitCode}); not counted");
                        continue;
                    }
                    // Without a display the started process is xvfb-run and the game is its child,
                    // so killing only the parent could leave the game running and saving.
                    game.Kill(entireProcessTree: true);
                    // The save is examined only after the process has gone.
                    await game.WaitForExitAsync();
                }
                var killedAt = DateTime.UtcNow;
                var save = Path.Combine(dir, "prefs.json");
                string verdict;
                if (!File.Exists(save))
                {
                    // An early kill can come before the first save. It is counted apart and does
                    // not fail the run.
                    noSave++;
                    verdict = "no save yet";
                }
                else
                {
                    var secondsLost = (killedAt - File.GetLastWriteTimeUtc(save)).TotalSeconds;
                    lost.Add(secondsLost);
                    verdict = Readable(save) ? $"save readable, written {secondsLost:F1} s before the kill" : "save CORRUPT";
                    corrupt += Readable(save) ? 0 : 1;
                }
                // The game starts again on what the kill left, without setting the save aside.
                using (var again = Launch(desktop, display, dir, "--backend", "offline", "--lang", "en", "--exit-after", "2"))
                    await again.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(120)).Token);
                // Saves set aside are recognized by their file name. The folder is new for each
                // kill, so a match comes from this round.
                var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Length;
                setAside += aside;
                Console.WriteLine($"kill {kill} at {at / 1000.0:F1} s: {verdict}{(aside > 0 ? ", SET ASIDE on the next start" : ", loads on the next start")}");
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"kills: {kills - ended} ({ended} came after the play had ended), corrupt saves: {corrupt}, saves set aside on the next start: {setAside}, kills before the first save: {noSave}, " +
            $"seconds from the last save written to the kill (at most this much play lost): median {Percentile(lost, 0.5):F1}, largest {(lost.Count == 0 ? 0 : lost.Max()):F1}");
        // Kills before the first save and plays that had already ended are reported but leave the
        // exit code at 0.
        return corrupt == 0 && setAside == 0 ? 0 : 1;
    }

    private static Process Launch(string desktop, bool display, string dir, params string[] args)
    {
        // Redirecting the output requires UseShellExecute to be false. Without a display the
        // command becomes xvfb-run -a dotnet, then the DLL and its arguments, so the order of the
        // additions below matters; -a picks a free display number.
        var info = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display)
            info.ArgumentList.Add("-a");
        if (!display)
            info.ArgumentList.Add("dotnet");
        foreach (var arg in (string[])[desktop, "--data-dir", dir, .. args])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // Both streams are drained without waiting. If nobody read them, a full pipe would block
        // the game and distort the timing.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>
    /// Readable means that the file parses as JSON and has an entries object; the entries
    /// themselves are not checked. A file cut off in the middle fails to parse and gives false.
    /// </summary>
    private static bool Readable(string save)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(save));
            return document.RootElement.TryGetProperty("entries", out var entries) && entries.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes an actual value and does not interpolate: with four values and p 0.5 the index is 2,
    /// the upper of the middle two. The cap keeps p 1 on the last element, and an empty list gives
    /// 0.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }

    /// <summary>
    /// Climbs from the folder of the running program until one holds Tillora.slnx, so the result
    /// does not depend on the current directory.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tillora.slnx")))
                return dir.FullName;
        }
        return null;
    }
}
