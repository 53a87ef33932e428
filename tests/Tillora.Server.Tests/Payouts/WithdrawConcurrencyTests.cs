using Tillora.Server.Payouts;
using Tillora.Server.Simulators;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>Withdrawals racing each other: neither the daily cap nor the balance is ever overrun (SQLite, or PostgreSQL with TILLORA_TEST_POSTGRES).</summary>
public sealed class WithdrawConcurrencyTests
{
    [Fact]
    public async Task A_thousand_concurrent_withdrawals_never_exceed_the_cap_or_the_balance()
    {
        // Prompt answers only: no payout may end up pending because a busy machine was slow.
        await using var server = await ServerHarness.StartAsync(new() { ["Payouts:ProviderTimeoutMs"] = "120000" });
        using var browser = new CashOutBrowser();
        // Five players whose cap binds (1000 sats each) and five whose balance binds (90 sats each).
        var players = new List<(Player Player, int Balance)>();
        for (var i = 0; i < 10; i++)
        {
            var player = await server.LoginAsync();
            var balance = i < 5 ? 1000 : 90;
            await server.CreditAsync(player.PlayerId, "PT", balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await browser.LinkAsync(player, $"racer{i}@example.test");
            players.Add((player, balance));
        }

        const int amount = 7;
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 100).Select(async _ =>
            (p.Player, Result: await p.Player.ResultAsync("withdraw", new { amount })))));

        Assert.Equal(1000, answers.Length);
        var payments = server.Service<LightningSimulator>().Payments.All;
        foreach (var (player, balance) in players)
        {
            var mine = answers.Where(a => a.Player == player).Select(a => a.Result).ToList();
            var paid = mine.Count(r => r.GetProperty("success").GetBoolean());
            // As many as fit: 28 × 7 = 196 under the cap of 200, or 12 × 7 = 84 of a balance of 90.
            var expected = Math.Min(200, balance) / amount;
            Assert.Equal(expected, paid);
            Assert.All(mine.Where(r => !r.GetProperty("success").GetBoolean()),
                r => Assert.Contains(r.GetProperty("code").GetString(), new[] { "DailyCapReached", "InsufficientFunds" }));
            Assert.Equal(balance - paid * amount, await player.BalanceAsync("BTC"));
            Assert.Equal((paid * amount).ToString(System.Globalization.CultureInfo.InvariantCulture),
                (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        }
        Assert.Equal(answers.Count(a => a.Result.GetProperty("success").GetBoolean()), payments.Count);
        Assert.All(payments, p => Assert.Equal(1, p.Calls));
        Assert.Empty(await server.Store.ReadAsync(s => s.GetPayoutsByStatus(PayoutStatuses.Pending, 10), CancellationToken.None));
    }
}
