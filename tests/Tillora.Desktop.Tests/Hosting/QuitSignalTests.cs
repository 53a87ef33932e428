/*
 * Starts the game in its window, sends it a real signal once the farm has loaded, and checks that
 * it exits with 0 in time, with its save written and no error logged. The signal goes out from the
 * whileRunning callback, while Run is still waiting for the process to end. The log serves twice:
 * during the run it tells when the game is ready, and afterwards it shows which signal was
 * noticed.
 */
using System.Diagnostics;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Hosting;

/// <summary>A terminal's Ctrl+C or the end of the desktop session closes the game as its close button does.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-signal-");

    private string dir => _tempFolder.Path;

    public void Dispose() => _tempFolder.Dispose();

    /// <summary>Sends the signal with the system's kill command.</summary>
    private static void Send(string signal, int pid)
    {
        // The command is given the name without its prefix, so the slice turns "SIGTERM" into
        // "TERM".
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal[3..], pid.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [WindowTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    public void A_quit_signal_saves_the_farm_and_exits_cleanly_with_the_embedded_back_end_running(string name)
    {
        // A shell without job control starts background commands with Ctrl+C ignored, and the game inherits
        // that (as any program should): there is no Ctrl+C to test then.
        Skip.If(name == "SIGINT" && IgnoresInterrupt(), "This test runs with Ctrl+C ignored (a shell without job control started it): there is no SIGINT to deliver.");
        string log = Path.Combine(dir, "tillora.log");
        // Started here only so that it has a value if the callback returns early; it is restarted
        // just before the signal, so toExit covers the time from the signal to the return of Run.
        var sent = Stopwatch.StartNew();
        var r = DesktopProcess.Run(["--data-dir", dir, "--lang", "en"], underXvfb: true, TimeSpan.FromMinutes(3),
            whileRunning: game =>
            {
                var waited = Stopwatch.StartNew();
                while (!(File.Exists(log) && ReadShared(log).Contains("Scene \"Main\" loaded", StringComparison.Ordinal)))
                {
                    // Returning without a signal does not pass the test, because the log then
                    // lacks the "Asked to quit" line checked below.
                    if (game.HasExited || waited.Elapsed > TimeSpan.FromMinutes(2))
                        return;
                    Thread.Sleep(100);
                }
                Thread.Sleep(500);
                sent.Restart();
                Send(name, game.Id);
            });
        var toExit = sent.Elapsed;

        Assert.True(r.ExitCode == 0, $"The game exits with 0 after {name}, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        Assert.True(toExit < TimeSpan.FromSeconds(20), $"The game closed {toExit.TotalSeconds:0.0} s after {name}.");
        string lines = ReadShared(log);
        Assert.Contains($"Asked to quit ({name}): saving and closing.", lines);
        string save = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.Contains("firstopen", save);
        Assert.Contains("huongdan", save);
        Assert.DoesNotContain("ERROR", lines);
    }

    private static bool IgnoresInterrupt()
    {
        // Linux lists a process's ignored signals here as a hexadecimal mask. Where the file or
        // its line is missing, or the mask does not parse, the answer is false and the test runs.
        const string status = "/proc/self/status";
        if (!File.Exists(status))
            return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // A mask ending in 6 is binary 110: bits 1 and 2 are set, so signals 2 and 3 are ignored
        // and the result is true. A mask ending in 1 has only signal 1 in that digit and gives
        // false.
        return line != null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << 1)) != 0; // bit n-1 stands for signal n; SIGINT is 2
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
