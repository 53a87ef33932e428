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

    public static void Map(RouteGroupBuilder api)
    {
        // Every entry, whatever its statistic, reports the one coin counter (see ScoreCounter).
        api.MapPost("/statistics", async (HttpContext http, ScoreBoard board, ScoreCounter counter) =>
        {
            var request = await RequestBody.ReadAsync<UpdateStatisticsRequest>(http.Request);
            if (request.Statistics is not { Count: > 0 } updates)
                return ApiProblem.BadRequest("Give at least one statistic to update.", "statistics");
            if (updates.Count > MaxStatisticsPerUpdate)
                return ApiProblem.BadRequest($"Give at most {MaxStatisticsPerUpdate} statistics in one update.", "statistics");
            foreach (var update in updates)
            {
                if (!StatisticPeriods.IsKnown(update.StatisticName))
                    return UnknownStatistic(update.StatisticName);
                if (!counter.IsInRange(update.Value))
                    return ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidArgument,
                        $"The value {update.Value} of '{update.StatisticName}' is out of range.", new() { ["statisticName"] = update.StatisticName! });
            }
            var playerId = http.User.PlayerId();
            if (!board.TryTakeSubmission(playerId))
            {
                http.Response.Headers.RetryAfter = "60";
                return ApiProblem.Of(StatusCodes.Status429TooManyRequests, ApiErrorCodes.TooManyRequests, "Too many score updates; try again later.");
            }
            var stored = new List<StatisticValue>(updates.Count);
            foreach (var update in updates)
            {
                var outcome = await counter.ReportAsync(playerId, update.Value, http.RequestAborted);
                if (outcome.Decreased)
                    return ApiProblem.Of(StatusCodes.Status409Conflict, ApiErrorCodes.CounterDecreased,
                        $"The counter {update.Value} is below the last one accepted ({outcome.LastCounter}).", new() { ["statisticName"] = update.StatisticName! });
                stored.Add(outcome.Scores.First(v => v.StatisticName == update.StatisticName));
            }
            return Results.Json(new UpdateStatisticsResponse { Statistics = stored }, ApiJson.Options);
        });

        api.MapGet("/leaderboards/{statistic}", async (string statistic, HttpContext http, ScoreBoard board, TournamentSettlement settlement) =>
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
            if (periodKey is not null && !StatisticPeriods.IsPeriodKey(statistic, periodKey))
                return ApiProblem.BadRequest("periodKey must be the first day (yyyy-MM-dd) of one of the statistic's periods.", "periodKey");
            await settlement.EnsureSettledAsync(http.RequestAborted);
            return Results.Json(await board.TopAsync(statistic, periodKey, start, max, http.RequestAborted), ApiJson.Options);
        });

        api.MapGet("/leaderboards/{statistic}/around-player", async (string statistic, HttpContext http,
            ScoreBoard board, TournamentSettlement settlement) =>
        {
            if (!StatisticPeriods.IsKnown(statistic))
                return UnknownStatistic(statistic);
            var max = QueryParameters.OptionalInt(http.Request, "maxResults", 1);
            if (max is < 1 or > ScoreBoard.MaxResults)
                return ApiProblem.BadRequest($"maxResults must be between 1 and {ScoreBoard.MaxResults}.", "maxResults");
            await settlement.EnsureSettledAsync(http.RequestAborted);
            return Results.Json(await board.AroundAsync(statistic, http.User.PlayerId(), max, http.RequestAborted), ApiJson.Options);
        });
    }

    private static IResult UnknownStatistic(string? name) =>
        ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.StatisticNotFound,
            "Unknown statistic; use \"Daily\", \"PlayerScore\" or \"Monthly\".", new() { ["statisticName"] = Shortened(name ?? "") });

    // An unknown name is echoed so that the caller sees what it sent, but never at any length.
    private static string Shortened(string name) => name.Length <= 64 ? name : string.Concat(name.AsSpan(0, 64), "…");
}
