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

    public Text?[] RankTxt = [];
    public Text?[] NameTxt = [];
    public Text?[] ScoreTxt = [];
    public Text? WinnerTxt;
    public Text? URankTxt;
    public Text? UNameTxt;
    public Text? UScoreTxt;

    /// <summary>Shown while the board has no row to show.</summary>
    public Text? emptyText;

    private SceneObject?[] _rows = [];

    /// <summary>Takes the board's pieces from its builder.</summary>
    public void Use(TopBoardParts parts)
    {
        WinnerTxt = parts.Winner;
        _rows = parts.Rows;
        RankTxt = parts.Ranks;
        NameTxt = parts.Names;
        ScoreTxt = parts.Scores;
        emptyText = parts.Empty;
        URankTxt = parts.OwnRank;
        UNameTxt = parts.OwnName;
        UScoreTxt = parts.OwnScore;
    }

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed() => PerHost.Release(this);

    private static BackendClient? Client => BackendGameController.Instance?.Client;

    // The ranks reflect the farm the server has replayed: its journal goes first.
    public void GetTopPlayers() => Sync.FarmSync.Current.AfterSync(ReadTopPlayers);

    private void ReadTopPlayers() =>
        Client?.GetLeaderboard(StatisticNames.PlayerScore, 0, TopCount, result =>
        {
            for (int i = 0; i < result.Leaderboard.Count; i++)
            {
                var entry = result.Leaderboard[i];
                Set(RankTxt, i, (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + ".");
                Set(NameTxt, i, entry.DisplayName ?? entry.PlayerId);
                Set(ScoreTxt, i, entry.Value.ToString(CultureInfo.InvariantCulture));
            }
            // A row shows once it has had an entry; the hint shows while none has.
            for (int i = 0; i < _rows.Length && i < NameTxt.Length; i++)
                _rows[i]?.SetActive(NameTxt[i]?.text.Length > 0);
            emptyText?.Object.SetActive(NameTxt.Length == 0 || NameTxt[0] == null || NameTxt[0]!.text.Length == 0);
            // Until someone is ranked the leader line keeps its dash rather than going blank.
            if (WinnerTxt != null && NameTxt.Length > 0 && NameTxt[0] != null)
                WinnerTxt.text = NameTxt[0]!.text.Length > 0 ? NameTxt[0]!.text : "-";
            GetPlayerLeaderboardData();
        }, error => Log.Error("Failed to retrieve leaderboard: " + error.ErrorReport));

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
        if (entry.Value > 0)
        {
            if (URankTxt != null) URankTxt.text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + ".";
            if (UNameTxt != null) UNameTxt.text = entry.DisplayName ?? "";
            if (UScoreTxt != null) UScoreTxt.text = entry.Value.ToString(CultureInfo.InvariantCulture);
        }
        Log.Info("Position: " + entry.Position + ", Name: " + entry.DisplayName + ", Score: " + entry.Value);
    }

    private static void Set(Text?[] texts, int i, string value)
    {
        if (i < texts.Length && texts[i] != null) texts[i]!.text = value;
    }
}
