/*
 * Checks withdrawals to a wallet connected in the browser and token withdrawals to a typed
 * address, by the code returned, the balance left and the transfers the wallet simulator recorded.
 * A wallet withdrawal needs credit, then a completed connect whose token is passed to
 * "UserWithdraw"; "withdrawVarel" takes an address and needs no connect. Each test starts its own
 * server, so the simulator's list holds only that test's transfers. Refusals are checked on all
 * three counts, because a right code alone would not show that nothing moved.
 */
using System.Net;
using Tillora.Server.Settings;
using Tillora.Server.Simulators;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>The wallet route: a connect id made by the server, the connect page in the browser, and transfers by strict amounts.</summary>
public sealed class WalletWithdrawTests
{
    [Fact]
    public async Task A_connected_wallet_receives_a_transfer_and_the_api_key_never_reaches_the_game()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Wallet:ApiKey"] = "wallet-key-for-tests" });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "VRL", "10");

        // Gives the server's answer to the connect request, the address the connect page sends the
        // browser to, and the answer to completing the connect.
        var (connect, redirect, completed) = await browser.ConnectWalletAsync(player);
        Assert.DoesNotContain("wallet-key-for-tests", connect.ToString());
        Assert.Equal("app", redirect.Scheme);
        // The same id must come back on the redirect, as the game has to match the page's outcome
        // to the connect it started.
        Assert.Equal(connect.GetProperty("connectId").GetString(), CashOutBrowser.Query(redirect)["connectId"]);
        Assert.True(completed.GetProperty("success").GetBoolean(), completed.ToString());
        Assert.Equal("wallet@example.test", completed.GetProperty("data").GetProperty("email").GetString());
        var token = completed.GetProperty("data").GetProperty("token").GetString()!;
        // The token for spending is the connect id itself, which is why the checks at the end try
        // that same value from another account.
        Assert.Equal(connect.GetProperty("connectId").GetString(), token);

        var result = await player.ResultAsync("UserWithdraw", new { token, amount = "2.5", symbol = "VRL" });
        Assert.True(result.GetProperty("success").GetBoolean(), result.ToString());
        // 10 - 2.5 = 7.5; the simulator must hold the matching transfer, so the debit and the
        // payment agree.
        Assert.Equal(7.5m, await player.BalanceAsync("VRL"));
        var transfer = Assert.Single(server.Service<WalletSimulator>().Transfers.All);
        Assert.Equal("VRL 2.5", transfer.Amount);
        // Searched after the transfer, so that log lines from both connecting and paying are
        // covered.
        Assert.DoesNotContain(server.Logs, l => l.Message.Contains("wallet@example.test") || l.Message.Contains("wallet-key-for-tests"));

        // The connect id is this player's: another player can neither complete it nor spend through it.
        var other = await server.LoginAsync();
        // Funded on purpose: with 10 on the balance, the refusal of 1 below cannot be put down to
        // missing funds.
        await server.CreditAsync(other.PlayerId, "VRL", "10");
        var stolen = await other.SendAsync(HttpMethod.Post, "api/v1/wallet/connect/complete", new { connectId = token });
        Assert.Contains("\"success\":false", await stolen.Content.ReadAsStringAsync());
        Assert.Equal("WalletNotConnected",
            (await other.ResultAsync("UserWithdraw", new { token, amount = "1", symbol = "VRL" })).GetProperty("code").GetString());
        Assert.Equal(10m, await other.BalanceAsync("VRL"));
    }

    [Fact]
    public async Task A_cancelled_connect_connects_nothing()
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        var (_, redirect, completed) = await browser.ConnectWalletAsync(player, approve: false);
        Assert.Equal("cancelled", CashOutBrowser.Query(redirect)["status"]);
        Assert.False(completed.GetProperty("success").GetBoolean());
        // This player has no credit at all, yet the answer is WalletNotConnected: the connection
        // is judged before the balance. The id from the cancelled redirect must not work as a
        // token.
        Assert.Equal("WalletNotConnected", (await player.ResultAsync("UserWithdraw",
            new { token = CashOutBrowser.Query(redirect)["connectId"], amount = "1", symbol = "VRL" })).GetProperty("code").GetString());
    }

    /// <summary>
    /// VRL takes six decimals but not seven, so 0.000001 is sent and 0.0000001 refused. BTC takes
    /// whole sats written without a decimal point, so even "10.0" is refused. Signs, exponents,
    /// commas, spaces, a trailing point and the non-ASCII digit U+0663 are refused rather than
    /// tidied up, since a guess such as reading "2,5" as 25 would pay the wrong sum.
    /// </summary>
    [Theory]
    // amount as typed, symbol, expected code (null: sent)
    [InlineData("2.5", "VRL", null)]
    [InlineData(".5", "VRL", null)]
    [InlineData("0.000001", "VRL", null)]
    [InlineData("10", "BTC", null)]
    [InlineData("0.0000001", "VRL", "InvalidAmount")]
    [InlineData("1.5", "BTC", "InvalidAmount")]
    [InlineData("10.0", "BTC", "InvalidAmount")]
    [InlineData("2,5", "VRL", "InvalidAmount")]
    [InlineData("1,000", "VRL", "InvalidAmount")]
    [InlineData("1e1", "VRL", "InvalidAmount")]
    [InlineData("-3", "VRL", "InvalidAmount")]
    [InlineData("+3", "VRL", "InvalidAmount")]
    [InlineData("0", "VRL", "InvalidAmount")]
    [InlineData("0.0", "VRL", "InvalidAmount")]
    [InlineData(" 3", "VRL", "InvalidAmount")]
    [InlineData("3.", "VRL", "InvalidAmount")]
    [InlineData("", "VRL", "InvalidAmount")]
    [InlineData("\u0663", "VRL", "InvalidAmount")]
    [InlineData("20.5", "VRL", "InsufficientFunds")]
    [InlineData("51", "BTC", "InsufficientFunds")]
    public async Task Wallet_amounts_are_read_strictly_and_a_refusal_takes_nothing(string amount, string symbol, string? code)
    {
        await using var server = await ServerHarness.StartAsync();
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        // The balances of 20 VRL and 50 sats sit just under the last two cases, 20.5 and 51, which
        // are well formed and fail on funds alone.
        await server.CreditAsync(player.PlayerId, "VRL", "20");
        await server.CreditAsync(player.PlayerId, "PT", "50");
        var token = (await browser.ConnectWalletAsync(player)).Completed.GetProperty("data").GetProperty("token").GetString();

        var result = await player.ResultAsync("UserWithdraw", new { token, amount, symbol });
        var sent = server.Service<WalletSimulator>().Transfers.All;
        if (code is null)
        {
            Assert.True(result.GetProperty("success").GetBoolean(), result.ToString());
            // Parsing gives the plain form for the comparison: ".5" becomes 0.5, so the transfer
            // must read "VRL 0.5".
            var value = decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal($"{symbol} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}", Assert.Single(sent).Amount);
            // Only the currency withdrawn may change: 2.5 VRL leaves (17.5, 50) and 10 BTC leaves
            // (20, 40).
            Assert.Equal(symbol == "VRL" ? (20m - value, 50m) : (20m, 50m - value), (await player.BalanceAsync("VRL"), await player.BalanceAsync("BTC")));
        }
        else
        {
            Assert.Equal(code, result.GetProperty("code").GetString());
            Assert.Empty(sent);
            Assert.Equal((20m, 50m), (await player.BalanceAsync("VRL"), await player.BalanceAsync("BTC")));
        }
    }

    /// <summary>
    /// A valid address is 0x and 40 hex digits, with the market "ethereum". The bad ones each break
    /// one rule: 39 digits, no prefix although the length of 42 is right, a final Z, or another
    /// market. The later cases keep the address valid, so that the amount alone decides.
    /// </summary>
    [Theory]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "2.5", "ethereum", null)]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE", "2.5", "ethereum", "InvalidAddress")]
    [InlineData("52908400098527886E0F7030069857D2E4169EE7ab", "2.5", "ethereum", "InvalidAddress")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EEZ", "2.5", "ethereum", "InvalidAddress")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "2.5", "bitcoin", "InvalidAddress")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "0.0000001", "ethereum", "InvalidAmount")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "-2", "ethereum", "InvalidAmount")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "25", "ethereum", "InsufficientFunds")]
    public async Task Tokens_go_to_a_valid_address_only(string address, string amount, string market, string? code)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "VRL", "20");
        // Built as raw text so that the amount travels as a JSON number exactly as written in the
        // case, for example 0.0000001. With the $$ prefix only double braces are filled in; single
        // ones are plain JSON.
        var argument = System.Text.Json.JsonDocument.Parse(
            $$"""{"address":"{{address}}","amountInVarel":{{amount}},"symbol":"VAREL","market":"{{market}}","timestamp":1767000000}""").RootElement;

        var result = await player.ResultAsync("withdrawVarel", argument);
        if (code is null)
        {
            Assert.True(result.GetProperty("success").GetBoolean(), result.ToString());
            Assert.Equal(17.5m, await player.BalanceAsync("VRL"));
            Assert.Equal("VRL 2.5", Assert.Single(server.Service<WalletSimulator>().Transfers.All).Amount);
        }
        else
        {
            Assert.Equal(code, result.GetProperty("code").GetString());
            Assert.Equal(20m, await player.BalanceAsync("VRL"));
            // The simulator is checked as well as the balance, since a transfer sent without a
            // debit would leave 20 untouched.
            Assert.Empty(server.Service<WalletSimulator>().Transfers.All);
        }
    }
}
