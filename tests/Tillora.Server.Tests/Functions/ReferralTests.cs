/*
 * Checks when a referral redemption pays, how much, and why it may be refused. A redemption grants
 * a badge at once and holds the sats as pending until the new account has played enough on two
 * days; EarnAsync supplies the play and the harness clock moves the day. Later tests put that path
 * under repeated batches, simultaneous redemptions, rings and a second server. StartAsync sets how
 * much play a day needs, while PendingAsync and InvitedAsync read the same inventory answer from
 * one player's side. Order matters: play sent before the clock moves belongs to the earlier day.
 */
using System.Net;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

public sealed class ReferralTests
{
    /// <summary>
    /// The tests set the clock to this instant instead of advancing to it, so it must fall on a
    /// later day than the one the harness clock starts on, or the second day's play would not count
    /// as such.
    /// </summary>
    private static readonly DateTimeOffset NextDay = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    // A day counts for a referral once the day's replayed harvest reaches this: three harvests of the first field.
    private static readonly Dictionary<string, string?> ThreeHarvestsADay = new() { ["Referrals:PlayCoinsPerDay"] = "330" };

    /// <summary>
    /// Copies the shared defaults before applying the caller's settings, so one test cannot change
    /// them for another. The caller wins on a duplicate key: passing 110 for
    /// Referrals:PlayCoinsPerDay replaces the 330. Null adds nothing.
    /// </summary>
    private static Task<ServerHarness> StartAsync(Dictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>(ThreeHarvestsADay);
        foreach (var (key, value) in more ?? [])
            settings[key] = value;
        return ServerHarness.StartAsync(settings);
    }

    /// <summary>
    /// PlayerId is the other party of the referral and role is the asking player's own part in it.
    /// The server's order is kept, which the test of the daily cap relies on.
    /// </summary>
    private static async Task<List<(string Role, string PlayerId, long Sats)>> PendingAsync(Player player) =>
        (await player.GetJsonAsync("api/v1/inventory")).GetProperty("pendingReferrals").EnumerateArray()
            .Select(p => (p.GetProperty("role").GetString()!, p.GetProperty("playerId").GetString()!, p.GetProperty("sats").GetInt64())).ToList();

    /// <summary>
    /// Counts redemptions of this player's code, whether or not they carry a bonus, so it can
    /// exceed the number of paying entries from PendingAsync.
    /// </summary>
    private static async Task<int> InvitedAsync(Player player) =>
        (await player.GetJsonAsync("api/v1/inventory")).GetProperty("invitedPlayers").GetInt32();

    [Fact]
    public async Task A_redemption_grants_the_badge_at_once_and_pays_both_players_once_the_new_account_played_on_a_second_day()
    {
        // The owner's 30 differs from the redeemer's 50, so a payment to the wrong side would
        // show.
        await using var server = await StartAsync(new() { ["Referrals:ReferrerSats"] = "30" });
        var friend = await server.LoginAsync();
        var newcomer = await server.LoginAsync();

        // The code is the friend's player id, here padded with spaces and in lower case, so the
        // server has to normalise it before the lookup.
        var (_, body) = await newcomer.CallAsync("RedeemReferral", new { referralCode = " " + friend.PlayerId.ToLowerInvariant() + " " }, recordEvent: true);
        var result = body.GetProperty("result");
        Assert.True(result.GetProperty("success").GetBoolean());
        Assert.True(result.GetProperty("pending").GetBoolean());
        Assert.Equal("RedeemReferral", result.GetProperty("type").GetString());
        Assert.Equal("", result.GetProperty("errorDetails").GetString());
        Assert.Equal("referralBadge", Assert.Single(result.GetProperty("MyArray").EnumerateArray()).GetProperty("itemId").GetString());
        Assert.NotEmpty(body.GetProperty("logs").EnumerateArray());

        // Held on the day the account was made: the badge is there, the sats are shown as pending.
        var inventory = await newcomer.GetJsonAsync("api/v1/inventory");
        Assert.Equal("referralBadge", Assert.Single(inventory.GetProperty("inventory").EnumerateArray()).GetProperty("itemId").GetString());
        Assert.Equal([("redeemer", friend.PlayerId, 50L)], await PendingAsync(newcomer));
        Assert.Equal([("referrer", newcomer.PlayerId, 30L)], await PendingAsync(friend));
        // Three harvests make 330, enough for the first day to count, yet one such day must not
        // pay.
        await newcomer.EarnAsync(server, harvests: 3);
        server.Clock.Advance(TimeSpan.FromHours(13));
        Assert.Equal((0m, 0m), (await newcomer.BalanceAsync("BTC"), await friend.BalanceAsync("BTC")));

        // Signing in the next day pays nothing, nor does the owner's play, nor too little play; the
        // newcomer's sync that completes the day's play pays both, once.
        server.Clock.Now = NextDay;
        await friend.EarnAsync(server, harvests: 3);
        // Two harvests make 220, short of the 330 a day needs; the single harvest further down
        // brings the day to 330 and triggers both payments.
        await newcomer.EarnAsync(server, harvests: 2);
        Assert.Equal((0m, 0m), (await newcomer.BalanceAsync("BTC"), await friend.BalanceAsync("BTC")));
        await newcomer.EarnAsync(server, harvests: 1);
        Assert.Equal(50m, await newcomer.BalanceAsync("BTC"));
        Assert.Equal(30m, await friend.BalanceAsync("BTC"));
        // More play, another day and a restart each give the server a chance to pay a second time,
        // and the balances must still be 50 and 30.
        await newcomer.EarnAsync(server, harvests: 3);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.RestartAsync();
        Assert.Equal((50m, 30m), (await newcomer.BalanceAsync("BTC"), await friend.BalanceAsync("BTC")));
        Assert.Empty(await PendingAsync(newcomer));
        Assert.Empty(await PendingAsync(friend));
    }

    [Fact]
    public async Task The_paying_batch_sent_many_times_at_once_pays_once()
    {
        await using var server = await StartAsync();
        var friend = await server.LoginAsync();
        var newcomer = await server.LoginAsync();
        await newcomer.ResultAsync("RedeemReferral", new { referralCode = friend.PlayerId });
        // This completes the first day, so that the batch built below is the one that makes the
        // payment due.
        await newcomer.EarnAsync(server, harvests: 3);

        // The second day's play, its batch sent by a flaky connection several times at once.
        server.Clock.Now = NextDay;
        var farm = newcomer.Farm(server);
        for (var i = 0; i < 3; i++)
        {
            // Moves the clock on by the field's remaining wait, so that each harvest is due when
            // it is recorded. The harvests are just gathered here; nothing is sent until the batch
            // is posted.
            server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
            farm.Do(Support.FarmPlay.Harvest(0));
        }
        // Built once and posted eight times, so the server receives the same batch and not eight
        // different ones.
        var batch = farm.Batch();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => newcomer.PostSyncAsync(batch)));
        // Repeats must be accepted rather than refused: a client that lost the first answer has to
        // be able to send again.
        Assert.All(answers, a => Assert.True(a.Accepted, a.Refusal));
        Assert.Equal((50m, 50m), (await newcomer.BalanceAsync("BTC"), await friend.BalanceAsync("BTC")));
        // The balance alone could hide a payment that was booked and reversed; a single PT entry
        // rules that out.
        Assert.Single(await BalanceTests.LedgerAsync(server, newcomer, "PT"));
    }

    [Fact]
    public async Task An_account_that_played_on_two_days_already_is_paid_when_it_redeems()
    {
        await using var server = await StartAsync();
        var friend = await server.LoginAsync();
        var player = await server.LoginAsync();
        await player.EarnAsync(server, harvests: 3);
        server.Clock.Now = NextDay;
        await player.EarnAsync(server, harvests: 3);
        // Both days were played before the redemption, so no later sync is needed: the call itself
        // pays, and pending is false.
        var result = await player.ResultAsync("RedeemReferral", new { referralCode = friend.PlayerId });
        Assert.False(result.GetProperty("pending").GetBoolean());
        Assert.Equal((50m, 50m), (await player.BalanceAsync("BTC"), await friend.BalanceAsync("BTC")));
    }

    [Fact]
    public async Task A_star_of_fresh_accounts_that_never_play_earns_nothing_and_players_earn_the_owner_a_capped_number_of_bonuses_a_day()
    {
        await using var server = await StartAsync(new() { ["Referrals:BonusesPerDay"] = "3" });
        var hub = await server.LoginAsync();
        var spokes = new List<Player>();
        // The redemptions are awaited one after another, which fixes who falls under the cap of 3:
        // the first three spokes carry a bonus for the hub, the last two carry 0.
        for (var i = 0; i < 5; i++)
        {
            var spoke = await server.LoginAsync();
            Assert.True((await spoke.ResultAsync("RedeemReferral", new { referralCode = hub.PlayerId })).GetProperty("success").GetBoolean());
            spokes.Add(spoke);
        }
        // Redemptions beyond the cap still succeed and stay listed, but with 0 sats for the owner.
        Assert.Equal([50L, 50L, 50L, 0L, 0L], (await PendingAsync(hub)).Select(p => p.Sats));

        // A ring: a -> b -> c, so c's code is refused to a, and b's to a is refused as a pair.
        var (a, b, c) = (await server.LoginAsync(), await server.LoginAsync(), await server.LoginAsync());
        Assert.True((await b.ResultAsync("RedeemReferral", new { referralCode = a.PlayerId })).GetProperty("success").GetBoolean());
        Assert.True((await c.ResultAsync("RedeemReferral", new { referralCode = b.PlayerId })).GetProperty("success").GetBoolean());
        Assert.Equal("ReferralRing", (await a.ResultAsync("RedeemReferral", new { referralCode = c.PlayerId })).GetProperty("code").GetString());
        Assert.Equal("ReferralRing", (await a.ResultAsync("RedeemReferral", new { referralCode = b.PlayerId })).GetProperty("code").GetString());
        // The invite count takes every redemption of the code, bonus or not, and no refused one.
        Assert.Equal((5, 1, 1, 0), (await InvitedAsync(hub), await InvitedAsync(a), await InvitedAsync(b), await InvitedAsync(c)));

        // Fresh accounts that sign in day after day but never play earn nothing, however many there are.
        var sybils = new List<Player>();
        // With b these make 21 redemptions of a's code, the number checked at the end.
        for (var i = 0; i < 20; i++)
        {
            var sybil = await server.LoginAsync();
            await sybil.ResultAsync("RedeemReferral", new { referralCode = a.PlayerId });
            sybils.Add(sybil);
        }
        for (var day = 1; day <= 3; day++)
        {
            server.Clock.Now = NextDay.AddDays(day);
            foreach (var sybil in sybils)
                Assert.Equal(0m, await sybil.BalanceAsync("BTC"));
        }
        Assert.Equal(0m, await a.BalanceAsync("BTC"));

        // Those that play on two days are paid.
        foreach (var player in spokes.Concat([b, c]))
            await player.EarnAsync(server, harvests: 3);
        server.Clock.Now = NextDay.AddDays(4);
        foreach (var player in spokes.Concat([b, c]))
            await player.EarnAsync(server, harvests: 3);
        // All five spokes get their 50, including the two whose redemption carried nothing for the
        // hub: the cap limits the owner's side alone.
        foreach (var spoke in spokes)
            Assert.Equal(50m, await spoke.BalanceAsync("BTC"));
        // Three bonuses of 50 under the cap, although five spokes have played.
        Assert.Equal(150m, await hub.BalanceAsync("BTC"));
        // b redeemed a's code and c redeemed b's: a earns an owner's bonus, b both, c a redeemer's.
        Assert.Equal((50m, 100m, 50m), (await a.BalanceAsync("BTC"), await b.BalanceAsync("BTC"), await c.BalanceAsync("BTC")));

        // The cap is per day: a redemption on the next day earns the owner a bonus again.
        var late = await server.LoginAsync();
        await late.ResultAsync("RedeemReferral", new { referralCode = hub.PlayerId });
        // Just the late redemption is listed, since the five earlier ones are settled, and it
        // carries 50 again because the cap counts afresh on the new day.
        Assert.Equal([("referrer", late.PlayerId, 50L)], await PendingAsync(hub));
        Assert.Equal(6, await InvitedAsync(hub));
        Assert.Equal(21, await InvitedAsync(a));
    }

    [Fact]
    public async Task Two_players_redeeming_each_others_codes_at_once_get_one_redemption_and_the_ledgers_add_up()
    {
        // At 110 a single harvest is enough for a day to count, which keeps the play of sixty
        // accounts short.
        await using var server = await StartAsync(new() { ["Referrals:PlayCoinsPerDay"] = "110" });
        var pairs = new List<(Player A, Player B)>();
        for (var i = 0; i < 30; i++)
            pairs.Add((await server.LoginAsync(), await server.LoginAsync()));

        // The pairs run at the same time as well as the two calls within a pair, so the check for
        // a ring has to hold while unrelated redemptions are under way.
        var answers = await Task.WhenAll(pairs.Select(async pair =>
        {
            var both = await Task.WhenAll(
                pair.A.CallAsync("RedeemReferral", new { referralCode = pair.B.PlayerId }),
                pair.B.CallAsync("RedeemReferral", new { referralCode = pair.A.PlayerId }));
            return both;
        }));

        foreach (var player in pairs.SelectMany(p => new[] { p.A, p.B }))
            await player.EarnAsync(server, harvests: 1);
        server.Clock.Now = NextDay;
        foreach (var player in pairs.SelectMany(p => new[] { p.A, p.B }))
            await player.EarnAsync(server, harvests: 1);
        foreach (var (pair, both) in pairs.Zip(answers))
        {
            Assert.All(both, a => Assert.True(a.Status == HttpStatusCode.OK, $"{(int)a.Status}: {a.Body}"));
            var results = both.Select(a => a.Body.GetProperty("result")).ToList();
            // Either call may win, so the test asks for exactly one success and one ReferralRing
            // without saying whose.
            Assert.Single(results, r => r.GetProperty("success").GetBoolean());
            Assert.Single(results, r => r.TryGetProperty("code", out var code) && code.GetString() == "ReferralRing");
            foreach (var player in new[] { pair.A, pair.B })
            {
                // One redemption pays its redeemer and its owner 50 each, so both players end at
                // 50 whichever call won. Two accepted redemptions would give 100.
                Assert.Equal(50m, await player.BalanceAsync("BTC"));
                var ledger = await BalanceTests.LedgerAsync(server, player, "PT");
                Assert.Equal(50, Assert.Single(ledger).BalanceAfter);
            }
        }
    }

    /// <summary>
    /// With 4 players neighbours are always on different servers; with 5 the last and the first, at
    /// indexes 4 and 0, share one.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public async Task Simultaneous_redemptions_across_two_servers_never_close_a_ring(int size)
    {
        await using var one = await ServerHarness.StartAsync();
        await using var two = await one.StartPeerAsync();
        // Repeated because the order in which the calls meet differs from run to run, and one
        // trial could pass by luck.
        for (var trial = 0; trial < 20; trial++)
        {
            var ring = new List<Player>();
            // All accounts are made through the first server; those at odd indexes then make their
            // calls through the second.
            for (var i = 0; i < size; i++)
                ring.Add(i % 2 == 0 ? await one.LoginAsync() : (await one.LoginAsync()).On(two));
            // Each redeems the next one's code, all at once: together they would close the ring.
            var results = await Task.WhenAll(ring.Select((p, i) => p.ResultAsync("RedeemReferral", new { referralCode = ring[(i + 1) % size].PlayerId })));
            // Any size - 1 of the links form an open chain, so exactly one call must be refused.
            // Fewer successes would mean a redemption was turned away without need.
            Assert.True(results.Count(r => r.GetProperty("success").GetBoolean()) == size - 1,
                $"trial {trial}: " + string.Join(" | ", results.Select(r => r.ToString())));
            Assert.Equal("ReferralRing", Assert.Single(results, r => !r.GetProperty("success").GetBoolean()).GetProperty("code").GetString());
        }
    }

    [Theory]
    [InlineData("unknown", "ReferralCodeNotFound")]
    [InlineData("empty", "ReferralCodeNotFound")]
    [InlineData("own", "OwnReferralCode")]
    [InlineData("second", "AlreadyRedeemed")]
    [InlineData("banned owner", "ReferralCodeBanned")]
    public async Task Refused_redemptions_explain_why_and_change_nothing(string kind, string code)
    {
        await using var server = await StartAsync();
        var friend = await server.LoginAsync();
        var other = await server.LoginAsync();
        var player = await server.LoginAsync();
        // A first, successful redemption of another player's code makes the one under test the
        // second. It comes before the balances are noted, so it is not taken for a change.
        if (kind == "second")
            await player.ResultAsync("RedeemReferral", new { referralCode = other.PlayerId });
        var before = (await player.BalanceAsync("BTC"), await friend.BalanceAsync("BTC"), await other.BalanceAsync("BTC"));
        if (kind == "banned owner")
            Assert.Equal(0, await Tillora.Server.Admin.AdminCommand.RunAsync(["ban", friend.PlayerId, .. server.AdminStorageArgs()], new StringWriter(), server.Clock));

        // The last arm serves both "second" and "banned owner": the friend's code is valid in
        // itself, and the refusal comes from the state prepared above.
        var referralCode = kind switch
        {
            "unknown" => "FFFFFFFFFFFFFFFF",
            "empty" => "",
            "own" => player.PlayerId,
            _ => friend.PlayerId,
        };
        var result = await player.ResultAsync("RedeemReferral", new { referralCode });

        Assert.False(result.GetProperty("success").GetBoolean());
        Assert.Equal(code, result.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(result.GetProperty("errorDetails").GetString()));
        // The explanation is given twice, under errorDetails and under data, and the two must stay
        // equal.
        Assert.Equal(result.GetProperty("errorDetails").GetString(), result.GetProperty("data").GetString());
        Assert.Empty(result.GetProperty("MyArray").EnumerateArray());
        if (kind == "banned owner")
            Assert.Equal(0, await Tillora.Server.Admin.AdminCommand.RunAsync(["unban", friend.PlayerId, .. server.AdminStorageArgs()], new StringWriter(), server.Clock));
        Assert.Equal(before, (await player.BalanceAsync("BTC"), await friend.BalanceAsync("BTC"), await other.BalanceAsync("BTC")));
        // The one item in the "second" case is the badge from the earlier redemption; the refused
        // call must not add another.
        Assert.Equal(kind == "second" ? 1 : 0, (await player.GetJsonAsync("api/v1/inventory")).GetProperty("inventory").GetArrayLength());
    }
}
