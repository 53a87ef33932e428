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

    /// <summary>
    /// The player's score in the open period of every statistic: one statement reads whether each
    /// current period is settled and the player's value in it; a settled period (a server whose clock
    /// is behind another's) moves on to the next and is read again.
    /// </summary>
    public Task<List<StatisticValue>> CurrentAsync(long playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        return store.ReadAsync(async (s, token) =>
        {
            var periods = StatisticPeriods.All.Select(statistic => StatisticPeriods.At(statistic, now)).ToArray();
            while (true)
            {
                var read = await s.PeriodScoresAsync(playerId, periods.Select(p => (p.Statistic, p.Key)).ToArray(), token);
                if (!read.Any(r => r.Settled))
                    return periods.Select((period, i) => new StatisticValue
                    {
                        StatisticName = period.Statistic,
                        PeriodKey = period.Key,
                        Value = read[i].Value,
                    }).ToList();
                for (var i = 0; i < periods.Length; i++)
                {
                    if (read[i].Settled)
                        periods[i] = StatisticPeriods.At(periods[i].Statistic, periods[i].End);
                }
            }
        }, ct);
    }
}
