/*
 * Serves score reporting and leaderboard reads over HTTP, leaving the scores and boards themselves
 * to ScoreBoard and ScoreCounter. Each handler runs its own checks first and answers the first
 * failure with an ApiError, so a request refused there reaches neither the submission limit nor
 * settlement. The two reads then wait for TournamentSettlement before querying the board, while
 * the update does not settle. No state is kept here between requests.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Leaderboards;
using Tillora.Server.Auth;
using Tillora.Server.Leaderboards;
using Tillora.Server.Functions;

namespace Tillora.Server.Api;

/// <summary>Statistics update, leaderboard and around-player reads.</summary>
internal static class LeaderboardEndpoints
{
    /// <summary>The most statistics one update may carry; there are three, so more only repeats them.</summary>
    public const int MaxStatisticsPerUpdate = 10;

    /// <summary>
    /// The status lists only document the endpoints; a handler that gains a new error answer needs
    /// its status added here by hand.
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/statistics", UpdateStatisticsAsync)
            .WithName("UpdateStatistics").WithBody<UpdateStatisticsRequest>()
            .WithErrors(400, 401, 403, 404, 413, 415, 429, 503);
        api.MapGet("/leaderboards/{statistic}", GetLeaderboardAsync)
            .WithName("GetLeaderboard").WithErrors(400, 401, 403, 404, 429, 503);
        api.MapGet("/leaderboards/{statistic}/around-player", GetAroundPlayerAsync)
            .WithName("GetLeaderboardAroundPlayer").WithErrors(400, 401, 403, 404, 429, 503);
    }

    /// <summary>
    /// <c>POST /api/v1/statistics</c>: every entry, whatever its statistic, reports the one coin counter;
    /// the answer carries the scores the replay of the farm journal made (see <see cref="ScoreCounter"/>),
    /// and the reported values credit nothing.
    /// </summary>
    public static async Task<Results<Ok<UpdateStatisticsResponse>, JsonHttpResult<ApiError>>> UpdateStatisticsAsync(HttpContext http,
        ScoreBoard board, ScoreCounter counter)
    {
        var request = await RequestBody.ReadAsync<UpdateStatisticsRequest>(http.Request);
        // The pattern refuses both a missing list and an empty one, so updates is not null from
        // here on.
        if (request.Statistics is not { Count: > 0 } updates)
            return ApiProblem.BadRequest("Give at least one statistic to update.", "statistics");
        if (updates.Count > MaxStatisticsPerUpdate)
            return ApiProblem.BadRequest($"Give at most {MaxStatisticsPerUpdate} statistics in one update.", "statistics");
        foreach (var update in updates)
        {
            // A JSON array may hold null, as in [null], whatever the element type declares, so
            // this check must precede the first member access.
            if (update is null)
                return ApiProblem.BadRequest("Every entry of statistics is an object with statisticName and value.", "statistics");
            if (!StatisticPeriods.IsKnown(update.StatisticName))
                return UnknownStatistic(update.StatisticName);
            // The value is range-checked even though it is not passed on to the counter. The name
            // passed IsKnown above, which the null-forgiving operator relies on.
            if (!counter.IsInRange(update.Value))
                return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidArgument,
                    $"The value {update.Value} of '{update.StatisticName}' is out of range.", new() { ["statisticName"] = update.StatisticName! });
        }
        var playerId = http.User.PlayerId();
        // Asked once per request, not per entry, and only after the whole list has passed.
        if (!board.TryTakeSubmission(playerId))
        {
            http.Response.Headers.RetryAfter = "60";
            return ApiProblem.Of(StatusCodes.Status429TooManyRequests, ApiErrorCodes.TooManyRequests, "Too many score updates; try again later.");
        }
        var scores = await counter.CurrentAsync(playerId, http.RequestAborted);
        // One row per entry, in request order: Daily, Daily, Monthly gives three rows, the first
        // two alike. First throws when nothing matches, so CurrentAsync must return a score for
        // every name IsKnown accepts.
        return TypedResults.Ok(new UpdateStatisticsResponse
        {
            Statistics = updates.Select(update => scores.First(v => v.StatisticName == update.StatisticName)).ToList(),
        });
    }

    /// <summary><c>GET /api/v1/leaderboards/{statistic}</c>: a page of a period's board.</summary>
    public static async Task<Results<Ok<LeaderboardResponse>, JsonHttpResult<ApiError>>> GetLeaderboardAsync(string statistic, HttpContext http,
        ScoreBoard board, TournamentSettlement settlement)
    {
        if (!StatisticPeriods.IsKnown(statistic))
            return UnknownStatistic(statistic);
        var start = QueryParameters.OptionalInt(http.Request, "startPosition", 0);
        var max = QueryParameters.OptionalInt(http.Request, "maxResults", 10);
        var periodKey = QueryParameters.OptionalString(http.Request, "periodKey");
        if (start < 0)
            return ApiProblem.BadRequest("startPosition must be 0 or more.", "startPosition");
        if (max is < 1 or > ScoreBoard.MaxResults)
            return ApiProblem.BadRequest($"maxResults must be between 1 and {ScoreBoard.MaxResults}.", "maxResults");
        // Without a periodKey the check is skipped and null goes on to TopAsync. A given key is
        // judged against this statistic.
        if (periodKey is not null && !StatisticPeriods.IsPeriodKey(statistic, periodKey))
            return ApiProblem.BadRequest("periodKey must be the first day (yyyy-MM-dd) of one of the statistic's periods.", "periodKey");
        // Must stay ahead of the board read, so that the page is taken after settlement has
        // finished.
        await settlement.EnsureSettledAsync(http.RequestAborted);
        return TypedResults.Ok(await board.TopAsync(statistic, periodKey, start, max, http.RequestAborted));
    }

    /// <summary><c>GET /api/v1/leaderboards/{statistic}/around-player</c>: the caller's row and its neighbours.</summary>
    public static async Task<Results<Ok<LeaderboardResponse>, JsonHttpResult<ApiError>>> GetAroundPlayerAsync(string statistic, HttpContext http,
        ScoreBoard board, TournamentSettlement settlement)
    {
        if (!StatisticPeriods.IsKnown(statistic))
            return UnknownStatistic(statistic);
        // The default here is 1, against 10 for the page read.
        var max = QueryParameters.OptionalInt(http.Request, "maxResults", 1);
        if (max is < 1 or > ScoreBoard.MaxResults)
            return ApiProblem.BadRequest($"maxResults must be between 1 and {ScoreBoard.MaxResults}.", "maxResults");
        await settlement.EnsureSettledAsync(http.RequestAborted);
        return TypedResults.Ok(await board.AroundAsync(statistic, http.User.PlayerId(), max, http.RequestAborted));
    }

    /// <summary>
    /// Accepts null because an update entry may lack its name, which is echoed as empty text. A
    /// longer name is cut, so 70 plain characters come back as 64 and an ellipsis. The names in the
    /// message are fixed text and must be kept in step with StatisticPeriods.
    /// </summary>
    private static JsonHttpResult<ApiError> UnknownStatistic(string? name) =>
        ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.StatisticNotFound,
            "Unknown statistic; use \"Daily\", \"PlayerScore\" or \"Monthly\".", new() { ["statisticName"] = Echo.Shortened(name ?? "") });
}
