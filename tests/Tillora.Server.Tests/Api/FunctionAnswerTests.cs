/*
 * Runs FunctionAnswer against a bare DefaultHttpContext, with no server, and compares the body it
 * writes with an ExecuteFunctionResponse serialized under the same ApiJson.Options. The test
 * receives a case name from Cases and looks up the result and its logs in Answers.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tillora.Contracts.Functions;
using Tillora.Server.Api;

namespace Tillora.Server.Tests.Api;

/// <summary>A function's answer, written straight to the response, is the contract's answer record byte for byte.</summary>
public sealed class FunctionAnswerTests
{
    /// <summary>
    /// Evaluated when read, so it can stand above Answers; a static field initialised here would
    /// still find Answers null.
    /// </summary>
    public static TheoryData<string> Cases => [.. Answers.Keys];

    private static readonly Dictionary<string, (object Result, string[] Logs)> Answers = new()
    {
        ["a balance"] = (new ResponseGetVarel { Type = "GetBalance", Success = true, Data = 12.345678m }, []),
        ["a refusal without a code"] = (new ResponseData { Type = "UpdateBalance", Success = false, Data = "later" }, []),
        ["a verdict with a code and logs"] = (new ResponseData { Type = "spin", Success = false, Data = "no", Code = "wheel_cooldown" },
            ["first", "\"quoted\" <b> & + 'é' 🌱"]),
        ["the tournament's terms"] = (new TournamentEnrolment
        {
            Type = "isEnrolledInTournament", Success = true, Data = "true", Fee = 5, PrizeSats = 1000,
            PeriodEnd = new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero),
        }, ["enrolled"]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_written_answer_is_the_serialized_response_record(string what)
    {
        var (result, logs) = Answers[what];
        var http = new DefaultHttpContext();
        using var body = new MemoryStream();
        // The context's default body discards what is written, so a readable stream takes its
        // place.
        http.Response.Body = body;

        await new FunctionAnswer("Fn", result, logs).ExecuteAsync(http);

        // The concrete type is passed so that its own properties, such as Fee, are written.
        var expected = JsonSerializer.Serialize(new ExecuteFunctionResponse
        {
            FunctionName = "Fn",
            Result = JsonSerializer.SerializeToElement(result, result.GetType(), ApiJson.Options),
            Logs = logs.Select(m => new FunctionLogEntry { Message = m }).ToList(),
        }, ApiJson.Options);
        // Compared as text, so property order, escaping and number format count too.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(body.ToArray()));
        Assert.Equal(StatusCodes.Status200OK, http.Response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", http.Response.ContentType);
    }
}
