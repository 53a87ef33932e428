/*
 * Checks how the server refuses requests that are too large, badly formed or sent to a route that
 * does not exist, and that a refusal uses the common error shape. PostAsync sends exact bytes,
 * with or without a declared length, for the tests where the raw body matters; the others go
 * through the player's own calls. Several tests read the player's state back after a refusal to
 * show that nothing was changed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

public sealed class RequestLimitTests
{
    /// <summary>
    /// Sends the JSON text as it stands and returns the status with the parsed body. A null player
    /// means no Authorization header, as login needs. The answer must be JSON, even for a refusal,
    /// or parsing throws.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(ServerHarness server, Player? player, string path, string json, bool declareLength)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // ByteArrayContent knows its length and sends Content-Length. StreamContent can learn a
        // length only from a seekable stream, so UnsizedStream makes the client send chunks
        // instead.
        HttpContent content = declareLength ? new ByteArrayContent(bytes) : new StreamContent(new UnsizedStream(bytes));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (player is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        var response = await server.Http.SendAsync(request);
        // Clone copies the element out of its document, so the caller can hold it without keeping
        // track of the document.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The limit is inclusive: 65,536 bytes pass and 65,537 do not. Each size is sent both ways
    /// because a declared length can be refused from the header, while a chunked body has to be
    /// counted as it is read.
    /// </summary>
    [Theory]
    // body size in bytes, sent with or without Content-Length (chunked), whether it is accepted
    [InlineData(20 * 1024 * 1024, true, false)]
    [InlineData(20 * 1024 * 1024, false, false)]
    [InlineData(64 * 1024 + 1, true, false)]
    [InlineData(64 * 1024 + 1, false, false)]
    [InlineData(64 * 1024, true, true)]
    [InlineData(64 * 1024, false, true)]
    public async Task Request_bodies_over_64_KiB_are_refused_413_in_the_error_shape_and_change_nothing(int size, bool declareLength, bool accepted)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // A display name padded with white space to exactly the given size.
        var call = """{"displayName":"Padded Name"}""";
        // The call is 29 ASCII characters, so characters and bytes are the same number: for 65,536
        // bytes, 65,507 spaces are added. White space after the value is legal JSON, so size is
        // the only thing that can be wrong with the body.
        var (status, body) = await PostAsync(server, player, "api/v1/account/display-name", call + new string(' ', size - call.Length), declareLength);
        // Read in both cases: it shows the new name after an accepted call, and that no name was
        // set after a refused one.
        var account = await player.GetJsonAsync("api/v1/account");

        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("Padded Name", account.GetProperty("displayName").GetString());
            return;
        }
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("RequestTooLarge", body.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        Assert.False(account.TryGetProperty("displayName", out _));
    }

    [Fact]
    public async Task Login_bodies_share_the_limit()
    {
        await using var server = await ServerHarness.StartAsync();
        // The padding alone is 71,680 bytes, and the request has no ticket, so the limit must also
        // hold for callers who are not logged in.
        var (status, body) = await PostAsync(server, null, "api/v1/auth/login",
            $$"""{"customId":"device-large","createAccount":true,"pad":"{{new string('x', 70 * 1024)}}"}""", declareLength: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("RequestTooLarge", body.GetProperty("code").GetString());
    }

    /// <summary>
    /// The limit counts characters, not UTF-16 units: 128 emoji are 256 units and still pass. That
    /// row then gets RewardNotAllowed with status 200, which shows the value went past the length
    /// check and was turned down by the function's own rules.
    /// </summary>
    [Theory]
    [InlineData("UpdateBalance", "type", 128, false)]
    [InlineData("UpdateBalance", "type", 129, true)]
    [InlineData("UpdateBalance", "symbol", 129, true)]
    [InlineData("RedeemReferral", "referralCode", 129, true)]
    [InlineData("isEnrolledInTournament", "leaderBoard", 3000, true)]
    public async Task String_arguments_over_128_characters_are_refused_without_being_echoed(string function, string key, int length, bool refused)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // Starts from short values for every argument and then replaces one, so a refusal can only
        // be about the key under test.
        var argument = new Dictionary<string, object> { ["amount"] = 25, ["type"] = "Spinner", ["symbol"] = "BTC", ["referralCode"] = "x", ["leaderBoard"] = "Daily" };
        // Emoji count once each, as in the name rules.
        argument[key] = string.Concat(Enumerable.Repeat("\U0001F600", length));

        var (status, body) = await player.CallAsync(function, argument);

        if (!refused)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("RewardNotAllowed", body.GetProperty("result").GetProperty("code").GetString());
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("InvalidArgument", body.GetProperty("code").GetString());
        // The error names the argument but must not repeat its value.
        Assert.Equal(key, body.GetProperty("details").GetProperty("argument").GetString());
        Assert.DoesNotContain("\U0001F600", body.GetRawText());
        Assert.Equal(0m, await player.BalanceAsync("BTC"));
    }

    [Theory]
    [InlineData(10, HttpStatusCode.OK)]
    [InlineData(11, HttpStatusCode.BadRequest)]
    [InlineData(1000, HttpStatusCode.BadRequest)]
    public async Task A_statistics_update_carries_at_most_10_values(int count, HttpStatusCode expected)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // All entries name the same statistic, so the limit is on the number of entries, not on
        // distinct names.
        var statistics = Enumerable.Range(1, count).Select(i => new { statisticName = "Daily", value = i }).ToArray();

        var response = await player.SendAsync(HttpMethod.Post, "api/v1/statistics", new { statistics });

        Assert.Equal(expected, response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        if (expected == HttpStatusCode.OK)
        {
            // Answered with the replayed scores; the reported values credit nothing.
            Assert.All(body.GetProperty("statistics").EnumerateArray(), v => Assert.Equal(0, v.GetProperty("value").GetInt64()));
            return;
        }
        // The leaderboard around the player must be empty, which shows that a refused update is
        // not applied in part, not even its first 10 values.
        var around = await player.GetJsonAsync("api/v1/leaderboards/Daily/around-player");
        Assert.Equal("InvalidRequest", body.GetProperty("code").GetString());
        Assert.Equal("statistics", body.GetProperty("details").GetProperty("field").GetString());
        Assert.Empty(around.GetProperty("leaderboard").EnumerateArray());
    }

    /// <summary>A body whose length the client does not know, so it is sent chunked.</summary>
    private sealed class UnsizedStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Reporting that it cannot seek is what hides the length from StreamContent; reading is
        /// unchanged.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Fact]
    public async Task A_body_that_starts_with_a_byte_order_mark_is_read_like_any_other()
    {
        await using var server = await ServerHarness.StartAsync();
        // GetBytes adds no mark of its own, so the character is put in front by hand and becomes
        // the three bytes EF BB BF.
        var (status, body) = await PostAsync(server, null, "api/v1/auth/login",
            "\uFEFF" + """{"customId":"device-with-bom","createAccount":true}""", declareLength: true);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(string.IsNullOrEmpty(body.GetProperty("sessionTicket").GetString()));
    }

    /// <summary>
    /// The raw strings keep the escapes as typed, so the server receives well-formed JSON whose
    /// value is half a surrogate pair: a high half in the first case, a low half before "x" in the
    /// second. The answer must name the argument, as it does for other bad arguments.
    /// </summary>
    [Theory]
    [InlineData("UpdateBalance", """{"argument":{"amount":25,"type":"\ud800","symbol":"BTC"}}""", "type")]
    [InlineData("RedeemReferral", """{"argument":{"referralCode":"\udc00x"}}""", "referralCode")]
    public async Task A_string_argument_that_is_no_text_is_an_argument_error_not_a_server_failure(string function, string json, string argument)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (status, body) = await PostAsync(server, player, $"api/v1/functions/{function}", json, declareLength: true);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("InvalidArgument", body.GetProperty("code").GetString());
        Assert.Equal(argument, body.GetProperty("details").GetProperty("argument").GetString());
    }

    [Theory]
    [InlineData("GET", "api/v1/nothing", HttpStatusCode.NotFound, "NotFound")]
    [InlineData("POST", "api/v1/leaderboards/Daily", HttpStatusCode.MethodNotAllowed, "MethodNotAllowed")]
    [InlineData("GET", "api/v1/functions/getPoints", HttpStatusCode.MethodNotAllowed, "MethodNotAllowed")]
    public async Task Unknown_paths_and_methods_answer_in_the_error_shape(string method, string path, HttpStatusCode expected, string code)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        // A valid ticket is sent so that a missing one cannot be the reason for the refusal; what
        // remains is the path or the method.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        if (method == "POST")
            request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
        var response = await server.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, body.RootElement.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("message").GetString()));
    }
}
