using System.Collections;
using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Leaderboards;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Tournaments;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>
/// The tournament ranking: the top 50 of the current tournament's statistic, the player's own rank and
/// score, and the countdown to the statistic's next reset, mirrored into the balance header. One
/// countdown runs at a time; it stops at zero, and when the period turns it reloads the ranking of the
/// new period and tells <see cref="PeriodEnded"/> listeners.
/// </summary>
public sealed class MyLeaderboardManager : Component
{
    /// <summary>How many times the tournament tutorial overlay has been shown.</summary>
    public const string TutorialKey = "TutorailData";

    public const int TopCount = 50;

    public static MyLeaderboardManager? instance => PerHost.Get<MyLeaderboardManager>();

    /// <summary>The tournament screen's views, list and texts, from its builder.</summary>
    public TournamentBoardParts? parts { get; private set; }

    public bool isTimerActive;

    /// <summary>Row height of the list, in canvas pixels.</summary>
    public float rowHeight = 112;

    private RoutineHandle? _countdown;
    private DateTimeOffset? _turnedAt;
    private bool _duplicate;

    /// <summary>Raised once when the countdown reaches a period's end.</summary>
    public event Action? PeriodEnded;

    /// <summary>The rows now listed, in order.</summary>
    public List<LeaderboardPlayerContainer> Rows { get; } = new();

    /// <summary>Takes the tournament screen's pieces from its builder.</summary>
    public void Use(TournamentBoardParts parts) => this.parts = parts;

    protected override void OnCreate() => _duplicate = !PerHost.Claim(this);

    protected override void OnStart()
    {
        if (!_duplicate)
            Schedule(Tutorial, 4f);
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    private float _shownBalance = float.NaN;

    protected override void OnFrame()
    {
        if (parts == null || Controller is not { } c || c.TotalVarel.Equals(_shownBalance)) return;
        _shownBalance = c.TotalVarel;
        parts.TokenBalance.text = EarnUi.T("You have ", "Bạn có ") + fetchBalance.VarelText(c.TotalVarel) + ".";
    }

    private void Tutorial()
    {
        if (Prefs.GetInt(TutorialKey) != 0) return;
        // It lets the other dialogs that come by themselves (the welcome, the name, a friend's code) go first,
        // also one whose answer from the back end comes after it.
        EarnOverlay.ShowAfterTheRest(parts?.leaderboardTutorial);
        Prefs.SetInt(TutorialKey, 1);
    }

    private static BackendGameController? Controller => BackendGameController.Instance;

    private static string Statistic => Controller is { } c ? TournamentEntry.StatisticOf(c.tournamentType) : "";

    public void GetPlayer() => Controller?.EnrolledInTournament();

    public void EnrollTournament()
    {
        var c = Controller;
        if (c == null) return;
        c.subtractVarelForTournament(c.Tournament.FeeOf(c.tournamentType), c.tournamentType);
    }

    public void StartTimer(bool value) => isTimerActive = value;

    public void GetPlayerLeaderboardData()
    {
        var c = Controller;
        if (c == null) return;
        isTimerActive = true;
        // The rank reflects the farm the server has replayed: its journal goes first.
        Sync.FarmSync.instance.AfterSync(ReadOwnEntry);
    }

    private void ReadOwnEntry()
    {
        var c = Controller;
        if (c == null) return;
        Log.Info($"{c.tournamentType} LeaderBoard");
        c.Client.GetLeaderboardAroundPlayer(Statistic, 1, OnOwnEntry,
            error => Log.Error("Failed to retrieve player leaderboard data: " + error.ErrorReport));
    }

    private void OnOwnEntry(LeaderboardResponse result)
    {
        if (result.Leaderboard.Count == 0)
        {
            GetTopPlayers();
            Log.Info("Player data not found in the leaderboard");
        }
        else
        {
            var entry = result.Leaderboard[0];
            if (entry.Value >= 0 && parts is { } p)
            {
                p.URankTxt.text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + ".";
                p.UScoreTxt.text = entry.Value.ToString(CultureInfo.InvariantCulture);
            }
            GetTopPlayers();
        }
        StopRoutine(_countdown);
        _countdown = result.NextReset is { } reset ? StartRoutine(Countdown(reset, result.StatisticName)) : null;
    }

    /// <summary>Runs the countdown to a period's end told by another answer (the enrolment check), for the screen and the header.</summary>
    /// <summary>
    /// Asks for the weekly board's next reset and hands it to the balance header, whose countdown button opens
    /// the weekly tournament (the login may have asked about another type).
    /// </summary>
    public void WatchWeeklyPeriod()
    {
        var c = Controller;
        if (c == null || c.tournamentType == TournamentType.WEEKLY) return;
        c.Client.GetLeaderboardAroundPlayer(StatisticNames.PlayerScore, 1, result =>
        {
            if (result.NextReset is { } reset) WeeklyReset = reset;
        }, _ => { });
    }

    /// <summary>The weekly board's next reset, once an answer gave it; the balance header counts down to it.</summary>
    public DateTimeOffset? WeeklyReset { get; private set; }

    public void ShowPeriodEnd(DateTimeOffset end, string statistic)
    {
        isTimerActive = true;
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown(end, statistic));
    }

    public void GetTopPlayers()
    {
        var c = Controller;
        if (c == null) return;
        c.Client.GetLeaderboard(Statistic, 0, TopCount, OnTopPlayers,
            error => Log.Error("Failed to retrieve leaderboard: " + error.ErrorReport));
    }

    private void OnTopPlayers(LeaderboardResponse result)
    {
        if (parts is not { leaderboardContainer: var leaderboardContainer, leaderboardScoreUI: var leaderboardScoreUI }) return;
        foreach (var old in Rows)
            SceneObject.Destroy(old.Object);
        Rows.Clear();
        int index = 0;
        foreach (var entry in result.Leaderboard)
        {
            var row = SceneObject.Clone(leaderboardScoreUI, leaderboardContainer);
            row.Object.SetActive(true);
            row.Object.Name = entry.PlayerId;
            row.Object.RectTransform?.SetRect(0, index * rowHeight, leaderboardContainer.RectTransform?.Size.X ?? 0, rowHeight - 8);
            row.rank = (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
            row.userName = entry.DisplayName ?? entry.PlayerId;
            row.score = entry.Value.ToString(CultureInfo.InvariantCulture);
            row.prize?.SetActive(entry.Position == 0);
            Rows.Add(row);
            index++;
        }
        parts.EmptyList?.SetActive(index == 0);
        // The list grows downwards from the viewport's top so that the scroll list can reach every row.
        if (leaderboardContainer.RectTransform is { } rt && leaderboardContainer.Parent?.RectTransform is { } view)
            rt.SetRect(0, 0, view.Size.X, Math.Max(index * rowHeight, view.Size.Y));
    }

    private static readonly WaitSeconds OneSecond = Wait.RealSeconds(1f);

    private IEnumerator Countdown(DateTimeOffset reset, string statistic)
    {
        if (!isTimerActive) yield break;
        // The menu's countdown button opens the weekly board: it counts that board's period only.
        if (statistic == StatisticNames.PlayerScore)
            WeeklyReset = reset;
        while (true)
        {
            var left = reset - EarnClock.UtcNow();
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            ShowTimeLeft(left);
            if (left == TimeSpan.Zero)
            {
                if (_turnedAt != reset)
                {
                    _turnedAt = reset;
                    _countdown = null;
                    PeriodEnded?.Invoke();
                    GetPlayerLeaderboardData();
                }
                yield break;
            }
            yield return OneSecond;
            if (!isTimerActive) yield break;
        }
    }

    /// <summary>The four countdown texts of a time left: days, hours and minutes followed by " :", then seconds.</summary>
    public static (string Days, string Hours, string Minutes, string Seconds) CountdownTexts(TimeSpan left) =>
        (WithColon(left.Days), WithColon(left.Hours), WithColon(left.Minutes), TwoDigits(left.Seconds));

    // The countdown ticks every second: its two-digit pieces come from tables built once, so a tick
    // allocates nothing. Only a count of 100 days or more is formatted on the spot.
    private static readonly string[] TwoDigitTexts = Enumerable.Range(0, 100).Select(n => n.ToString("00", CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] WithColonTexts = TwoDigitTexts.Select(t => t + " :").ToArray();

    private static string TwoDigits(int n) => (uint)n < 100 ? TwoDigitTexts[n] : n.ToString("00", CultureInfo.InvariantCulture);

    private static string WithColon(int n) => (uint)n < 100 ? WithColonTexts[n] : n.ToString("00", CultureInfo.InvariantCulture) + " :";

    private void ShowTimeLeft(TimeSpan left)
    {
        if (parts is not { } p) return;
        var (d, h, m, s) = CountdownTexts(left);
        p.daysText.text = d;
        p.HoursText.text = h;
        p.MinutesText.text = m;
        p.SecondsText.text = s;
    }
}
