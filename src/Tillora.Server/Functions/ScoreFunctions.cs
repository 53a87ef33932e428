using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Server.Leaderboards;

namespace Tillora.Server.Functions;

/// <summary>
/// "UpdateHighScore": the game's report of its lifetime counter of coins harvested. The scores come
/// from the server's replay of the farm journal; the report is answered with the weekly score and
/// credits nothing (<see cref="ScoreCounter"/>).
/// </summary>
internal sealed class ScoreFunctions(ScoreBoard board, ScoreCounter counter)
{
    public void Register(FunctionCatalog catalog) => catalog.Add(FunctionNames.UpdateHighScore, UpdateHighScoreAsync);

    private async Task<FunctionOutcome> UpdateHighScoreAsync(FunctionCall call)
    {
        const string name = FunctionNames.UpdateHighScore;
        var reported = call.RequireInt64("amount");
        if (!counter.IsInRange(reported))
            return FunctionResults.Refused(name, RefusalCodes.ScoreOutOfRange, $"The counter {reported} is out of range.");
        if (!board.TryTakeSubmission(call.PlayerId))
            return FunctionResults.Refused(name, RefusalCodes.TooManyScores, "Too many scores in a short time; try again later.");
        var scores = await counter.CurrentAsync(call.PlayerId, call.Cancellation);
        return FunctionResults.Ok(name, scores.First(v => v.StatisticName == StatisticNames.PlayerScore).Value.ToString(CultureInfo.InvariantCulture));
    }
}
