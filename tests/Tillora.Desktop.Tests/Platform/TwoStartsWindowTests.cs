/*
 * Runs the real program twice on one data folder: a game with a window, started with its own link,
 * and a second start that only delivers another. The second run happens inside the callback of the
 * first, while the game is alive, and the game's log file tells the test how far it has come.
 * Afterwards the exit codes, the second start's output and the log are checked together.
 */
using System.Diagnostics;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Platform;

/// <summary>Two real starts of the game on one data dir: the window that runs, and a start that only carries a link.</summary>
public sealed class TwoStartsWindowTests : IDisposable
{
    private const string Connect = "app://tillora/connect?connectId=c-42&status=connected";

    private readonly TempFolder _temp = new("tillora-two-");

    public void Dispose() => _temp.Dispose();

    [WindowFact]
    public void A_link_given_to_a_second_start_reaches_the_running_game_which_keeps_its_own_launch_link()
    {
        string dir = _temp.Path;
        string log = Path.Combine(dir, "tillora.log");
        DesktopProcess.Result? second = null;
        bool handedOver = false;

        var first = DesktopProcess.Run(["--data-dir", dir, "--lang", "en", "--backend", "offline", "app://tillora/start?from=launch"],
            underXvfb: true, TimeSpan.FromMinutes(3), whileRunning: game =>
            {
                // Returning early leaves second null, so the test fails at Assert.NotNull below
                // with the game's own exit already checked.
                if (!WaitForLog(log, "Scene \"Main\" loaded", game))
                    return;
                second = DesktopProcess.Run(["--data-dir", dir, Connect], underXvfb: false, TimeSpan.FromMinutes(1));
                handedOver = WaitForLog(log, "Deep link from another start of the game: app://tillora/connect (parameters not shown)", game);
                // Process.Kill would send SIGKILL on Unix, which gives the game no chance to shut
                // down; TERM lets it end with the exit code 0 asserted below.
                using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", "TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
                kill.WaitForExit();
            });

        string lines = ReadShared(log);
        Assert.True(first.ExitCode == 0, $"The running game exits with 0, got {first.ExitCode}.\n{first.Stderr}\n{lines}");
        Assert.NotNull(second);
        Assert.True(second.ExitCode == 0, $"The second start exits with 0, got {second.ExitCode}.\n{second.Stdout}\n{second.Stderr}");
        Assert.Contains("already running", second.Stdout);
        Assert.True(handedOver, $"The running game logs the handed-over link.\n{lines}");
        Assert.Contains("Started with the deep link app://tillora/start (parameters not shown)", lines);
        // Both links were logged without their parameters, so neither connectId nor the launch
        // link's query may appear.
        Assert.DoesNotContain("c-42", lines);
        Assert.DoesNotContain("from=launch", lines);
        Assert.DoesNotContain("ERROR", lines);
    }

    /// <summary>
    /// Polls until the text appears. It gives up when the game has exited, since no more lines
    /// would come, or after two minutes.
    /// </summary>
    private static bool WaitForLog(string log, string text, Process game)
    {
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal)))
        {
            if (game.HasExited || waited.Elapsed > TimeSpan.FromMinutes(2))
                return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
            return "";
        // The game may still have the log open for writing, so the reader must permit other
        // writers.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
