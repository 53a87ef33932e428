using Tillora.Contracts.Leaderboards;
using Tillora.Server.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// What the game's score reports ("UpdateHighScore", the statistics update) get: the player's scores
/// of the current periods, as the replay of the farm journal made them (see <see cref="Farm.FarmSync"/>).
/// A reported counter is checked for its range and then only answered: it never becomes a score.
/// </summary>
internal sealed class ScoreCounter(IGameStore store, ServerSettings settings, TimeProvider clock)
{
    public bool IsInRange(long counter) => counter >= 0 && counter <= settings.Scores.MaxScore;

    /// <summary>The player's score in the open period of every statistic.</summary>
    public Task<List<StatisticValue>> CurrentAsync(long playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        return store.ReadAsync(s => StatisticPeriods.All.Select(statistic =>
        {
            var period = StatisticPeriods.OpenAt(s, statistic, now);
            return new StatisticValue
            {
                StatisticName = statistic,
                PeriodKey = period.Key,
                Value = s.GetScore(statistic, period.Key, playerId)?.Value ?? 0,
            };
        }).ToList(), ct);
    }
}
