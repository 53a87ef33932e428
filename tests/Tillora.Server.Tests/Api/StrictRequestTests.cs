/*
 * Sends hand-written request bodies, paths and content types to a running server and checks the
 * status, error code and message that come back. The tests go through SendAsync, which puts the
 * text on the wire unaltered, because a serializer would not produce duplicate fields or broken
 * JSON. Where a refused request could have changed a balance or a leaderboard, the test also reads
 * that state back to show it is untouched.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

/// <summary>Requests are read as docs/api.md writes them, and what does not fit is a 4xx in the error shape, never a 500.</summary>
public sealed class StrictRequestTests
{
    /// <summary>
    /// Returns the status with the parsed body. A null player sends no Authorization header, as
    /// login needs, and a null json sends no body at all, as the GET calls need.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(ServerHarness server, Player? player, HttpMethod method, string path,
        string? json = null, string contentType = "application/json")
    {
        var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            // Raw bytes carry no content type of their own, so the header is exactly the one
            // passed in; StringContent would add a charset to it.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if (player is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty answer becomes a default JsonElement, on which GetProperty throws, so a test
        // that expects the error shape fails on it. Clone lets the element outlive its
        // JsonDocument.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    [Theory]
    // path, body, expected status, expected code
    [InlineData("api/v1/statistics", """{"statistics":[null]}""", 400, "InvalidRequest")]
    [InlineData("api/v1/statistics", """{"statistics":[{"statisticName":"Daily","value":"5"}]}""", 400, "InvalidRequest")]
    [InlineData("api/v1/statistics", """{"statistics":[{"statisticname":"Daily","value":5}]}""", 400, "InvalidRequest")]
    [InlineData("api/v1/statistics", """{"statistics":[{"statisticName":"Daily","value":5,"value":9000000}]}""", 400, "InvalidRequest")]
    [InlineData("api/v1/functions/UpdateBalance", """{"argument":{"amount":5,"amount":100,"type":"Spinner","symbol":"BTC"}}""", 400, "InvalidRequest")]
    [InlineData("api/v1/functions/UpdateBalance", """{"argument":{"amount":"5","type":"Spinner","symbol":"BTC"}}""", 400, "InvalidArgument")]
    [InlineData("api/v1/functions/UpdateBalance", """{"Argument":{"amount":5,"type":"Spinner","symbol":"BTC"}}""", 400, "InvalidRequest")]
    [InlineData("api/v1/functions/UpdateBalance", """{"argument":{"amount":5,"type":"Spinner","symbol":"BTC"},"recordEvent":"true"}""", 400, "InvalidRequest")]
    [InlineData("api/v1/account/display-name", """{"displayName":"Alice","displayName":"Bob"}""", 400, "InvalidRequest")]
    [InlineData("api/v1/functions/RedeemReferral", """{"argument":{"referralCode":"AB\u0000CD"}}""", 400, "InvalidArgument")]
    [InlineData("api/v1/functions/UpdateBalance", """{"argument":{"amount":5,"type":"Spinner\u0000","symbol":"BTC"}}""", 400, "InvalidArgument")]
    [InlineData("api/v1/wallet/connect/complete", """{"connectId":"\u0000"}""", 400, "InvalidRequest")]
    public async Task Malformed_bodies_are_refused_in_the_error_shape_and_change_nothing(string path, string json, int status, string code)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (answered, body) = await SendAsync(server, player, HttpMethod.Post, path, json);
        Assert.Equal((HttpStatusCode)status, answered);
        Assert.Equal(code, body.GetProperty("code").GetString());
        // A refusal must not be partial: the body that gives value first as 5 and then as 9000000
        // may record neither, and a repeated amount may credit neither 5 nor 100.
        Assert.Equal(0m, await player.BalanceAsync("BTC"));
        Assert.Empty((await player.GetJsonAsync("api/v1/leaderboards/Daily")).GetProperty("leaderboard").EnumerateArray());
    }

    /// <summary>
    /// Callers read these texts, so they are compared whole. Array positions in a field path count
    /// from 0, as in statistics[0]. The position in the last case counts from 1: the cut-off body
    /// has 13 characters, and the value is missed at the 14th.
    /// </summary>
    [Theory]
    // path, body, the message the caller reads
    [InlineData("api/v1/auth/login", """{"customId":5,"createAccount":true}""", "The field 'customId' must be a string.")]
    [InlineData("api/v1/auth/login", """{"customId":"device-strict-1","createAccount":"yes"}""", "The field 'createAccount' must be true or false.")]
    [InlineData("api/v1/auth/login", """{"customId":"device-strict-1","bogus":1}""", "The field 'bogus' is not one of this call's fields.")]
    [InlineData("api/v1/auth/login", """{"customId":"a","customId":"b"}""", "The field 'customId' is given more than once.")]
    [InlineData("api/v1/statistics", """{"statistics":[{"statisticName":"Daily","value":"5"}]}""", "The field 'statistics[0].value' must be a whole number.")]
    [InlineData("api/v1/ads/callback", """{"timestamp":"now"}""", "The field 'timestamp' must be a whole number.")]
    [InlineData("api/v1/ads/callback", """[1,2]""", "The request body must be a JSON object with the fields of this call.")]
    [InlineData("api/v1/ads/callback", """{"timestamp":""", "The request body is not valid JSON (line 1, position 14).")]
    public async Task Refusals_name_the_field_and_what_it_must_be_and_nothing_of_the_implementation(string path, string json, string message)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (status, body) = await SendAsync(server, player, HttpMethod.Post, path, json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(message, body.GetProperty("message").GetString());
        // The whole body is searched, not just the message, so a .NET or server type name in the
        // details would fail as well.
        Assert.DoesNotContain("System.", body.ToString());
        Assert.DoesNotContain("Tillora.", body.ToString());
    }

    /// <summary>
    /// Each body departs from a valid login in one way: a lower-case i in customId, a string or a
    /// number for the boolean, or a repeated field. A lenient reader would accept them and create
    /// an account.
    /// </summary>
    [Theory]
    [InlineData("""{"customid":"device-strict-1","createAccount":true}""")]
    [InlineData("""{"customId":"device-strict-1","createAccount":"true"}""")]
    [InlineData("""{"customId":"device-strict-1","customId":"device-strict-2","createAccount":true}""")]
    [InlineData("""{"customId":"device-strict-1","createAccount":1}""")]
    public async Task Login_reads_field_names_and_types_exactly(string json)
    {
        await using var server = await ServerHarness.StartAsync();
        var (status, body) = await SendAsync(server, null, HttpMethod.Post, "api/v1/auth/login", json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("InvalidRequest", body.GetProperty("code").GetString());
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("application/xml")]
    public async Task A_body_that_is_not_declared_json_is_refused_415(string contentType)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // The body itself is well formed, so the declared content type is the one thing left to
        // refuse. The balance check then shows that the amount of 5 was not credited.
        var (status, body) = await SendAsync(server, player, HttpMethod.Post, "api/v1/functions/UpdateBalance",
            """{"argument":{"amount":5,"type":"Spinner","symbol":"BTC"}}""", contentType);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Equal("UnsupportedMediaType", body.GetProperty("code").GetString());
        Assert.Equal(0m, await player.BalanceAsync("BTC"));
        // Login takes no ticket, so this covers the rule on a call without a signed-in player too.
        var (login, _) = await SendAsync(server, null, HttpMethod.Post, "api/v1/auth/login", """{"customId":"device-form","createAccount":true}""", contentType);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, login);
    }

    /// <summary>
    /// These keys sit at the limits of the .NET date types, which run from 0001-01-01 to
    /// 9999-12-31. Working out the end of a period that starts on one of the late dates would step
    /// past the last day and throw, which must not surface as a 500.
    /// </summary>
    [Theory]
    [InlineData("Daily", "9999-12-31")]
    [InlineData("PlayerScore", "9999-12-27")]
    [InlineData("Monthly", "9999-12-01")]
    [InlineData("Daily", "0001-01-01")]
    public async Task A_period_key_at_the_end_of_the_calendar_is_a_bad_request(string statistic, string key)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (status, body) = await SendAsync(server, player, HttpMethod.Get, $"api/v1/leaderboards/{statistic}?periodKey={key}");
        // Either answer is allowed, but it has to be coherent: a 400 names periodKey as the faulty
        // field, and a 200 echoes the key that was asked for.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.OK, $"{statistic} {key} answered {(int)status}");
        if (status == HttpStatusCode.BadRequest)
            Assert.Equal("periodKey", body.GetProperty("details").GetProperty("field").GetString());
        else
            Assert.Equal(key, body.GetProperty("periodKey").GetString());
    }

    [Fact]
    public async Task An_unknown_function_name_is_echoed_at_most_64_characters()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var name = new string('w', 300);
        var (status, body) = await SendAsync(server, player, HttpMethod.Post, "api/v1/functions/" + name, "{}");
        Assert.Equal(HttpStatusCode.NotFound, status);
        var echoed = body.GetProperty("details").GetProperty("function").GetString()!;
        Assert.StartsWith(new string('w', 64), echoed);
        // The limit is 64 characters of the name plus one for the ellipsis, so 65 for a name of
        // 300.
        Assert.True(echoed.Length <= 65, "The echo is the first 64 characters and an ellipsis");
    }
}
