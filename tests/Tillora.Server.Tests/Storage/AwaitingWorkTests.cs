/*
 * Checks the store's awaiting reads and writes on a running test server, partly through HTTP calls
 * and partly through server.Store. The first test blocks the database worker threads with gated
 * synchronous reads and requires a list of requests to answer meanwhile. Two more check that
 * writers of one player take turns, whether the player is named in the write's scope or held later
 * by HoldPlayersAsync. The last settles leaderboard weeks directly in the store and checks which
 * week's score an upload then answers. The tests of worker threads and of the later hold run only
 * on PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Tillora.Contracts.Functions;
using Tillora.Server.Hosting;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>The calls that run most await the database instead of holding a thread while it answers.</summary>
public sealed class AwaitingWorkTests
{
    [SkippableFact]
    public async Task Every_request_answers_while_synchronous_work_holds_every_database_worker_thread()
    {
        Skip.If(!ServerHarness.UsesPostgres, ServerHarness.NeedsPostgres);
        // The pool as deployed: synchronous work takes at most a slot a worker thread, the requests the rest.
        await using var server = await ServerHarness.StartAsync();
        // Both casts hold only because a run without PostgreSQL was skipped above. The count
        // decides how many blocking reads are needed to leave no worker thread free.
        var workers = ((PostgresGameStore)((GuardedGameStore)server.Store).Inner).WorkerCount;
        using var browser = new CashOutBrowser();
        // Kept in a variable so that the second login below returns to this existing account
        // instead of creating another.
        var customId = "device-" + Guid.NewGuid().ToString("N");
        var player = await server.LoginAsync(customId);
        var newcomer = await server.LoginAsync();
        // An account of its own, because the logout runs at the same time as the other calls and
        // must not end a session they use.
        var leaving = await server.LoginAsync();
        // Covers the withdrawal of 10 below, and the link makes the cash-out config answer
        // lightningLinked as true. Setup comes before the workers are blocked, since a step that
        // needed one would wait on the gate.
        await server.CreditAsync(player.PlayerId, "PT", "1000");
        await browser.LinkAsync(player);
        // A harvest played but not yet sent: its upload writes the farm, the day and the scores.
        var farm = player.Farm(server);
        // The harvest is played only after the clock has passed the first field's wait.
        server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
        farm.Do(FarmPlay.Harvest(0));

        // Synchronous work on every worker thread, each stopped until the calls below have answered.
        using var gate = new ManualResetEventSlim();
        // ToList starts the reads now; a lazy Select would not call ReadAsync until the finally
        // block enumerated it. The 60 second limit outlasts the 20 seconds given to the calls, so
        // the threads are still held when the calls are judged, yet a gate that is never set
        // cannot hold them forever.
        var held = Enumerable.Range(0, workers)
            .Select(_ => server.Store.ReadAsync(_ => gate.Wait(TimeSpan.FromSeconds(60)), CancellationToken.None))
            .ToList();
        try
        {
            // The claim needs the spinId that the spin answers, so these two run in sequence while
            // the other calls run beside them.
            async Task<JsonElement> SpinAndClaimAsync()
            {
                var spinId = (await player.ResultAsync("SpinWheel")).GetProperty("spinId").GetString();
                return await player.ResultAsync("UpdateBalance", new { amount = 1, type = "Spinner", symbol = "BTC", spinId });
            }
            async Task<bool> Succeeds(Task<JsonElement> result) => (await result).GetProperty("success").GetBoolean();
            // The calls start as the array is built, so they compete with each other as well as
            // with the held threads. Each task gives true only for the expected answer, and that
            // can be a refusal: the advert report passes when its code is NoVerifiedView.
            var calls = new (string Call, Task<bool> Answered)[]
            {
                ("login", Task.Run(async () => await server.LoginAsync() is not null)),
                ("login with its figures", Task.Run(async () => await server.LoginAsync(customId, virtualCurrency: true) is not null)),
                ("GetBalance", Task.Run(async () => await player.BalanceAsync("BTC") >= 0)),
                ("UpdateHighScore", Succeeds(player.ResultAsync("UpdateHighScore", new { amount = 1 }))),
                ("board", Task.Run(async () => (await player.GetJsonAsync("api/v1/leaderboards/PlayerScore?maxResults=10")).ValueKind == JsonValueKind.Object)),
                ("around-player", Task.Run(async () => (await player.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player?maxResults=10")).ValueKind == JsonValueKind.Object)),
                ("farm upload", Task.Run(async () => (await player.SyncAsync(farm)).Accepted)),
                ("wheel spin and claim", Succeeds(SpinAndClaimAsync())),
                ("advert report", Task.Run(async () => (await player.ResultAsync("UpdateBalance", new { amount = 1, type = "On interstitial", symbol = "VRL" }))
                    .GetProperty("code").GetString() == "NoVerifiedView")),
                ("follow reward", Succeeds(player.ResultAsync("UpdateBalance", new { amount = 1, type = "Follow", symbol = "BTC", linkId = "news" }))),
                ("referral", Succeeds(newcomer.ResultAsync("RedeemReferral", new { referralCode = player.PlayerId }))),
                ("withdraw", Succeeds(player.ResultAsync("withdraw", new { amount = 10 }))),
                ("cash-out config", Task.Run(async () => (await player.GetJsonAsync("api/v1/cashout/config")).GetProperty("lightningLinked").GetBoolean())),
                ("hasDayPassed", Task.Run(async () => (await player.CallAsync("hasDayPassed")).Status == HttpStatusCode.OK)),
                ("account", Task.Run(async () => (await player.GetJsonAsync("api/v1/account")).GetProperty("playerId").GetString() == player.PlayerId)),
                ("inventory", Task.Run(async () => (await player.GetJsonAsync("api/v1/inventory")).ValueKind == JsonValueKind.Object)),
                ("logout", Task.Run(async () => (await leaving.SendAsync(HttpMethod.Post, "api/v1/auth/logout")).StatusCode == HttpStatusCode.NoContent)),
            };
            var all = Task.WhenAll(calls.Select(c => c.Answered));
            // WhenAny ends the wait after 20 seconds without throwing, so the assertions below can
            // name the calls that are stuck.
            await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(20)));
            // Must come before the next assertion, because reading Result of an unfinished task
            // would block there instead of failing.
            Assert.Empty(calls.Where(c => !c.Answered.IsCompleted).Select(c => c.Call + " waited for a database worker thread"));
            Assert.Empty(calls.Where(c => !c.Answered.Result).Select(c => c.Call + " answered, but not as it should"));
        }
        finally
        {
            // Runs after a failed assertion too. The held reads still use the gate and the server,
            // so they are awaited before either is disposed.
            gate.Set();
            await Task.WhenAll(held);
        }
    }

    [Fact]
    public async Task Awaiting_writes_of_one_player_read_and_credit_one_at_a_time()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // The login gives the public id, while the store's scopes, balances and ledger go by the
        // internal one.
        var id = await server.Store.ReadAsync(s => s.FindPlayerByPublicId(player.PlayerId)!.Id, CancellationToken.None);
        var now = server.Clock.GetUtcNow().UtcTicks;

        // A window of three credits, checked and paid in one transaction: the check must see every
        // credit committed before it, so however many race, three are paid.
        var paid = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() =>
            server.Store.WriteAsync(WriteScope.Player(id), async (s, ct) =>
            {
                // With two credits committed the count is 2 and this write pays the third; the
                // next one counts 3 and returns false. If two writers could both count 2, four
                // would be paid.
                if (await s.CountLedgerSinceAsync(id, "reward:test", 0, ct) >= 3)
                    return false;
                // A null result means no change was made, so the write counts as unpaid.
                return await s.TryChangeBalanceAsync(id, "PT", 1, "reward:test", null, now, ct) is not null;
            }, CancellationToken.None))));

        Assert.Equal(3, paid.Count(p => p));
        // Compares what was stored with what was reported: three credits of 1 make 3, and a credit
        // that was paid but not reported would show here.
        Assert.Equal(3, await server.Store.ReadAsync(s => s.GetBalance(id, "PT"), CancellationToken.None));
    }

    [SkippableFact]
    public async Task Awaiting_work_that_holds_a_player_later_keeps_the_players_writers_out_until_it_commits()
    {
        Skip.If(!ServerHarness.UsesPostgres, ServerHarness.NeedsPostgres);
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var id = await server.Store.ReadAsync(s => s.FindPlayerByPublicId(player.PlayerId)!.Id, CancellationToken.None);
        var now = server.Clock.GetUtcNow().UtcTicks;
        // The two sources fix the order: held tells the test that the player is taken, and release
        // lets the first transaction go on to its credit and commit.
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();

        // The hold is the transaction's first statement, so it goes out with the transaction's own scope.
        var first = server.Store.WriteAsync(WriteScope.Shared, async (s, ct) =>
        {
            // The Shared scope names no player, so this call alone is what keeps the second writer
            // out.
            await s.HoldPlayersAsync([id], ct);
            held.TrySetResult();
            await release.Task;
            return await s.TryChangeBalanceAsync(id, "PT", 5, "reward:test", null, now, ct);
        }, CancellationToken.None);
        // Waiting for first as well keeps the test from hanging if the transaction fails before it
        // signals; the next line then shows its exception.
        await Task.WhenAny(held.Task, first);
        Assert.False(first.IsFaulted, first.Exception?.ToString());
        var second = server.Store.WriteAsync(WriteScope.Player(id), (s, ct) => s.GetBalanceAsync(id, "PT", ct), CancellationToken.None);
        // The delay is expected to win. Half a second gives a writer that is not kept out time to
        // finish and be caught.
        await Task.WhenAny(second, Task.Delay(TimeSpan.FromMilliseconds(500)));
        Assert.False(second.IsCompleted, "a writer of the player ran while another transaction held the player");

        release.SetResult();
        Assert.Equal(5, await first);
        // The second write was queued before the credit was made, yet it reads 5. That is possible
        // only if it read after the first had committed.
        Assert.Equal(5, await second);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_score_report_after_the_weeks_prize_was_settled_answers_the_first_open_weeks_score(int settledWeeks)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var id = await server.Store.ReadAsync(s => s.FindPlayerByPublicId(player.PlayerId)!.Id, CancellationToken.None);
        var now = server.Clock.GetUtcNow();
        var week = StatisticPeriods.At(StatisticNames.PlayerScore, now);
        await server.Store.WriteAsync(WriteScope.Shared, s =>
        {
            var period = week;
            // With settledWeeks 2, the current week gets score 7 and a prize row, the next gets 8
            // and a prize row, and the one after gets 42 and stays open.
            for (var i = 0; i < settledWeeks; i++)
            {
                s.SubmitBest(period.Statistic, period.Key, id, 7 + i, now.UtcTicks);
                s.TryInsertPrize(period.Statistic, period.Key, null, 0, now.UtcTicks);
                // The end of one period falls in the following one, so looking up that instant
                // steps forward a week.
                period = StatisticPeriods.At(period.Statistic, period.End);
            }
            s.SubmitBest(period.Statistic, period.Key, id, 42, now.UtcTicks);
            return 0;
        }, CancellationToken.None);

        var answer = await player.ResultAsync("UpdateHighScore", new { amount = 1 });

        // An answer of 7 or 8 would come from a settled week, and 1 would mean the lower report
        // had replaced the open week's best.
        Assert.Equal("42", answer.GetProperty("data").GetString());
    }
}
