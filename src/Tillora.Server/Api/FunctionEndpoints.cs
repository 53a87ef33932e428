using System.Text.Json;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Functions;
using Tillora.Server.Auth;
using Tillora.Server.Functions;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Api;

/// <summary><c>POST /api/v1/functions/{name}</c>: runs a named server function with a JSON argument object.</summary>
internal static class FunctionEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/functions/{name}", async (string name, HttpContext http, FunctionCatalog catalog, IGameStore store,
            TournamentSettlement settlement, TimeProvider clock) =>
        {
            var request = await RequestBody.ReadAsync<ExecuteFunctionRequest>(http.Request);
            if (!catalog.TryGet(name, out var function))
                return ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.FunctionNotFound, "function not found",
                    new() { ["function"] = name });

            var playerId = http.User.PlayerId();
            await settlement.EnsureSettledAsync(http.RequestAborted);
            var call = new FunctionCall(name, playerId, request.Argument, clock.GetUtcNow(), http.RequestAborted);
            var outcome = await function(call);
            if (request.RecordEvent)
                await store.WriteAsync(WriteScope.Player(playerId), s => { s.InsertEvent(playerId, name, call.NowTicks); return 0; }, http.RequestAborted);
            if (outcome.ErrorCode is not null)
                return ApiProblem.Of(outcome.Status, outcome.ErrorCode, outcome.ErrorMessage ?? "", new() { ["function"] = name });

            return Results.Json(new ExecuteFunctionResponse
            {
                FunctionName = name,
                Result = JsonSerializer.SerializeToElement(outcome.Result, outcome.Result!.GetType(), ApiJson.Options),
                Logs = call.Logs.Select(m => new FunctionLogEntry { Message = m }).ToList(),
            }, ApiJson.Options);
        });
    }
}
