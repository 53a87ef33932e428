/*
 * Pins down the order and reach of the withdrawal limits by running steps against one server and
 * checking code, balance and day's total. The steps of a test build on each other: what one pays
 * uses up cap for the next, so reordering or inserting a step changes the expected values after
 * it. The first test covers the sats cap, its daily reset and the balance; the second covers how
 * the cap is shared between routes and between accounts with one destination. Time comes from the
 * server's own clock, which the test moves by hand.
 */
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>What "withdraw" pays: the server decides from the balance and what is left of the day's cap.</summary>
public sealed class WithdrawRulesTests
{
    [Fact]
    public async Task Withdraw_pays_positive_amounts_within_the_cap_of_the_utc_day_and_refuses_the_rest_without_change()
    {
        // Starting at 23:00 UTC on the last day of the year puts the whole table within one day,
        // and a single hour's advance then crosses midnight.
        await using var server = await ServerHarness.StartAsync(new() { ["Payouts:DailyCapSats"] = "200" },
            start: new DateTimeOffset(2026, 12, 31, 23, 0, 0, TimeSpan.Zero));
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        // Five times the cap, so refusals in the table come from the amount or the cap and not
        // from the balance.
        await server.CreditAsync(player.PlayerId, "PT", "1000");
        await browser.LinkAsync(player);

        // amount asked, code expected (null: paid), PT after, sats withdrawn today after
        (int Amount, string? Code, decimal Balance, string Today)[] steps =
        [
            (0, "InvalidAmount", 1000, "0"),
            (-5, "InvalidAmount", 1000, "0"),
            (201, "DailyCapReached", 1000, "0"),
            (150, null, 850, "150"),
            (60, "DailyCapReached", 850, "150"),
            (50, null, 800, "200"),
            // With the cap used up even 0 is the cap's refusal, on which the game starts its timer.
            (0, "DailyCapReached", 800, "200"),
            (1, "DailyCapReached", 800, "200"),
        ];
        // The running total decides: after 150 is paid, 60 would make 210 and is refused, while 50
        // lands exactly on 200 and is paid. A refusal uses up no cap, otherwise the 50 would not
        // fit.
        foreach (var (amount, code, balance, today) in steps)
        {
            var result = await player.ResultAsync("withdraw", new { amount });
            Assert.Equal("withdraw", result.GetProperty("type").GetString());
            // Reads as (code is null) == success: a step with no code must succeed and a step with
            // a code must not.
            Assert.True(code is null == result.GetProperty("success").GetBoolean(), $"{amount}: {result}");
            if (code is not null)
                Assert.Equal(code, result.GetProperty("code").GetString());
            Assert.Equal(balance, await player.BalanceAsync("BTC"));
            Assert.Equal(today, (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        }
        // The config reports the total as a number, whereas "getsatRedeemed" gives the same total
        // as a string.
        Assert.Equal(200, (await player.GetJsonAsync("api/v1/cashout/config")).GetProperty("satsWithdrawnToday").GetInt64());

        // A new UTC day (and year) opens a new cap.
        server.Clock.Advance(TimeSpan.FromHours(1));
        // Asking for the full 200 proves that nothing of yesterday's total is carried over; even 1
        // sat left counted would refuse it.
        Assert.True((await player.ResultAsync("withdraw", new { amount = 200 })).GetProperty("success").GetBoolean());
        Assert.Equal("200", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        // 1000 - 200 on the first day - 200 on the second = 600, while the redeemed total above
        // shows the new day only.
        Assert.Equal(600m, await player.BalanceAsync("BTC"));

        // The balance binds as well as the cap.
        var poorer = await server.LoginAsync();
        await server.CreditAsync(poorer.PlayerId, "PT", "30");
        await browser.LinkAsync(poorer, "poorer@example.test");
        // 31 is far below the cap of 200 but 1 above the balance, so the funds are the only ground
        // for refusal.
        Assert.Equal("InsufficientFunds", (await poorer.ResultAsync("withdraw", new { amount = 31 })).GetProperty("code").GetString());
        Assert.Equal(30m, await poorer.BalanceAsync("BTC"));
        Assert.Equal("0", (await poorer.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
    }

    [Fact]
    public async Task One_daily_cap_covers_sats_by_lightning_and_wallet_per_account_and_per_destination_and_tokens_have_their_own()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Payouts:DailyCapSats"] = "200", ["Payouts:DailyCapTokens"] = "5" });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        // Far above the cap, so that even the first step of 17000 is refused by the cap and not
        // for lack of funds.
        await server.CreditAsync(player.PlayerId, "PT", "20000");
        await server.CreditAsync(player.PlayerId, "VRL", "100");
        await browser.LinkAsync(player);
        var token = (await browser.ConnectWalletAsync(player)).Completed.GetProperty("data").GetProperty("token").GetString();
        const string address = "0x52908400098527886E0F7030069857D2E4169EE7";

        // function, argument, code expected (null: paid)
        (string Function, object Argument, string? Code)[] steps =
        [
            ("UserWithdraw", new { token, amount = "17000", symbol = "BTC" }, "DailyCapReached"),
            ("withdraw", new { amount = 150 }, null),
            ("UserWithdraw", new { token, amount = "60", symbol = "BTC" }, "DailyCapReached"),
            ("UserWithdraw", new { token, amount = "50", symbol = "BTC" }, null),
            ("withdraw", new { amount = 1 }, "DailyCapReached"),
            // Tokens are not sats: their own cap, over the wallet and the address together.
            ("UserWithdraw", new { token, amount = "3", symbol = "VRL" }, null),
            ("withdrawVarel", new { address, amountInVarel = 3, symbol = "VAREL", market = "ethereum", timestamp = 1 }, "DailyCapReached"),
            ("withdrawVarel", new { address, amountInVarel = 2, symbol = "VAREL", market = "ethereum", timestamp = 1 }, null),
        ];
        // Sats run 150, then 60 refused (210), then 50 (200), then 1 refused, whichever route is
        // used. Tokens run 3, then 3 refused (6 of 5), then 2 (5). That tokens can still be paid
        // after the sats are used up shows that the two caps are counted apart.
        foreach (var (function, argument, code) in steps)
        {
            var result = await player.ResultAsync(function, argument);
            Assert.True(code is null == result.GetProperty("success").GetBoolean(), $"{function} {argument}: {result}");
            if (code is not null)
                Assert.Equal(code, result.GetProperty("code").GetString());
        }
        // 20000 - 200 = 19800 sats and 100 - 5 = 95 tokens: the refused steps took nothing.
        Assert.Equal((19800m, 95m), (await player.BalanceAsync("BTC"), await player.BalanceAsync("VRL")));
        Assert.Equal("200", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        var config = await player.GetJsonAsync("api/v1/cashout/config");
        // Nothing is left of the 200 sats, and the 5 tokens sent do not show up in these figures.
        Assert.Equal((200, 0), (config.GetProperty("satsWithdrawnToday").GetInt64(), config.GetProperty("satsLeftToday").GetInt64()));

        // Ten accounts sending to one wallet share that wallet's cap.
        var paid = 0;
        // Each sender has 100 sats and an unused cap of its own, so only the shared wallet can
        // cause a refusal. Four transfers of 50 fill its 200 and the other six are refused.
        for (var i = 0; i < 10; i++)
        {
            var sender = await server.LoginAsync();
            await server.CreditAsync(sender.PlayerId, "PT", "100");
            // The same email stands for the same wallet, although each account gets a connect
            // token of its own.
            var shared = (await browser.ConnectWalletAsync(sender, email: "shared@example.test")).Completed.GetProperty("data").GetProperty("token").GetString();
            var result = await sender.ResultAsync("UserWithdraw", new { token = shared, amount = "50", symbol = "BTC" });
            if (result.GetProperty("success").GetBoolean())
                paid += 50;
            else
                Assert.Equal("DailyCapReached", result.GetProperty("code").GetString());
        }
        Assert.Equal(200, paid);
    }
}
