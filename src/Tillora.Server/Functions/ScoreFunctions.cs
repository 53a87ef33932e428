/*
 * Handles the player's score report by passing a lifetime counter through a range check and a
 * submission limit to ScoreCounter, which credits the increase. Each check that fails ends the
 * call with its own refusal code, and only a report that passes both reaches the store.
 */
using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Server.Leaderboards;

namespace Tillora.Server.Functions;

/// <summary>
/// "UpdateHighScore": a report of the lifetime counter of coins harvested. The server derives the
/// daily, weekly and monthly scores from it (<see cref="ScoreCounter"/>); no call sets a score.
/// </summary>
internal sealed class ScoreFunctions(ScoreBoard board, ScoreCounter counter)
{
    public void Register(FunctionCatalog catalog) => catalog.Add(FunctionNames.UpdateHighScore, UpdateHighScoreAsync);

    private async Task<FunctionOutcome> UpdateHighScoreAsync(FunctionCall call)
    {
        const string name = FunctionNames.UpdateHighScore;
        var reported = call.RequireInt64("amount");
        // Checked before the submission limit, so an out-of-range counter returns without calling
        // TryTakeSubmission.
        if (!counter.IsInRange(reported))
            return FunctionResults.Refused(name, RefusalCodes.ScoreOutOfRange, $"The counter {reported} is out of range.");
        if (!board.TryTakeSubmission(call.PlayerId))
            return FunctionResults.Refused(name, RefusalCodes.TooManyScores, "Too many scores in a short time; try again later.");
        var outcome = await counter.ReportAsync(call.PlayerId, reported, call.Cancellation);
        // A counter equal to the last one is not a decrease: it credits 0 and still succeeds.
        if (outcome.Decreased)
            return FunctionResults.Refused(name, RefusalCodes.CounterDecreased,
                $"The counter {reported} is below the last one accepted ({outcome.LastCounter}).");
        if (outcome.Clamped)
            call.Log($"Only {outcome.Credited} of the increase could have been harvested since the last report; the rest does not count.");
        // A clamped report succeeds too. The reply is the period's score, not the counter: a score
        // of 40 with 30 credited submits 70.
        return FunctionResults.Ok(name, outcome.ScoreOf(StatisticNames.PlayerScore).ToString(CultureInfo.InvariantCulture));
    }
}
