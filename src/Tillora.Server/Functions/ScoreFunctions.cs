using Tillora.Contracts.Functions;
using Tillora.Server.Leaderboards;

namespace Tillora.Server.Functions;

/// <summary>"UpdateHighScore": one score counts towards the daily, weekly and monthly boards.</summary>
internal sealed class ScoreFunctions(ScoreBoard board)
{
    public void Register(FunctionCatalog catalog) => catalog.Add(FunctionNames.UpdateHighScore, UpdateHighScoreAsync);

    private async Task<FunctionOutcome> UpdateHighScoreAsync(FunctionCall call)
    {
        const string name = FunctionNames.UpdateHighScore;
        var score = call.RequireInt("amount");
        if (!board.IsInRange(score))
            return FunctionResults.Refused(name, RefusalCodes.ScoreOutOfRange, $"The score {score} is out of range.");
        if (!board.TryTakeSubmission(call.PlayerId))
            return FunctionResults.Refused(name, RefusalCodes.TooManyScores, "Too many scores in a short time; try again later.");
        var stored = await board.SubmitAsync(call.PlayerId,
            [(StatisticNames.Daily, score), (StatisticNames.PlayerScore, score), (StatisticNames.Monthly, score)],
            call.Cancellation);
        var weekly = stored.First(v => v.StatisticName == StatisticNames.PlayerScore);
        return FunctionResults.Ok(name, weekly.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
