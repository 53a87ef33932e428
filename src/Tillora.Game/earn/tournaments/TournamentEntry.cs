using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Scores;

namespace Tillora.Game.Earn.Tournaments;

/// <summary>
/// The tournament operations: which tournament is shown, whether the player is enrolled, the entry view
/// with the fee and prize the server holds, paying the fee, and reporting the harvest counter as a score.
/// </summary>
public sealed class TournamentEntry(BackendGameController controller) : ControllerArea(controller)
{
    private BackendGameParts Parts => Controller.parts;

    private readonly Dictionary<string, int> _serverFees = new(StringComparer.Ordinal);

    /// <summary>The tournament shown now.</summary>
    public TournamentType tournamentType { get; set; } = TournamentType.DAILY;

    /// <summary>The prize shown until the server has told its own.</summary>
    public long winningPrizeSats { get; private set; } = 17000;

    /// <summary>The entry view's texts: the low-balance line, the fee button, the reward line and the prize.</summary>
    public string lowBalance { get => Parts.lowBalanceText?.text ?? ""; set => SetText(Parts.lowBalanceText, value); }
    public string entryFee { get => Parts.entryFeeText?.text ?? ""; set => SetText(Parts.entryFeeText, value); }
    public string entryRewardFee { get => Parts.entryRewardText?.text ?? ""; set => SetText(Parts.entryRewardText, value); }
    public string winningPrize { get => Parts.winningPrizeText?.text ?? ""; set => SetText(Parts.winningPrizeText, value); }

    /// <summary>The statistic of a tournament type ("" for a value outside the three).</summary>
    public static string StatisticOf(TournamentType type) => type switch
    {
        TournamentType.DAILY => StatisticNames.Daily,
        TournamentType.WEEKLY => StatisticNames.PlayerScore,
        TournamentType.MONTHLY => StatisticNames.Monthly,
        _ => "",
    };

    /// <summary>The fee used until the server has told its own (daily 10, weekly 10, anything else 500).</summary>
    public static int DefaultFeeOf(TournamentType type) => type is TournamentType.DAILY or TournamentType.WEEKLY ? 10 : 500;

    /// <summary>The last enrolment answer, or null.</summary>
    public TournamentEnrolment? LastEnrolment { get; private set; }

    /// <summary>The entry fee of a tournament: the server's figure once known.</summary>
    public int FeeOf(TournamentType type) =>
        _serverFees.TryGetValue(StatisticOf(type), out var fee) ? fee : DefaultFeeOf(type);

    /// <summary>Opens the tournament "daily", "weekly" or "monthly"; any other name is an error and changes nothing.</summary>
    public void ShowTournament(string value)
    {
        tournamentType = value switch
        {
            "daily" => TournamentType.DAILY,
            "weekly" => TournamentType.WEEKLY,
            "monthly" => TournamentType.MONTHLY,
            _ => throw new ArgumentException($"There is no tournament \"{value}\".", nameof(value)),
        };
        Parts.TournamentPanel?.SetActive(true);
        if (MyLeaderboardManager.instance is { } board)
            board.GetPlayer();
        else
            CheckEnrolment();
    }

    public void CheckEnrolment()
    {
        var asked = StatisticOf(tournamentType);
        var argument = new JsonObject { ["leaderBoard"] = asked };
        Client.ExecuteFunction(FunctionNames.IsEnrolledInTournament, argument, true,
            result => OnEnrolledInTournamentSuccess(result, asked), OnEnrolledInTournamentFail);
    }

    private void OnEnrolledInTournamentSuccess(ExecuteFunctionResponse result, string asked)
    {
        if (!BackendClient.TryReadResult<TournamentEnrolment>(result, out var data))
            return;
        Log.Info($"The tournament enrolment check ({data.Type}) answered: {(data.Success ? "enrolled" : "not enrolled")} ({data.Data})");
        LastEnrolment = data;
        // The fee in the answer is the one of the statistic asked about.
        if (data.Fee > 0)
            _serverFees[asked] = data.Fee;
        tournamentType = TournamentType.WEEKLY;
        if (data.PrizeSats > 0)
            winningPrizeSats = data.PrizeSats;
        var board = MyLeaderboardManager.instance;
        if (data.PeriodEnd is { } end)
            board?.ShowPeriodEnd(end, asked);
        if (data.Success)
        {
            board?.GetPlayerLeaderboardData();
            board?.parts?.LeaderboardPanel.SetActive(true);
            Parts.go_leaderboard.board?.SetActive(true);
            board?.parts?.EntryFee.SetActive(false);
            winningPrize = PrizeText(winningPrizeSats);
            return;
        }
        float balance = Prefs.GetFloat(BalanceMirror.VarelKey);
        int fee = FeeOf(tournamentType);
        board?.parts?.EntryFee.SetActive(true);
        Parts.go_leaderboard.board?.SetActive(false);
        bool low = balance < fee;
        Parts.go_leaderboard.lowBalance?.SetActive(low);
        Parts.go_leaderboard.payEntry?.SetActive(!low);
        var feeText = fee.ToString(CultureInfo.InvariantCulture);
        lowBalance = EarnUi.T("You need {0} Varel\nto take part", "Bạn cần {0} Varel\nđể tham gia").Replace("{0}", feeText);
        winningPrize = PrizeText(winningPrizeSats);
        entryRewardFee = EarnUi.T("The top player wins {0} at the end of the tournament", "Người đứng đầu nhận {0} khi giải đấu kết thúc")
            .Replace("{0}", PrizeText(winningPrizeSats));
        entryFee = EarnUi.T("Pay ", "Trả ") + feeText + " Varel";
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>The tournament's prize, written one way wherever it stands: "17000 SATS".</summary>
    public static string PrizeText(long sats) => sats.ToString(CultureInfo.InvariantCulture) + " SATS";

    private void OnEnrolledInTournamentFail(BackendError error) =>
        Log.Warning("Enrolment check failed: " + error.ErrorReport);

    /// <summary>
    /// Pays a tournament's entry fee in tokens. The token mirror drops by the fee at once; the balance
    /// reads that follow put the server's figures back, and the enrolment is checked again.
    /// </summary>
    public void PayFee(int amount)
    {
        Log.Info("SUBTRACT");
        var argument = new JsonObject
        {
            ["amount"] = amount,
            ["isTournamentFee"] = true,
            ["leaderBoard"] = StatisticOf(tournamentType),
        };
        Client.ExecuteFunction(FunctionNames.SubtractVarelForTournament, argument, false, result =>
        {
            BackendClient.TryReadResult<ResponseData>(result, out var data);
            Log.Info(data.Type + (data.Success ? "" : " refused: " + data.Data));
            if (data.Success)
            {
                Controller.Balances.TotalVarel = Math.Max(0, Controller.Balances.TotalVarel - amount);
                // The new entrant's harvest goes out now, so the board the check below opens lists the player's own row.
                ScoreReporter.instance?.ReportIfChanged();
            }
            Controller.Balances.GetPoint();
            Controller.Balances.GetVarel();
            CheckEnrolment();
        }, _ => { });
    }

    /// <summary>
    /// Reports the lifetime harvest counter: "UpdateHighScore" with the counter, then the same counter as
    /// the "PlayerScore" statistic. The server turns the counter into each period's score.
    /// </summary>
    public WebOperation? CheckHighScore(long counter) =>
        Client.ExecuteFunction(FunctionNames.UpdateHighScore, new JsonObject { ["amount"] = counter }, false, result =>
        {
            if (BackendClient.TryReadResult<ResponseData>(result, out var data) && !data.Success)
            {
                Log.Warning("Score refused: " + data.Data);
                return;
            }
            Log.Info("Updated");
            PostScoreToLeaderboard(counter);
            // A ranking in sight shows the new score at once.
            if (MyLeaderboardManager.instance is { parts.LeaderboardPanel.ActiveInHierarchy: true } board)
                board.GetPlayerLeaderboardData();
        }, _ => { });

    public void PostScoreToLeaderboard(long counter) =>
        Client.UpdatePlayerStatistics([(StatisticNames.PlayerScore, counter)],
            _ => Log.Info("Score posted to leaderboard: " + StatisticNames.PlayerScore),
            error => Log.Error("Failed to post score to leaderboard: " + error.ErrorReport));
}
