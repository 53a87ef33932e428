/*
 * Tests how the server bounds the coin counter that players report as their score. The counter is
 * a running total, and what it may reach grows with the server's clock by a rate per second, plus
 * a burst; growth beyond that is cut off and flags the score, which later holds back a prize. The
 * tests move the clock, report counters by function call or by the statistics route, then read
 * boards, flags, balances and admin output. Order matters: the clock has to move before a report
 * for its growth to be allowed, and past a period's end before its prize is looked for.
 */
using System.Net;
using System.Text.Json;
using Tillora.Server.Admin;
using Tillora.Server.Settings;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

public sealed class ScoreCounterTests
{
    /// <summary>
    /// The farm at its best, from the game's own content: every field open, every yield step bought
    /// (the first quantity step sets the step to 1 whatever it is worth, every later one adds its
    /// count: ten level milestones of 2, the seed offers, the first three diamond offers and the
    /// field's doubling coin offers), the growth time divided by 5 (four speed milestones), and two
    /// growth cycles running at once (the one started at load and the one started by harvesting a
    /// stored bank).
    /// </summary>
    private sealed record BestFarm(decimal CoinsPerSecond, decimal Bank)
    {
        /// <summary>
        /// Sums rate and bank over the fields in the content files, so a change to that content
        /// moves the figures the default settings are checked against.
        /// </summary>
        public static BestFarm FromContent()
        {
            var content = Path.Combine(RepositoryRoot(), "src", "Tillora.Farm", "content");
            using var fields = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "fields.json")));
            using var shop = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "shop.json")));
            // Kept in file order, because a coin offer's zero-based position in the whole list,
            // not among its field's offers, decides below whether it doubles a yield.
            var coinOffers = shop.RootElement.GetProperty("coin").EnumerateArray().ToList();
            var shared = Enumerable.Repeat(2, 10)
                .Concat(shop.RootElement.GetProperty("seed").EnumerateArray().Select(e => e.GetProperty("times").GetInt32()))
                .Concat(shop.RootElement.GetProperty("diamond").EnumerateArray().Take(3).Select(e => e.GetProperty("times").GetInt32()))
                .ToList();
            decimal rate = 0, bank = 0;
            foreach (var field in fields.RootElement.GetProperty("fields").EnumerateArray())
            {
                var id = field.GetProperty("idField").GetInt32();
                // Odd coin offers double their target field's yield; even ones turn on auto-harvest.
                var doublings = coinOffers.Where((o, i) => i % 2 == 1 && o.GetProperty("idTarget").GetInt32() == id).Select(_ => 2);
                var steps = shared.Concat(doublings).ToList();
                // Giving the first step the smallest count loses the least: counts 2, 2 and 3 make
                // 1 + 7 - 2 = 6, and the field then yields 1 + 6 = 7 times its base quantity.
                var step = 1 + steps.Sum() - steps.Min();
                var yield = field.GetProperty("quantityCoinGoc").GetDecimal() * (1 + step);
                var time = field.GetProperty("timeGoc").GetDecimal() / 5;
                rate += 2 * yield / time;
                // The bank is a one-off amount, so it is not divided by time; it is compared with
                // the burst, while the rate is compared with the bound per second.
                bank += 2 * yield;
            }
            return new BestFarm(rate, bank);
        }

        /// <summary>
        /// Walks up from the test binaries until a folder holds the solution file, so the content
        /// is read from the source tree and the tests have to run inside a checkout.
        /// </summary>
        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tillora.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("The repository root (Tillora.slnx) was not found above the test folder.");
        }
    }

    /// <summary>
    /// Sends the same running total by either way in; a path other than "function" goes to the
    /// statistics route. The bodies differ: a function's answer sits under "result", while the
    /// statistics route puts its error code at the top level.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> ReportAsync(Player player, string path, long counter)
    {
        if (path == "function")
            return await player.CallAsync("UpdateHighScore", new { amount = counter });
        var response = await player.SendAsync(HttpMethod.Post, "api/v1/statistics",
            new { statistics = new[] { new { statisticName = "PlayerScore", value = counter } } });
        // The clone keeps the element usable apart from the document it was parsed from.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Takes the first row around the player as the player's own; an empty board reads as 0, so 0
    /// does not tell a missing row from a zero score.
    /// </summary>
    private static async Task<long> ScoreAsync(Player player, string statistic)
    {
        var rows = (await player.GetJsonAsync($"api/v1/leaderboards/{statistic}/around-player")).GetProperty("leaderboard");
        return rows.GetArrayLength() == 0 ? 0 : rows[0].GetProperty("value").GetInt64();
    }

    /// <summary>
    /// Counts the statistics whose score is flagged in the period the server's clock is in now.
    /// Call it before moving the clock into another period, or it looks at that period's flags
    /// instead.
    /// </summary>
    private static Task<int> FlagsAsync(ServerHarness server, Player player) =>
        server.Store.ReadAsync(s =>
        {
            var id = s.FindPlayerByPublicId(player.PlayerId)!.Id;
            return Tillora.Server.Leaderboards.StatisticPeriods.All.Count(stat =>
                s.IsScoreFlagged(stat, Tillora.Server.Leaderboards.StatisticPeriods.At(stat, server.Clock.Now).Key, id));
        }, CancellationToken.None);

    /// <summary>
    /// Runs the admin command in the test process on the server's own storage and clock, so it sees
    /// the same prizes and periods as the server. The storage arguments follow the command's own
    /// words.
    /// </summary>
    private static async Task<(int Code, string Output)> AdminAsync(ServerHarness server, params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommand.RunAsync([.. args, .. server.AdminStorageArgs()], output, server.Clock);
        return (code, output.ToString());
    }

    [Fact]
    public async Task The_bound_is_what_the_games_content_can_yield_and_a_best_play_run_is_never_clamped_and_paid_at_once()
    {
        var farm = BestFarm.FromContent();
        var defaults = new ScoreSettings();
        // Together with the next check this brackets the default: if the content yields 1000 a
        // second, the setting has to lie from 1000 to 1010, so richer and poorer content both fail
        // the test.
        Assert.True(defaults.MaxCoinsPerSecond >= farm.CoinsPerSecond,
            $"The default bound {defaults.MaxCoinsPerSecond}/s is below what the content yields ({farm.CoinsPerSecond:F0}/s)");
        Assert.True(defaults.MaxCoinsPerSecond <= farm.CoinsPerSecond * 1.01m, "The default bound is no looser than the content needs");
        Assert.True(defaults.BurstCoins >= farm.Bank, $"The burst {defaults.BurstCoins} must cover every bank at its largest ({farm.Bank:F0})");

        // A player whose account is a second old when the day starts plays the day at the best rate
        // the content allows, from the first second on.
        var dayStart = new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero);
        // Both players log in before the day begins, because an account younger than the period
        // has its prize held even when its score is honest.
        await using var server = await ServerHarness.StartAsync(start: dayStart.AddSeconds(-1));
        var player = await server.LoginAsync();
        var rival = await server.LoginAsync();
        server.Clock.Now = dayStart;
        foreach (var p in new[] { player, rival })
        {
            await server.CreditAsync(p.PlayerId, "VRL", "10");
            Assert.True((await p.ResultAsync("subtractVarelForTournament", new { amount = 10, isTournamentFee = true, leaderBoard = "Daily" })).GetProperty("success").GetBoolean());
        }
        long counter = 0;
        // Advances the clock first, then reports the new total, so the server has already allowed
        // for the time in which the coins grew.
        async Task PlayAsync(TimeSpan span, string path)
        {
            server.Clock.Advance(span);
            // Rounded down so that the total never passes what the rate gives: at 2.5 a second, 3
            // seconds add 7, not 8.
            counter += (long)Math.Floor(farm.CoinsPerSecond * (decimal)span.TotalSeconds);
            var (status, body) = await ReportAsync(player, path, counter);
            Assert.Equal(HttpStatusCode.OK, status);
            if (path == "function")
            {
                Assert.True(body.GetProperty("result").GetProperty("success").GetBoolean(), body.ToString());
                Assert.Empty(body.GetProperty("logs").EnumerateArray());
            }
        }

        // Reports once a minute for an hour, alternating the two ways in, then a long break with the
        // auto-harvest banks filling, harvested in one go, then the bank of every field at once.
        for (var minute = 0; minute < 60; minute++)
            await PlayAsync(TimeSpan.FromMinutes(1), minute % 2 == 0 ? "function" : "statistics");
        await PlayAsync(TimeSpan.FromHours(5), "function");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // A full bank arrives only one second after the last report, so this jump leans on the
        // burst rather than on elapsed time.
        counter += (long)farm.Bank;
        Assert.True((await player.ResultAsync("UpdateHighScore", new { amount = counter })).GetProperty("success").GetBoolean());
        await rival.ResultAsync("UpdateHighScore", new { amount = 1000 });

        // Equality with the full counter shows that nothing was cut on the way, neither over the
        // long break nor at the bank.
        Assert.Equal(counter, await ScoreAsync(player, "Daily"));
        Assert.Equal(counter, await ScoreAsync(player, "Monthly"));
        Assert.Equal(0, await FlagsAsync(server, player));
        Assert.DoesNotContain(server.Logs, l => l.Message.Contains("clamped"));

        // The day has to be over before its prize is due. The balance then shows the prize without
        // an admin step, and the admin list shows none waiting.
        server.Clock.Now = dayStart.AddDays(1);
        await player.ResultAsync("getPoints");
        Assert.Equal(17000m, await player.BalanceAsync("BTC"));
        Assert.Contains("(no prize is waiting", (await AdminAsync(server, "prizes")).Output);
    }

    [Theory]
    [InlineData("function")]
    [InlineData("statistics")]
    public async Task A_counter_that_goes_down_is_refused_and_an_impossible_jump_is_clamped_and_flagged(string path)
    {
        // Small round limits make the allowance easy to follow: after 60 seconds it is 60 × 10 +
        // 100 = 700, so the first report of 500 passes whole.
        await using var server = await ServerHarness.StartAsync(new() { ["Scores:MaxCoinsPerSecond"] = "10", ["Scores:BurstCoins"] = "100" });
        var player = await server.LoginAsync();

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(player, path, 500)).Status);
        // One below the last counter is enough for a refusal, which leaves the score at 500 and
        // raises no flag. The function reports it inside its result, the statistics route as a
        // conflict.
        var (status, body) = await ReportAsync(player, path, 499);
        if (path == "function")
            Assert.Equal("CounterDecreased", body.GetProperty("result").GetProperty("code").GetString());
        else
            Assert.Equal((HttpStatusCode.Conflict, "CounterDecreased"), (status, body.GetProperty("code").GetString()));
        Assert.Equal(500, await ScoreAsync(player, "Daily"));
        Assert.Equal(0, await FlagsAsync(server, player));

        // Ten seconds later the farm can have yielded 60 × 10 + 100 + 10 × 10 = 800 in all, 300 more.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        (status, body) = await ReportAsync(player, path, 1_000_000);
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var statistic in new[] { "Daily", "PlayerScore", "Monthly" })
            Assert.Equal(800, await ScoreAsync(player, statistic));
        // One report feeds all three statistics, so a single clamped jump flags three scores.
        Assert.Equal(3, await FlagsAsync(server, player));
        Assert.Contains(server.Logs, l => l.Message.Contains("clamped"));

        // The reported counter is the new base: honest growth after it counts again, in full.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The growth is 1,000,050 - 1,000,000 = 50, within the 100 that ten seconds allow, so 800
        // becomes 850. Measured from the clamped 800 it would be another impossible jump.
        await ReportAsync(player, path, 1_000_050);
        Assert.Equal(850, await ScoreAsync(player, "PlayerScore"));
    }

    [Fact]
    public async Task A_flagged_winners_prize_is_held_listed_and_released_once_and_a_new_accounts_prize_can_be_refused()
    {
        // With no burst, the allowance is exactly one coin for each second. The clock starts
        // before the week under test, so the first two accounts are older than both periods.
        await using var server = await ServerHarness.StartAsync(new() { ["Scores:MaxCoinsPerSecond"] = "1", ["Scores:BurstCoins"] = "0" },
            start: new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
        var cheat = await server.LoginAsync();
        var honest = await server.LoginAsync();
        server.Clock.Now = ServerHarness.DefaultStart;
        // Logs in only after the clock has moved into the week, which makes this account younger
        // than the weekly period.
        var newcomer = await server.LoginAsync();
        foreach (var (p, board) in new[] { (cheat, "Daily"), (honest, "Daily"), (honest, "PlayerScore"), (newcomer, "PlayerScore") })
        {
            await server.CreditAsync(p.PlayerId, "VRL", "10");
            Assert.True((await p.ResultAsync("subtractVarelForTournament", new { amount = 10, isTournamentFee = true, leaderBoard = board })).GetProperty("success").GetBoolean());
        }
        // The cheat jumps far past what three days of play can yield; the board keeps only the allowed part.
        await cheat.ResultAsync("UpdateHighScore", new { amount = 100_000_000 });
        // 1,000 coins need 1,000 seconds, far less than has passed since this account was made, so
        // the score is not clamped.
        await honest.ResultAsync("UpdateHighScore", new { amount = 1_000 });
        // One hour allows exactly 3,600 coins, the total the newcomer reports next: the score
        // stays unflagged, and only the account's age can hold the prize.
        server.Clock.Advance(TimeSpan.FromHours(1));
        // The newcomer leads the weekly board honestly, but the account is younger than the week.
        await newcomer.ResultAsync("UpdateHighScore", new { amount = 3_600 });
        Assert.True(await ScoreAsync(cheat, "Daily") > await ScoreAsync(honest, "Daily"));

        // One second into the next week, so that both the day and the week are over.
        server.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 1, TimeSpan.Zero);
        await honest.ResultAsync("getPoints");
        Assert.Equal(0m, await cheat.BalanceAsync("BTC"));
        Assert.Equal(0m, await newcomer.BalanceAsync("BTC"));
        var listed = (await AdminAsync(server, "prizes")).Output;
        Assert.Contains($"Daily\t2026-12-23\t{cheat.PlayerId}\t17000\theld", listed);
        Assert.Contains($"PlayerScore\t2026-12-21\t{newcomer.PlayerId}\t17000\theld", listed);

        // A release pays the held prize and returns 0. Repeating it, or refusing it afterwards,
        // returns 1 and leaves the balance at 17000, so a prize is paid once.
        Assert.Equal(0, (await AdminAsync(server, "prize", "release", "Daily", "2026-12-23")).Code);
        Assert.Equal(17000m, await cheat.BalanceAsync("BTC"));
        var again = await AdminAsync(server, "prize", "release", "Daily", "2026-12-23");
        Assert.Equal(1, again.Code);
        Assert.Contains("already released", again.Output);
        Assert.Equal(1, (await AdminAsync(server, "prize", "refuse", "Daily", "2026-12-23")).Code);
        Assert.Equal(17000m, await cheat.BalanceAsync("BTC"));

        // A refusal is final as well: the later release returns 1 and pays nothing, and the prize
        // remains visible only in the full list.
        Assert.Equal(0, (await AdminAsync(server, "prize", "refuse", "PlayerScore", "2026-12-21")).Code);
        Assert.Equal(1, (await AdminAsync(server, "prize", "release", "PlayerScore", "2026-12-21")).Code);
        Assert.Equal(0m, await newcomer.BalanceAsync("BTC"));
        Assert.Contains("(no prize is waiting", (await AdminAsync(server, "prizes")).Output);
        Assert.Contains("refused", (await AdminAsync(server, "prizes", "all")).Output);
        // Exit code 1 answers a known board without a prize to release; 2 answers a board name the
        // command does not know, as the weekly board is called PlayerScore.
        Assert.Equal(1, (await AdminAsync(server, "prize", "release", "Monthly", "2026-12-01")).Code);
        Assert.Equal(2, (await AdminAsync(server, "prize", "release", "Weekly", "2026-12-21")).Code);
    }
}
