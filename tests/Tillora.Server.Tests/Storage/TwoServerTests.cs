using System.Net;
using Tillora.Server.Tests.Functions;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>Two servers on one database, each with its own pool, settlement and limits, as two processes run.</summary>
public sealed class TwoServerTests
{
    [Fact]
    public async Task Two_servers_through_a_period_end_and_crossed_referrals_pay_every_prize_and_credit_once_without_a_deadlock()
    {
        var dayEnd = new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);
        // The accounts are older than the day's board, so its prize is paid without an operator.
        await using var first = await ServerHarness.StartAsync(new() { ["Storage:MaxPoolSize"] = "8", ["Referrals:PlayCoinsPerDay"] = "110" },
            start: dayEnd.AddDays(-1).AddHours(-1));
        await using var second = await first.StartPeerAsync();
        var servers = new[] { first, second };

        var players = new List<(Player Player, ServerHarness Server)>();
        for (var i = 0; i < 16; i++)
        {
            var server = servers[i % 2];
            players.Add((await server.LoginAsync(), server));
        }
        foreach (var (player, _) in players)
            await first.CreditAsync(player.PlayerId, "VRL", "10");
        // The day's play, not yet synced; the last player harvests most.
        first.Clock.Now = dayEnd.AddHours(-1);
        for (var i = 0; i < players.Count; i++)
        {
            var farm = players[i].Player.Farm(first);
            for (var h = 0; h < (i == players.Count - 1 ? 6 : 1 + i % 4); h++)
            {
                first.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
                farm.Do(FarmPlay.Harvest(0));
            }
        }
        first.Clock.Now = dayEnd.AddMinutes(-1);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Every player enrols and scores on its own server at once; then neighbours redeem each other's
        // codes, one on each server, at once: each transaction holds both players, in opposite order.
        var entries = players.Select(async (p, i) =>
        {
            var paid = await p.Player.ResultAsync("subtractVarelForTournament", new { amount = 10, isTournamentFee = true, leaderBoard = "Daily" });
            Assert.True(paid.GetProperty("success").GetBoolean(), paid.ToString());
            Assert.True((await p.Player.SyncAsync(p.Player.Farm(first))).Accepted);
        });
        await Task.WhenAll(entries).WaitAsync(timeout.Token);
        var referrals = Enumerable.Range(0, players.Count / 2).SelectMany(k => new[]
        {
            players[2 * k].Player.CallAsync("RedeemReferral", new { referralCode = players[2 * k + 1].Player.PlayerId }),
            players[2 * k + 1].Player.CallAsync("RedeemReferral", new { referralCode = players[2 * k].Player.PlayerId }),
        });
        var redeemed = await Task.WhenAll(referrals).WaitAsync(timeout.Token);
        Assert.All(redeemed, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // Of two players redeeming each other's codes at once, one is accepted (held) and the other refused as a ring.
        var redeemers = new HashSet<string>();
        for (var k = 0; k < players.Count / 2; k++)
        {
            var pair = new[] { redeemed[2 * k], redeemed[2 * k + 1] }.Select(r => r.Body.GetProperty("result")).ToArray();
            var accepted = Assert.Single(pair, r => r.GetProperty("success").GetBoolean());
            Assert.True(accepted.GetProperty("pending").GetBoolean(), accepted.ToString());
            Assert.Equal("ReferralRing", Assert.Single(pair, r => !r.GetProperty("success").GetBoolean()).GetProperty("code").GetString());
            redeemers.Add(players[2 * k + Array.IndexOf(pair, accepted)].Player.PlayerId);
        }

        // The day ends; both servers settle it at once, on access and in the background, while every
        // player's first harvest of the second day comes in, which releases the held referrals.
        first.Clock.Now = dayEnd.AddSeconds(5);
        foreach (var (player, _) in players)
            player.Farm(first).Do(FarmPlay.Harvest(0));
        var reads = players.SelectMany(p => servers.Select(async s =>
        {
            var response = await p.Player.On(s).SendAsync(HttpMethod.Get, "api/v1/leaderboards/Daily?periodKey=2026-12-23");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        })).Concat(players.Select(async p => Assert.True((await p.Player.SyncAsync(p.Player.Farm(first))).Accepted)));
        await Task.WhenAll(reads).WaitAsync(timeout.Token);

        var ledgers = new List<(Player Player, List<Tillora.Server.Storage.LedgerRow> Rows)>();
        foreach (var (player, _) in players)
            ledgers.Add((player, await BalanceTests.LedgerAsync(first, player, "PT")));
        var prizes = ledgers.SelectMany(l => l.Rows.Where(r => r.Reason == "tournament-prize").Select(r => (l.Player, r))).ToList();
        var (winner, prize) = Assert.Single(prizes);
        Assert.Equal(players[^1].Player.PlayerId, winner.PlayerId);
        Assert.Equal("Daily:2026-12-23", prize.Reference);
        Assert.All(ledgers, l => Assert.Equal([redeemers.Contains(l.Player.PlayerId) ? "referral-redeemed" : "referral-reward"],
            l.Rows.Where(r => r.Reason.StartsWith("referral")).Select(r => r.Reason)));
        foreach (var (player, server) in players)
            Assert.Equal(player == winner ? 17050m : 50m, await player.BalanceAsync("BTC"));
    }
}
