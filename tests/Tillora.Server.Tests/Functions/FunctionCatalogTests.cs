/*
 * Checks what the server's callable functions answer, using CallAsync for the status and whole
 * body and ResultAsync for the result alone. A table-driven test makes one call per row and
 * compares the status, the success flag and the data or error code, then confirms that a call
 * without success left both balances as they were. The other tests cover the reply to an unknown
 * name, repeated account creation, decimal precision and a setting that opens the mint functions.
 * The tests share no state, since each run starts its own server and logs in its own player.
 */
using System.Net;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

/// <summary>Each function's main path and refusals, for a player holding 20 tokens and no sats.</summary>
public sealed class FunctionCatalogTests
{
    /// <summary>
    /// Neighbouring rows show which check a call reaches. A Monthly fee of 10 is WrongFee, while
    /// 500 passes the fee check and then fails on the 20 tokens held with InsufficientFunds. The
    /// type "spinner" is RewardNotAllowed where "Spinner" gets as far as SpinNotFound, so case
    /// matters, as it does for the function name getpoints. The score 9007199254740992 is 2 to the
    /// power 53, and the long run of nines is beyond a 64-bit integer.
    /// </summary>
    [Theory]
    // function, argument (JSON), status, success (for 200), code or data to expect
    [InlineData("createUser", null, 200, true, "Token account created")]
    [InlineData("getPoints", null, 200, true, "0")]
    [InlineData("getsatRedeemed", null, 200, true, "0")]
    [InlineData("setsatRedeemed", null, 200, true, "0")]
    [InlineData("getVarel", null, 200, true, "20")]
    [InlineData("GetBalance", """{"symbol":"VRL"}""", 200, true, "20")]
    [InlineData("GetBalance", """{"symbol":"BTC"}""", 200, true, "0")]
    [InlineData("GetBalance", """{"symbol":"ETH"}""", 400, false, "InvalidArgument")]
    [InlineData("GetBalance", null, 400, false, "InvalidArgument")]
    [InlineData("hasDayPassed", null, 200, false, null)]
    [InlineData("UpdateBalance", """{"amount":25,"type":"Spinner","symbol":"BTC"}""", 200, false, "SpinNotFound")]
    [InlineData("UpdateBalance", """{"amount":25,"type":"Spinner","symbol":"BTC","spinId":"0000"}""", 200, false, "SpinNotFound")]
    [InlineData("SpinWheel", null, 200, true, null)]
    [InlineData("GetWheel", null, 200, true, "5 spin(s) left today")]
    [InlineData("UpdateBalance", """{"amount":1,"type":"On interstitial","symbol":"VRL"}""", 200, false, "NoVerifiedView")]
    [InlineData("UpdateBalance", """{"amount":10,"type":"Follow","symbol":"BTC","linkId":"news"}""", 200, true, "10")]
    [InlineData("UpdateBalance", """{"amount":10,"type":"Follow","symbol":"BTC"}""", 200, false, "UnknownLink")]
    [InlineData("UpdateBalance", """{"amount":1,"type":"Jackpot","symbol":"BTC"}""", 200, false, "RewardNotAllowed")]
    [InlineData("UpdateBalance", """{"amount":1,"type":"spinner","symbol":"BTC"}""", 200, false, "RewardNotAllowed")]
    [InlineData("UpdateBalance", """{"amount":"25","type":"Spinner","symbol":"BTC"}""", 400, false, "InvalidArgument")]
    [InlineData("UpdateBalance", """{"amount":2.5,"type":"Spinner","symbol":"BTC"}""", 400, false, "InvalidArgument")]
    [InlineData("UpdateBalance", """{"amount":99999999999999999999999999,"type":"Spinner","symbol":"BTC"}""", 400, false, "InvalidArgument")]
    [InlineData("UpdateBalance", """{"amount":25,"symbol":"BTC"}""", 400, false, "InvalidArgument")]
    [InlineData("addPoint", """{"amount":1000}""", 403, false, "FunctionForbidden")]
    [InlineData("subtractPoint", """{"amount":1}""", 403, false, "FunctionForbidden")]
    [InlineData("addVarel", """{"score":1000,"type":"x","timestamp":1,"isTournamentFee":false}""", 403, false, "FunctionForbidden")]
    [InlineData("UpdateHighScore", """{"amount":120}""", 200, true, "0")]
    [InlineData("UpdateHighScore", """{"amount":-1}""", 200, false, "ScoreOutOfRange")]
    [InlineData("UpdateHighScore", """{"amount":9007199254740992}""", 200, false, "ScoreOutOfRange")]
    [InlineData("isEnrolledInTournament", """{"leaderBoard":"Daily"}""", 200, false, null)]
    [InlineData("isEnrolledInTournament", """{"leaderBoard":"Weekly"}""", 400, false, "InvalidArgument")]
    [InlineData("subtractVarelForTournament", """{"amount":10,"isTournamentFee":true,"leaderBoard":"PlayerScore"}""", 200, true, "10")]
    [InlineData("subtractVarelForTournament", """{"amount":10,"isTournamentFee":true,"leaderBoard":"Daily"}""", 200, true, "10")]
    [InlineData("subtractVarelForTournament", """{"amount":1,"isTournamentFee":true,"leaderBoard":"PlayerScore"}""", 200, false, "WrongFee")]
    [InlineData("subtractVarelForTournament", """{"amount":10,"isTournamentFee":true,"leaderBoard":"Monthly"}""", 200, false, "WrongFee")]
    [InlineData("subtractVarelForTournament", """{"amount":500,"isTournamentFee":true,"leaderBoard":"Monthly"}""", 200, false, "InsufficientFunds")]
    [InlineData("subtractVarelForTournament", """{"amount":10,"isTournamentFee":false,"leaderBoard":"Daily"}""", 400, false, "InvalidArgument")]
    [InlineData("RedeemReferral", """{"referralCode":"0000000000000000"}""", 200, false, "ReferralCodeNotFound")]
    [InlineData("RedeemReferral", """{"referralCode":""}""", 200, false, "ReferralCodeNotFound")]
    [InlineData("withdraw", """{"amount":10}""", 200, false, "LightningNotLinked")]
    [InlineData("getpoints", null, 404, false, "FunctionNotFound")]
    [InlineData("GetBalance", """["VRL"]""", 400, false, "InvalidArgument")]
    public async Task Each_function_answers_its_record_and_a_refusal_changes_nothing(
        string function, string? argumentJson, int status, bool success, string? expected)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // Rows count on these 20 tokens: a fee of 10 leaves the "10" they expect. The credit must
        // come before the balances are noted, or a refusal would seem to have changed them.
        await server.CreditAsync(player.PlayerId, "VRL", "20");
        var before = (await player.BalanceAsync("BTC"), await player.BalanceAsync("VRL"));

        // A row without an argument passes null on rather than parsing it. Other JSON goes through
        // as written, including the array that GetBalance must refuse.
        object? argument = argumentJson is null ? null : JsonDocument.Parse(argumentJson).RootElement;
        var (actualStatus, body) = await player.CallAsync(function, argument);

        // Assert.True is used for its message: a failing row then shows the function and the whole
        // body, not just two numbers.
        Assert.True(status == (int)actualStatus, $"{function} answered {(int)actualStatus}: {body}");
        if (status == 200)
        {
            var result = body.GetProperty("result");
            var type = function == "hasDayPassed" ? "hasDayPassed" : function;
            Assert.Equal(type, result.GetProperty("type").GetString());
            // A 200 with success false is not always a refusal: hasDayPassed and
            // isEnrolledInTournament say no this way, and their rows expect no code.
            Assert.Equal(success, result.GetProperty("success").GetBoolean());
            // Null leaves the data or code unchecked, as for SpinWheel, where the row asks just
            // for success.
            if (expected is not null)
            {
                // ToString gives a JSON string without its quotes and a JSON number as its raw
                // text, so "20" matches either form.
                var actual = success ? result.GetProperty("data").ToString() : result.GetProperty("code").GetString();
                Assert.Equal(expected, actual);
            }
        }
        else
        {
            // With a status other than 200 the code stands at the top of the body, not inside a
            // result.
            Assert.Equal(expected, body.GetProperty("code").GetString());
            Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        }
        // Successful calls are exempt because they may move a balance: the Follow reward takes BTC
        // from 0 to 10.
        if (status != 200 || !success)
            Assert.Equal(before, (await player.BalanceAsync("BTC"), await player.BalanceAsync("VRL")));
    }

    [Fact]
    public async Task An_unknown_function_answers_function_not_found_with_its_name()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (status, body) = await player.CallAsync("userWithdraw", new { token = "t", amount = "5", symbol = "VRL" });
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("function not found", body.GetProperty("message").GetString());
        Assert.Equal("userWithdraw", body.GetProperty("details").GetProperty("function").GetString());
    }

    [Fact]
    public async Task The_token_account_is_created_once()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        Assert.Equal("Token account created", (await player.ResultAsync("createUser")).GetProperty("data").GetString());
        // The repeat is a success with a different text, not a refusal, so a client may call
        // createUser again without handling an error.
        var again = await player.ResultAsync("createUser");
        Assert.True(again.GetProperty("success").GetBoolean());
        Assert.Equal("Token account already exists", again.GetProperty("data").GetString());
    }

    [Fact]
    public async Task Tokens_are_answered_exactly_to_six_decimals()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "VRL", "12.900001");
        // GetDecimal reads the JSON number without passing through a double, so the sixth decimal
        // is compared exactly. It would throw if the data were a JSON string.
        Assert.Equal(12.900001m, (await player.ResultAsync("getVarel")).GetProperty("data").GetDecimal());
        Assert.Equal(12.900001m, await player.BalanceAsync("VRL"));
    }

    [Fact]
    public async Task Mint_functions_work_only_when_the_development_setting_allows_them()
    {
        // Without this setting the same three functions answer 403 FunctionForbidden, as their
        // rows in the table above show.
        await using var server = await ServerHarness.StartAsync(new() { ["Development:AllowMintFunctions"] = "true" });
        var player = await server.LoginAsync();
        Assert.Equal("1000", (await player.ResultAsync("addPoint", new { amount = 1000 })).GetProperty("data").GetString());
        Assert.Equal("400", (await player.ResultAsync("subtractPoint", new { amount = 600 })).GetProperty("data").GetString());
        // 1000 less 600 leaves 400, so 401 is the smallest whole amount that must be refused.
        var overdraw = await player.ResultAsync("subtractPoint", new { amount = 401 });
        Assert.Equal("InsufficientFunds", overdraw.GetProperty("code").GetString());
        Assert.Equal("3", (await player.ResultAsync("addVarel", new { score = 3, type = "x", timestamp = 1L, isTournamentFee = false })).GetProperty("data").GetString());
        // Still 400: the refused overdraw took nothing, and the 3 from addVarel went to the token
        // balance instead.
        Assert.Equal(400m, await player.BalanceAsync("BTC"));
    }
}
