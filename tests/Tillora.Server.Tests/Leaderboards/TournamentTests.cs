/*
 * Tests tournaments from the entry fee to the prize. EnrolAsync pays a fee for the current period
 * of a board, play sets the score, and moving the clock past the reset ends the period; balances
 * and ledger rows then show who was paid. StartWithOldAccountsAsync must be used where a prize is
 * expected, because accounts have to be older than the period to be paid at once. Prizes are
 * checked for the right winner and for being paid only once.
 */
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Leaderboards;

public sealed class TournamentTests
{
    /// <summary>
    /// Pays the fee from the player's VRL, so they must be credited first. The whole answer is the
    /// assertion message, which shows the error code when enrolment is refused.
    /// </summary>
    private static async Task EnrolAsync(Player player, string leaderBoard, int fee)
    {
        var paid = await player.ResultAsync("subtractVarelForTournament", new { amount = fee, isTournamentFee = true, leaderBoard });
        Assert.True(paid.GetProperty("success").GetBoolean(), paid.ToString());
    }

    /// <summary>
    /// Counts prize entries in the ledger instead of trusting a balance. The period is a reference
    /// such as Daily:2026-12-23; null counts prizes of any period.
    /// </summary>
    private static async Task<int> PrizeRowsAsync(ServerHarness server, Player player, string? period = null) =>
        (await Functions.BalanceTests.LedgerAsync(server, player, "PT"))
            .Count(r => r.Reason == "tournament-prize" && (period is null || r.Reference == period));

    [Fact]
    public async Task Enrolment_is_paid_once_per_period_and_reported_by_isEnrolledInTournament()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "VRL", "520");

        Assert.False((await player.ResultAsync("isEnrolledInTournament", new { leaderBoard = "Monthly" })).GetProperty("success").GetBoolean());
        await EnrolAsync(player, "Monthly", 500);
        Assert.True((await player.ResultAsync("isEnrolledInTournament", new { leaderBoard = "Monthly" })).GetProperty("success").GetBoolean());
        // Enrolment belongs to one board: paying for Monthly leaves Daily unpaid.
        Assert.False((await player.ResultAsync("isEnrolledInTournament", new { leaderBoard = "Daily" })).GetProperty("success").GetBoolean());
        var twice = await player.ResultAsync("subtractVarelForTournament", new { amount = 500, isTournamentFee = true, leaderBoard = "Monthly" });
        Assert.Equal("AlreadyEnrolled", twice.GetProperty("code").GetString());
        // 520 - 500 = 20 shows that the refused second payment took nothing.
        Assert.Equal(20m, await player.BalanceAsync("VRL"));

        // A new period needs a new fee.
        server.Clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.False((await player.ResultAsync("isEnrolledInTournament", new { leaderBoard = "Monthly" })).GetProperty("success").GetBoolean());
    }

    // Prizes are paid at once only to accounts older than the period, so the players are made the day before.
    private static async Task<ServerHarness> StartWithOldAccountsAsync(DateTimeOffset now, int count, List<Player> players)
    {
        // Accounts are made eight days before now, which also puts them before the start of a
        // weekly period that now lies in. The list is filled in login order, so index 0 is the
        // oldest account.
        var server = await ServerHarness.StartAsync(start: now.AddDays(-8));
        for (var i = 0; i < count; i++)
            players.Add(await server.LoginAsync());
        // Moves on to the wanted time only after the logins; the other way round the accounts
        // would be as young as the period.
        server.Clock.Now = now;
        return server;
    }

    [Fact]
    public async Task The_top_enrolled_player_is_paid_the_prize_once_even_when_the_server_was_down_at_the_reset()
    {
        var players = new List<Player>();
        await using var server = await StartWithOldAccountsAsync(ServerHarness.DefaultStart, 3, players);
        var (champion, runnerUp, unenrolledBest) = (players[0], players[1], players[2]);
        foreach (var p in new[] { champion, runnerUp })
        {
            await server.CreditAsync(p.PlayerId, "VRL", "10");
            await EnrolAsync(p, "PlayerScore", 10);
        }
        await champion.EarnAsync(server, harvests: 3);
        await runnerUp.EarnAsync(server, harvests: 2);
        // The highest score comes from a player who paid no fee, so a prize chosen from the board
        // alone would go to the wrong one.
        await unenrolledBest.EarnAsync(server, harvests: 5);

        // The week ends (Monday 2026-12-28 00:00 UTC) while the server is stopped.
        await server.RestartAsync(whileDown: () => server.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 5, TimeSpan.Zero));
        // The prize is polled for, as the restart returning does not show that the payment is
        // finished.
        await WaitForAsync(async () => await champion.BalanceAsync("BTC") == 17000m);

        // A second restart and two requests give the settlement fresh chances to run; a repeated
        // payment would make the balance 34000 and the prize rows 2.
        await server.RestartAsync();
        await champion.ResultAsync("isEnrolledInTournament", new { leaderBoard = "PlayerScore" });
        await champion.GetJsonAsync("api/v1/leaderboards/PlayerScore");

        Assert.Equal(17000m, await champion.BalanceAsync("BTC"));
        Assert.Equal(1, await PrizeRowsAsync(server, champion));
        Assert.Equal(0m, await runnerUp.BalanceAsync("BTC"));
        Assert.Equal(0m, await unenrolledBest.BalanceAsync("BTC"));
    }

    [Fact]
    public async Task Equal_scores_give_the_prize_to_whoever_reached_the_score_first()
    {
        var players = new List<Player>();
        await using var server = await StartWithOldAccountsAsync(ServerHarness.DefaultStart, 2, players);
        var (first, second) = (players[0], players[1]);
        // The second player enrols before the first, so the expected winner cannot come from the
        // order of enrolment.
        foreach (var p in new[] { second, first })
        {
            await server.CreditAsync(p.PlayerId, "VRL", "10");
            await EnrolAsync(p, "Daily", 10);
        }
        await first.EarnAsync(server, harvests: 1);
        // The minute between the two harvests makes the time reached differ while the scores stay
        // equal.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await second.EarnAsync(server, harvests: 1);

        server.Clock.Now = new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);
        // The balances are read right after this request without polling, so the first call past
        // the reset must not return before the day is settled.
        await second.ResultAsync("getPoints");
        Assert.Equal(17000m, await first.BalanceAsync("BTC"));
        Assert.Equal(0m, await second.BalanceAsync("BTC"));
    }

    /// <summary>
    /// The number says how many clock reads still see the old day before time jumps past midnight.
    /// Trying several values moves the change of day to different points inside the fee request.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public async Task A_fee_paid_as_the_day_ends_never_buys_a_settled_period_and_the_best_entrant_is_paid_once(int readsBeforeMidnight)
    {
        var midnight = new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);
        var players = new List<Player>();
        await using var server = await StartWithOldAccountsAsync(midnight.AddMinutes(-1), 2, players);
        var (early, late) = (players[0], players[1]);
        foreach (var p in new[] { early, late })
            await server.CreditAsync(p.PlayerId, "VRL", "10");
        await EnrolAsync(early, "Daily", 10);
        await early.EarnAsync(server, harvests: 1);
        // The late player has the better score but no enrolment yet, so the fee alone decides
        // whether that score can win the day.
        await late.EarnAsync(server, harvests: 2);

        // The late player pays at 23:59:59.999; midnight passes somewhere inside that request.
        server.Clock.Now = midnight.AddMilliseconds(-1);
        server.Clock.JumpAfterReads(readsBeforeMidnight, midnight.AddMilliseconds(1));
        await EnrolAsync(late, "Daily", 10);
        // The day is over from here on, even if the request read the clock too few times to reach
        // the jump.
        server.Clock.Now = midnight.AddSeconds(1);
        await early.ResultAsync("getPoints");

        // Exactly one fee row may exist, and its reference tells which day was bought. Both days
        // are valid outcomes; the prize only has to match the one recorded.
        var fee = Assert.Single(await Functions.BalanceTests.LedgerAsync(server, late, "VRL"), r => r.Reason == "tournament-fee");
        int[] prizes = [await PrizeRowsAsync(server, early, "Daily:2026-12-23"), await PrizeRowsAsync(server, late, "Daily:2026-12-23")];
        if (fee.Reference == "Daily:2026-12-23")
        {
            // Enrolled before the day was settled: the better score wins it.
            Assert.Equal([0, 1], prizes);
        }
        else
        {
            Assert.Equal("Daily:2026-12-24", fee.Reference);
            // The late fee bought the new day, which leaves the early player as the only entrant
            // of the old one despite the lower score.
            Assert.Equal([1, 0], prizes);
            Assert.True((await late.ResultAsync("isEnrolledInTournament", new { leaderBoard = "Daily" })).GetProperty("success").GetBoolean());
        }
        // The 10 credited were spent once, whichever day the fee went to.
        Assert.Equal(0m, await late.BalanceAsync("VRL"));
    }

    [Fact]
    public async Task A_flagged_or_new_top_entrant_is_passed_over_and_the_next_eligible_entrant_is_paid_at_once()
    {
        var players = new List<Player>();
        await using var server = await StartWithOldAccountsAsync(ServerHarness.DefaultStart, 2, players);
        var (cheat, honest) = (players[0], players[1]);
        // Logs in on the day being played, so this account is not older than the Daily period,
        // unlike the two made eight days earlier.
        var newcomer = await server.LoginAsync();
        foreach (var p in new[] { cheat, honest, newcomer })
        {
            await server.CreditAsync(p.PlayerId, "VRL", "10");
            await EnrolAsync(p, "Daily", 10);
        }
        await cheat.EarnAsync(server, harvests: 6);
        await newcomer.EarnAsync(server, harvests: 4);
        await honest.EarnAsync(server, harvests: 2);
        // The cheat's next batch harvests a field it never planted.
        var farm = cheat.Farm(server);
        farm.Forge(FarmPlay.Harvest(3), farm.Now);
        Assert.False((await cheat.SyncAsync(farm)).Accepted);
        // The refused journal does not take the earlier score off the board: the cheat still leads
        // with 6 harvests, so being passed over happens at the prize and not in the ranking.
        var board = (await honest.GetJsonAsync("api/v1/leaderboards/Daily")).GetProperty("leaderboard");
        Assert.Equal([cheat.PlayerId, newcomer.PlayerId, honest.PlayerId], board.EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));

        server.Clock.Now = new DateTimeOffset(2026, 12, 24, 0, 0, 1, TimeSpan.Zero);
        await honest.ResultAsync("getPoints");
        // Third on the board, the honest player gets the whole prize, and the two ahead get
        // nothing.
        Assert.Equal((0m, 0m, 17000m), (await cheat.BalanceAsync("BTC"), await newcomer.BalanceAsync("BTC"), await honest.BalanceAsync("BTC")));
        Assert.Contains(server.Logs, l => l.Message.Contains($"player {cheat.PlayerId} ranked first but was passed over: the farm journal was refused"));
        var held = new StringWriter();
        // Runs the admin listing on the server's own storage and clock, to show that no prize is
        // being held back for the two who were passed over.
        await Tillora.Server.Admin.AdminCommand.RunAsync(["prizes", .. server.AdminStorageArgs()], held, server.Clock);
        Assert.Contains("(no prize is waiting", held.ToString());
    }

    /// <summary>
    /// Checks the condition up to 100 times with 50 ms between tries and returns at the first
    /// success. Time spent inside the condition comes on top of the 5 s.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition())
                return;
            await Task.Delay(50);
        }
        Assert.Fail("The condition did not come true within 5 s");
    }
}
