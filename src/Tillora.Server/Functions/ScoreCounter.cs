using Tillora.Contracts.Leaderboards;
using Tillora.Server.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>The outcome of one counter report.</summary>
internal sealed record CounterOutcome(bool Decreased, long LastCounter, long Credited, bool Clamped, List<StatisticValue> Scores)
{
    /// <summary>The board entries the report wrote, as committed, for the rank index.</summary>
    public List<(string Statistic, string PeriodKey, ScoreRow Row)> Written { get; init; } = [];

    public long ScoreOf(string statistic) => Scores.First(v => v.StatisticName == statistic).Value;
}

/// <summary>
/// Turns the game's lifetime counter of coins harvested into period scores. The server keeps each
/// player's last accepted counter; every report adds the counter's increase to the current period
/// of "Daily", "PlayerScore" and "Monthly". A counter below the last one is refused. An increase is
/// clamped to what the farm can yield: <see cref="ScoreSettings.MaxCoinsPerSecond"/> for every second
/// since the account was created, plus <see cref="ScoreSettings.BurstCoins"/>, minus what was already
/// credited; so an allowance left unused by one report (coins banked in the fields, harvested later)
/// carries over to the next. A clamped report flags the player's entries of those periods, and a
/// flagged winner's prize is held for an operator. Every entry written is passed on to the rank index
/// once the write has committed.
/// </summary>
internal sealed class ScoreCounter(IGameStore store, IRankIndex index, ServerSettings settings, TimeProvider clock, ILogger<ScoreCounter> logger)
{
    public bool IsInRange(long counter) => counter >= 0 && counter <= settings.Scores.MaxScore;

    /// <summary>
    /// Applies one report of <paramref name="counter"/>. The periods are chosen inside the write
    /// transaction, with the clock read there, which the settlement never overlaps.
    /// </summary>
    public async Task<CounterOutcome> ReportAsync(long playerId, long counter, CancellationToken ct)
    {
        var outcome = await store.WriteAsync([WriteScope.PeriodEntries, WriteScope.Player(playerId)], s =>
        {
            var now = clock.GetUtcNow();
            var player = s.GetPlayer(playerId)!;
            var state = s.GetScoreCounter(playerId);
            var last = state?.Counter ?? 0;
            var credited = state?.Credited ?? 0;
            if (counter < last)
                return new CounterOutcome(true, last, 0, false, CurrentScores(s, playerId, now));

            var increase = counter - last;
            var allowed = Allowance(now.UtcTicks - player.CreatedAt, credited);
            var credit = Math.Min(increase, allowed);
            var clamped = credit < increase;
            if (increase > 0)
                s.SetScoreCounter(playerId, counter, credited + credit, now.UtcTicks);

            var scores = new List<StatisticValue>(StatisticPeriods.All.Length);
            var written = new List<(string Statistic, string PeriodKey, ScoreRow Row)>(StatisticPeriods.All.Length);
            foreach (var statistic in StatisticPeriods.All)
            {
                var period = StatisticPeriods.OpenAt(s, statistic, now);
                var value = s.GetScore(statistic, period.Key, playerId)?.Value ?? 0;
                if (credit > 0)
                {
                    var row = s.SubmitBest(statistic, period.Key, playerId, value + credit, now.UtcTicks);
                    written.Add((statistic, period.Key, row));
                    value = row.Value;
                }
                if (clamped)
                    s.FlagScore(statistic, period.Key, playerId, increase, credit, now.UtcTicks);
                scores.Add(new StatisticValue { StatisticName = statistic, PeriodKey = period.Key, Value = value });
            }
            return new CounterOutcome(false, counter, credit, clamped, scores) { Written = written };
        }, ct);

        // The write is committed whatever happens next, so the index hears of it even when the caller gave up.
        foreach (var (statistic, periodKey, row) in outcome.Written)
            await index.ObserveAsync(statistic, periodKey, playerId, row.Value, row.ReachedAt, CancellationToken.None);

        if (outcome.Clamped)
            logger.LogWarning("Score report of player {PlayerId} clamped: the counter rose to {Counter}, of which {Credited} could have been harvested; flagged for the current periods",
                playerId, counter, outcome.Credited);
        return outcome;
    }

    // What the farm could have yielded over the account's life, less what was credited already.
    private long Allowance(long ageTicks, long credited)
    {
        var seconds = Math.Max(0, ageTicks) / (decimal)TimeSpan.TicksPerSecond;
        var possible = seconds * Math.Max(0, settings.Scores.MaxCoinsPerSecond) + Math.Max(0, settings.Scores.BurstCoins);
        var left = possible - credited;
        return left <= 0 ? 0 : left >= long.MaxValue ? long.MaxValue : (long)left;
    }

    private static List<StatisticValue> CurrentScores(IStoreSession s, long playerId, DateTimeOffset now) =>
        StatisticPeriods.All.Select(statistic =>
        {
            var period = StatisticPeriods.OpenAt(s, statistic, now);
            return new StatisticValue
            {
                StatisticName = statistic,
                PeriodKey = period.Key,
                Value = s.GetScore(statistic, period.Key, playerId)?.Value ?? 0,
            };
        }).ToList();
}
