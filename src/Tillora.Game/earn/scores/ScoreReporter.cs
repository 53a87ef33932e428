using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Sync;

namespace Tillora.Game.Earn.Scores;

/// <summary>
/// Reports the harvest counter to the back end while logged in: at most once a minute when it changed,
/// when a tournament period ends, and when the game quits. The game sends the counter only, never a score:
/// the server scores what its replay of the farm's journal harvested, so every report follows the journal's
/// sync. It also runs the journal's own schedule (<see cref="FarmSync"/>).
/// </summary>
public sealed class ScoreReporter : Component
{
    /// <summary>The last counter the server accepted, a decimal integer text.</summary>
    public const string ReportedKey = "earnCoinsReported";

    public static ScoreReporter? instance => PerHost.Get<ScoreReporter>();

    /// <summary>Least real seconds between two reports.</summary>
    public float interval = 60f;

    /// <summary>How long a quitting game waits for its last report to reach the server.</summary>
    public float quitWaitSeconds = 2f;

    private double _lastSent = double.NegativeInfinity;
    private bool _inFlight;
    private MyLeaderboardManager? _board;

    /// <summary>Reports sent so far in this game.</summary>
    public int ReportsSent { get; private set; }

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed()
    {
        if (_board != null) _board.PeriodEnded -= OnPeriodEnded;
        PerHost.Release(this);
    }

    protected override void OnFrame()
    {
        if (_board == null && MyLeaderboardManager.instance is { } board)
        {
            _board = board;
            board.PeriodEnded += OnPeriodEnded;
        }
        if (Time.RealNow - _lastSent >= interval)
            ReportIfChanged();
        FarmSync.instance.Tick();
    }

    private void OnPeriodEnded() => ReportIfChanged();

    /// <summary>The last counter the server accepted.</summary>
    public static long Reported() =>
        long.TryParse(Prefs.GetString(ReportedKey), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Sends the counter when logged in, it changed since the last accepted report and no report is on its way.</summary>
    public void ReportIfChanged()
    {
        var controller = BackendGameController.Instance;
        if (controller == null || !controller.IsLoggedIn || _inFlight) return;
        long counter = HarvestCounter.Read();
        if (counter == Reported()) return;
        Send(controller, counter);
    }

    // Apart from ReportIfChanged, which runs every frame: the answer's closure captures the counter, and a
    // closure is allocated when its enclosing method is entered, even on the frames that send nothing.
    private void Send(BackendGameController controller, long counter)
    {
        _lastSent = Time.RealNow;
        _inFlight = true;
        FarmSync.instance.AfterSync(() => Report(controller, counter));
    }

    private void Report(BackendGameController controller, long counter)
    {
        ReportsSent++;
        var op = controller.CheckHighScore(counter);
        if (op == null)
        {
            _inFlight = false;
            return;
        }
        op.Completed += o =>
        {
            _inFlight = false;
            if (!o.IsSuccess) return;
            // A refusal other than a used-up budget will not change by sending the same counter again.
            var refusedForNow = o.Text.Contains(RefusalCodes.TooManyScores, StringComparison.Ordinal);
            if (!refusedForNow)
                Prefs.SetString(ReportedKey, counter.ToString(CultureInfo.InvariantCulture));
        };
    }

    /// <summary>The quitting game's last report: sent at once and waited for briefly, as no frame follows.</summary>
    public void ReportAtQuit()
    {
        var controller = BackendGameController.Instance;
        if (controller == null || !controller.IsLoggedIn) return;
        FarmSync.instance.SyncAtQuit();
        long counter = HarvestCounter.Read();
        if (counter == Reported()) return;
        ReportsSent++;
        controller.CheckHighScore(counter)?.WaitForAnswer(TimeSpan.FromSeconds(quitWaitSeconds));
    }
}
