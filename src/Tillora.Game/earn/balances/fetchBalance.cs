using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Balances;

/// <summary>
/// The balance header of the earning screens: sats and tokens every frame, the countdown to the
/// tournament's reset (filled by the ranking's countdown) and the buttons that open the earning panels.
/// </summary>
public sealed class fetchBalance : Component
{
    /// <summary>Set to 0 when a header first becomes active; kept for old saves, nothing reads it.</summary>
    public const string TournamentClickedKey = "isTournamentClicked";

    /// <summary>The balance header of this game.</summary>
    public static fetchBalance? instance => PerHost.Get<fetchBalance>();

    /// <summary>The header's texts, countdown and token pulse, from its builder.</summary>
    public BalanceHeaderParts? parts { get; private set; }

    /// <summary>Takes the header's pieces from its builder.</summary>
    public void Use(BalanceHeaderParts parts) => this.parts = parts;

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnStart()
    {
        Refresh();
        Prefs.SetInt(TournamentClickedKey, 0);
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDestroyed() => PerHost.Release(this);

    /// <summary>The token balance as the header shows it: two decimals (device format) and " vrl".</summary>
    public static string VarelText(float varel) => varel.ToString("F2", CultureInfo.CurrentCulture) + " vrl";

    private int _shownSats = int.MinValue;
    private float _shownVarel = float.NaN;

    // Texts are rebuilt only when a balance changed, so a steady frame allocates nothing.
    private void Refresh()
    {
        var c = BackendGameController.Instance;
        if (c == null || parts is not { } p) return;
        if (c.Totalsats != _shownSats)
            p.MenuSatValueTxt.text = BalanceMirror.SatsText(c.Totalsats);
        if (!c.TotalVarel.Equals(_shownVarel))
            p.varelText.text = VarelText(c.TotalVarel);
        _shownSats = c.Totalsats;
        _shownVarel = c.TotalVarel;
        p.anim.Enabled = c.TotalVarel > 0;
        RefreshCountdown(p);
    }

    private long _shownSecondsLeft = -1;

    // The countdown button opens the weekly board, so it counts down to that board's next reset (whatever type
    // the tournament screen shows now), with units: "3d" "04h" "05m" "06s".
    private void RefreshCountdown(BalanceHeaderParts p)
    {
        if (Leaderboards.MyLeaderboardManager.instance?.WeeklyReset is not { } reset) return;
        var left = reset - EarnClock.UtcNow();
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long seconds = (long)left.TotalSeconds;
        if (seconds == _shownSecondsLeft) return;
        _shownSecondsLeft = seconds;
        var (d, h, m, sec) = CountdownTexts(left);
        p._menudaysText.text = d;
        p._menuHoursText.text = h;
        p._menuMinutesText.text = m;
        p._menuSecondsText.text = sec;
    }

    /// <summary>
    /// The header's countdown pieces with their units (the symbols d h m s read the same in both languages):
    /// whole days, then hours, minutes and seconds in two digits.
    /// </summary>
    public static (string Days, string Hours, string Minutes, string Seconds) CountdownTexts(TimeSpan left) =>
        (left.Days.ToString(CultureInfo.InvariantCulture) + "d",
         left.Hours.ToString("00", CultureInfo.InvariantCulture) + "h",
         left.Minutes.ToString("00", CultureInfo.InvariantCulture) + "m",
         left.Seconds.ToString("00", CultureInfo.InvariantCulture) + "s");

    /// <summary>The countdown's title for a statistic.</summary>
    public static string CountdownTitle(string statistic) => statistic switch
    {
        StatisticNames.Daily => EarnUi.T("Day ends in", "Hết ngày sau"),
        StatisticNames.Monthly => EarnUi.T("Month ends in", "Hết tháng sau"),
        _ => EarnUi.T("Week ends in", "Hết tuần sau"),
    };

    public void OpenTournament() => TournamentGate.Open();

    public void TournamentBtn() => BackendGameController.Instance?.ShowTournament("weekly");

    public void RedeemPanel() => BackendGameController.Instance?.OpenWithdrawPanel();

    public void LuckyPanel() => BackendGameController.Instance?.OpenLuckyWheelPanel();

    public void SharePanel() => BackendGameController.Instance?.OpenSharePanel();

    public void LeaderboardPanel() => BackendGameController.Instance?.OpenLeaderboardPanel();

    public void OpenReferrelPanel() => BackendGameController.Instance?.parts.ReferPanel?.SetActive(true);

    public void FollowAndWinPanel() => BackendGameController.Instance?.parts.FollowAndWinPanel?.SetActive(true);

    public void OpenLink(string str)
    {
        if (str.Length > 0 && GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(str);
    }
}

/// <summary>The tournament buttons' gate: the tutorial overlay shows once more after its automatic showing, then the weekly tournament opens.</summary>
public static class TournamentGate
{
    public static void Open()
    {
        if (Prefs.GetInt(Leaderboards.MyLeaderboardManager.TutorialKey) == 1)
        {
            Leaderboards.MyLeaderboardManager.instance?.parts?.leaderboardTutorial.SetActive(true);
            Prefs.SetInt(Leaderboards.MyLeaderboardManager.TutorialKey, 2);
            return;
        }
        BackendGameController.Instance?.ShowTournament("weekly");
    }
}
