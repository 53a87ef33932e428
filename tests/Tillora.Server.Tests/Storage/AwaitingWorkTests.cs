using Tillora.Contracts.Functions;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>The calls that run most await the database instead of holding a thread while it answers.</summary>
public sealed class AwaitingWorkTests
{
    [SkippableFact]
    public async Task Logins_balances_score_reports_and_boards_answer_while_every_database_worker_thread_is_held()
    {
        Skip.If(!ServerHarness.UsesPostgres, ServerHarness.NeedsPostgres);
        // Room in the pool for the held work and the calls.
        await using var server = await ServerHarness.StartAsync(new() { ["Storage:MaxPoolSize"] = $"{PostgresGameStore.WorkerCount + 8}" });
        var customId = "device-" + Guid.NewGuid().ToString("N");
        var player = await server.LoginAsync(customId);
        Assert.Equal(0m, await player.BalanceAsync("BTC"));

        // Synchronous work on every worker thread, each stopped until the calls below have answered.
        using var gate = new ManualResetEventSlim();
        var held = Enumerable.Range(0, PostgresGameStore.WorkerCount)
            .Select(_ => server.Store.ReadAsync(_ => gate.Wait(TimeSpan.FromSeconds(60)), CancellationToken.None))
            .ToList();
        try
        {
            var calls = Task.WhenAll(
                server.LoginAsync(),
                server.LoginAsync(customId, virtualCurrency: true),
                player.BalanceAsync("BTC"),
                player.ResultAsync("UpdateHighScore", new { amount = 1 }),
                player.GetJsonAsync("api/v1/leaderboards/PlayerScore?maxResults=10"),
                player.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player?maxResults=10"));
            var answered = await Task.WhenAny(calls, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(answered == calls, "the calls waited for a database worker thread");
            await calls;
        }
        finally
        {
            gate.Set();
            await Task.WhenAll(held);
        }
    }

    [Fact]
    public async Task Awaiting_writes_of_one_player_read_and_credit_one_at_a_time()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var id = await server.Store.ReadAsync(s => s.FindPlayerByPublicId(player.PlayerId)!.Id, CancellationToken.None);
        var now = server.Clock.GetUtcNow().UtcTicks;

        // A window of three credits, checked and paid in one transaction: the check must see every
        // credit committed before it, so however many race, three are paid.
        var paid = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() =>
            server.Store.WriteAsync(WriteScope.Player(id), async (s, ct) =>
            {
                if (await s.CountLedgerSinceAsync(id, "reward:test", 0, ct) >= 3)
                    return false;
                return await s.TryChangeBalanceAsync(id, "PT", 1, "reward:test", null, now, ct) is not null;
            }, CancellationToken.None))));

        Assert.Equal(3, paid.Count(p => p));
        Assert.Equal(3, await server.Store.ReadAsync(s => s.GetBalance(id, "PT"), CancellationToken.None));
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
            for (var i = 0; i < settledWeeks; i++)
            {
                s.SubmitBest(period.Statistic, period.Key, id, 7 + i, now.UtcTicks);
                s.TryInsertPrize(period.Statistic, period.Key, null, 0, now.UtcTicks);
                period = StatisticPeriods.At(period.Statistic, period.End);
            }
            s.SubmitBest(period.Statistic, period.Key, id, 42, now.UtcTicks);
            return 0;
        }, CancellationToken.None);

        var answer = await player.ResultAsync("UpdateHighScore", new { amount = 1 });

        Assert.Equal("42", answer.GetProperty("data").GetString());
    }
}
