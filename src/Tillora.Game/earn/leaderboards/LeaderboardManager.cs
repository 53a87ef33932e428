using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Leaderboards;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>The fixed board of the weekly statistic: the top 10 with a winner line and the player's own row.</summary>
public sealed class LeaderboardManager : Component
{
    public const int TopCount = 10;

    public static LeaderboardManager? instance => PerHost.Get<LeaderboardManager>();

    /// <summary>The board's rows and texts, from its builder.</summary>
    public TopBoardParts? parts { get; private set; }

    /// <summary>Takes the board's pieces from its builder.</summary>
    public void Use(TopBoardParts parts) => this.parts = parts;

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed() => PerHost.Release(this);

    /// <summary>
    /// Looked up on each call; while it is null, both queries do nothing.
    /// </summary>
    private static BackendClient? Client => BackendGameController.Instance?.Client;

    // The ranks reflect the farm the server has replayed: its journal goes first.
    public void GetTopPlayers() => Sync.FarmSync.instance.AfterSync(ReadTopPlayers);

    private void ReadTopPlayers() =>
        Client?.GetLeaderboard(StatisticNames.PlayerScore, 0, TopCount, result =>
        {
            if (parts is { } p)
                ShowTop(p, result.Leaderboard);
            GetPlayerLeaderboardData();
        }, error => Log.Error("Failed to retrieve leaderboard: " + error.ErrorReport));

    private static void ShowTop(TopBoardParts p, IReadOnlyList<LeaderboardEntry> entries)
    {
        for (int i = 0; i < entries.Count && i < p.NameTxt.Length; i++)
        {
            var entry = entries[i];
            p.RankTxt[i].text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + ".";
            p.NameTxt[i].text = entry.DisplayName ?? entry.PlayerId;
            p.ScoreTxt[i].text = entry.Value.ToString(CultureInfo.InvariantCulture);
        }
        // A row shows once it has had an entry; the hint shows while none has.
        for (int i = 0; i < p.Rows.Length && i < p.NameTxt.Length; i++)
            p.Rows[i].SetActive(p.NameTxt[i].text.Length > 0);
        bool none = p.NameTxt.Length == 0 || p.NameTxt[0].text.Length == 0;
        p.Empty.Object.SetActive(none);
        // Until someone is ranked the leader line keeps its dash rather than going blank.
        if (p.NameTxt.Length > 0)
            p.WinnerTxt.text = none ? "-" : p.NameTxt[0].text;
    }

    public void GetPlayerLeaderboardData() =>
        Client?.GetLeaderboardAroundPlayer(StatisticNames.PlayerScore, 1, OnOwnRow,
            error => Log.Error("Failed to retrieve player leaderboard data: " + error.ErrorReport));

    private void OnOwnRow(LeaderboardResponse result)
    {
        if (result.Leaderboard.Count == 0)
        {
            Log.Info("Player data not found in the leaderboard");
            return;
        }
        var entry = result.Leaderboard[0];
        if (entry.Value > 0 && parts is { } p)
        {
            p.URankTxt.text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + ".";
            p.UNameTxt.text = entry.DisplayName ?? "";
            p.UScoreTxt.text = entry.Value.ToString(CultureInfo.InvariantCulture);
        }
        Log.Info("Position: " + entry.Position + ", Name: " + entry.DisplayName + ", Score: " + entry.Value);
    }
}
