using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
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
    /// <summary>How much of an unknown function name the error echoes.</summary>
    public const int EchoedNameLength = 64;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/functions/{name}", ExecuteAsync)
            .WithName("ExecuteFunction").WithBody<ExecuteFunctionRequest>()
            .Produces<ExecuteFunctionResponse>(StatusCodes.Status200OK, "application/json")
            .WithErrors(400, 401, 403, 404, 413, 415, 429, 503);
    }

    /// <summary>Runs the function <paramref name="name"/> for the signed-in player.</summary>
    public static async Task<Results<FunctionAnswer, JsonHttpResult<ApiError>>> ExecuteAsync(string name, HttpContext http,
        FunctionCatalog catalog, IGameStore store, TournamentSettlement settlement, TimeProvider clock)
    {
        var request = await RequestBody.ReadAsync<ExecuteFunctionRequest>(http.Request);
        if (!catalog.TryGet(name, out var function))
            return ApiProblem.Of(StatusCodes.Status404NotFound, ApiErrorCodes.FunctionNotFound, "function not found",
                new() { ["function"] = Echo.Shortened(name, EchoedNameLength) });

        var playerId = http.User.PlayerId();
        await settlement.EnsureSettledAsync(http.RequestAborted);
        var call = new FunctionCall(name, playerId, request.Argument, clock.GetUtcNow(), http.RequestAborted);
        var outcome = await function(call);
        if (request.RecordEvent)
            await store.WriteAsync(WriteScope.Player(playerId), async (s, ct) =>
            {
                await s.InsertEventAsync(playerId, name, call.NowTicks, ct);
                return 0;
            }, http.RequestAborted);
        if (outcome.ErrorCode is not null)
            return ApiProblem.Of(outcome.Status, outcome.ErrorCode, outcome.ErrorMessage ?? "", new() { ["function"] = name });
        return new FunctionAnswer(name, outcome.Result!, call.Logs);
    }
}

/// <summary>
/// The answer of an executed function, in the shape of <see cref="ExecuteFunctionResponse"/>: written
/// straight to the response, the function's result serialized in place instead of into an element first.
/// </summary>
internal sealed class FunctionAnswer(string name, object result, IReadOnlyList<string> logs) : IResult
{
    public async Task ExecuteAsync(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        var body = http.Response.BodyWriter;
        using (var json = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = ApiJson.Options.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("functionName", name);
            json.WritePropertyName("result");
            JsonSerializer.Serialize(json, result, result.GetType(), ApiJson.Options);
            json.WriteStartArray("logs");
            foreach (var message in logs)
            {
                json.WriteStartObject();
                json.WriteString("message", message);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        await body.FlushAsync(http.RequestAborted);
    }
}

/// <summary>Echoes caller text in error details, never at any length.</summary>
internal static class Echo
{
    /// <summary>
    /// The ellipsis comes on top of the cut: with length 64, a 70-character text gives 64
    /// characters plus "…", 65 in all. If index 63 holds a high surrogate, 63 are kept.
    /// </summary>
    public static string Shortened(string text, int length = 64)
    {
        if (text.Length <= length)
            return text;
        // Never cut a surrogate pair in half.
        var cut = char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
        return string.Concat(text.AsSpan(0, cut), "…");
    }
}
