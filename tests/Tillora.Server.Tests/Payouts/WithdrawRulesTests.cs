using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>What "withdraw" pays: the server decides from the balance and what is left of the day's cap.</summary>
public sealed class WithdrawRulesTests
{
    [Fact]
    public async Task Withdraw_pays_positive_amounts_within_the_cap_of_the_utc_day_and_refuses_the_rest_without_change()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Payouts:DailyCapSats"] = "200" },
            start: new DateTimeOffset(2026, 12, 31, 23, 0, 0, TimeSpan.Zero));
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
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
        foreach (var (amount, code, balance, today) in steps)
        {
            var result = await player.ResultAsync("withdraw", new { amount });
            Assert.Equal("withdraw", result.GetProperty("type").GetString());
            Assert.True(code is null == result.GetProperty("success").GetBoolean(), $"{amount}: {result}");
            if (code is not null)
                Assert.Equal(code, result.GetProperty("code").GetString());
            Assert.Equal(balance, await player.BalanceAsync("BTC"));
            Assert.Equal(today, (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        }
        Assert.Equal(200, (await player.GetJsonAsync("api/v1/cashout/config")).GetProperty("satsWithdrawnToday").GetInt64());

        // A new UTC day (and year) opens a new cap.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.True((await player.ResultAsync("withdraw", new { amount = 200 })).GetProperty("success").GetBoolean());
        Assert.Equal("200", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        Assert.Equal(600m, await player.BalanceAsync("BTC"));

        // The balance binds as well as the cap.
        var poorer = await server.LoginAsync();
        await server.CreditAsync(poorer.PlayerId, "PT", "30");
        await browser.LinkAsync(poorer, "poorer@example.test");
        Assert.Equal("InsufficientFunds", (await poorer.ResultAsync("withdraw", new { amount = 31 })).GetProperty("code").GetString());
        Assert.Equal(30m, await poorer.BalanceAsync("BTC"));
        Assert.Equal("0", (await poorer.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
    }
}
