/*
 * Plays the game in its real window from prepared saves and checks what is left on disk or in the
 * exit dump. The two kill tests seed a save, let KillAfter stop the process once a log line shows
 * the wanted moment, and then open prefs.json directly, since a killed game leaves no dump to
 * read. The truck test afterwards plays on from that same data directory. The come-back test needs
 * no kill: it plays a shared script to its quit and reads the dump.
 */
using Tillora.Tests.Scripts;
using System.Diagnostics;
using Tillora.Desktop.Tests.Support;
using Tillora.Engine;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>
/// The real window killed (SIGKILL, nothing saved at exit) inside the two moments where a close used to lose
/// coins: just after the start-up credit of an auto-harvest field, and while the sell-all's truck is away.
/// The save file must already hold what was credited or owed, and the next start pays it.
/// </summary>
public sealed class ClosingRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the save and log of one test do
    /// not reach another.
    /// </summary>
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Goes through the game's own conversion, so the tests need not know what the stored int
    /// counts.
    /// </summary>
    private static int Stamp(DateTime t) => Tillora.Game.Farm.PlayerPrefSave.GetTimeNow(t);

    /// <summary>Runs <paramref name="script"/> and kills the game <paramref name="after"/> the log shows <paramref name="marker"/>.</summary>
    private void KillAfter(string script, string marker, TimeSpan after)
    {
        var scriptPath = Path.Combine(_run.Folder, "run.script");
        File.WriteAllText(scriptPath, script);
        var log = Path.Combine(_run.DataDir, "tillora.log");
        var killed = false;
        var r = DesktopProcess.Run(
            ["--backend", "offline", "--lang", "en", "--fixed-step", "--data-dir", _run.DataDir, "--script", scriptPath],
            underXvfb: true, TimeSpan.FromMinutes(3), whileRunning: p =>
            {
                var watch = Stopwatch.StartNew();
                // Gives up after two minutes, inside the three that Run is given, or as soon as
                // the game exits. In both cases killed stays false and the assertion at the end
                // fails with the game's output.
                while (watch.Elapsed < TimeSpan.FromMinutes(2) && !p.HasExited)
                {
                    if (File.Exists(log) && ReadShared(log).Contains(marker, StringComparison.Ordinal))
                    {
                        // The game runs on for this long past the marker. The delay must stay
                        // shorter than the wait left in the script, or the game would quit
                        // normally first: both callers use 3 s against a wait of 60.
                        Thread.Sleep(after);
                        p.Kill();
                        killed = true;
                        return;
                    }

                    Thread.Sleep(50);
                }
            });
        Assert.True(killed, $"The game was killed after \"{marker}\" appeared in its log.\n{r.Stdout}\n{r.Stderr}");
    }

    private static string ReadShared(string path)
    {
        // The game still has its log open for writing, so the share mode must allow writing; it
        // also allows deletion, so this reader does not block a rename or removal of the log.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [WindowFact]
    public void A_kill_seconds_after_the_start_up_credit_keeps_the_credited_coins()
    {
        // Field Odat1 yields 210 every 12 s; it was stamped an hour ago with 100 coins banked.
        _run.WriteSave(p =>
        {
            p.SetInt("firstopen", 1);
            p.SetInt("card0", 0);
            p.SetInt("card1", 0);
            p.SetInt("openedField", 2);
            p.SetInt("Odat0", 1);
            p.SetInt("Odat1", 1);
            p.SetInt("idplantsOdat1", 1);
            p.SetInt("loopOdat1", 1);
            p.SetFloat("coinOdat1", 100);
            p.SetInt("timeOdat1", Stamp(DateTime.Now.AddHours(-1)));
        });
        KillAfter("wait 60\nquit\n", "Away: Odat1", TimeSpan.FromSeconds(3));

        var save = new FilePreferenceStore(_run.SavePath);
        // An hour holds 3600 / 12 = 300 harvests. One fewer is accepted, which puts the floor at
        // 100 + 62,790 = 62,890.
        Assert.True(save.GetFloat("coinOdat1") >= 100 + 299 * 210,
            $"The killed game's save holds an hour of credit for Odat1, not {save.GetFloat("coinOdat1")}.");
    }

    [WindowFact]
    public void A_kill_while_the_truck_is_away_pays_the_seeds_at_the_next_start()
    {
        _run.WriteSave(p =>
        {
            p.SetInt("firstopen", 1);
            p.SetFloat("coin", 12_345);
            p.SetFloat("seed", 600);
            p.SetInt("card0", 0);
            p.SetInt("openedField", 6);
            for (var i = 0; i < 6; i++)
            {
                p.SetInt("Odat" + i, 1);
                p.SetInt("idplantsOdat" + i, 0);
            }
        });
        // The three presses lead to the confirmed sale; the long wait then keeps the game alive so
        // that the kill ends it and not the quit.
        KillAfter("wait 4.5\ntapname btnSellSeed\nwait 0.3\ntapname btnSell\nwait 0.3\ntapname btnSellYes\nwait 60\nquit\n",
            "Sell-all: the truck owes", TimeSpan.FromSeconds(3));

        var killed = new FilePreferenceStore(_run.SavePath);
        Assert.Equal(0f, killed.GetFloat("coin"));
        Assert.False(killed.HasKey("Odat0"), "The reset reached the file.");
        // The debt is read from the file and not worked out here, so the check after the restart
        // follows whatever the sale came to.
        var owed = killed.GetFloat("pendingSeed");
        Assert.True(owed > 600, $"The file holds the seeds the truck owes ({owed}).");

        // Play uses the data directory the killed game left, so this is the next start of the same
        // farm. Its seeds must be the seeded 600 plus the debt, compared to one decimal place.
        var dump = _run.Play("quit-on-farm.script");
        Assert.Equal(600 + owed, dump.Number("seed"), 1);
        Assert.False(dump.Has("pendingSeed"), "The owed seeds are paid once.");
    }

    [WindowFact]
    public void Coming_back_after_an_hour_shows_the_summary_harvests_with_its_amount_and_opens_a_duplicate_piece()
    {
        _run.WriteSave(p => ComeBackSave.Write(p, DateTime.Now));
        var dump = _run.Play("come-back.script");

        // The floor is 1000 + 39,490 + 500 = 40,990 coins; a higher total passes too.
        Assert.True(dump.Number("coin") >= 1000 + 359 * 110 + 500, $"Collected and harvested: {dump.Number("coin")}.");
        Assert.Equal(15, dump.Int("diamond"));
        Assert.Equal(0, dump.Int("box"));
        Assert.Equal("+5 diamonds", dump.TextOf("Canvas/Dialogs/RandomCard/obNewCard/txtPieceResult"));
        foreach (var shot in new[] { "away-summary.png", "collected.png", "harvest.png", "duplicate.png" })
            _run.AssertDrawn(Path.Combine(_run.Folder, shot));
    }
}
