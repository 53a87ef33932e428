using System.Threading.RateLimiting;
using Tillora.Contracts.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>
/// Reads the boards (scores are written by the coin counter reports). A rank is the number of
/// entries ahead of the player: an index range count over those entries, without a table scan.
/// </summary>
internal sealed class ScoreBoard(IGameStore store, ServerSettings settings, TimeProvider clock) : IDisposable
{
    public const int MaxResults = 100;

    private readonly PartitionedRateLimiter<long> _submissions = PartitionedRateLimiter.Create<long, long>(
        player => RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, settings.Scores.SubmissionsPerMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public bool IsInRange(long value) => value >= 0 && value <= settings.Scores.MaxScore;

    /// <summary>Takes one permit of the player's score-submission budget; false when it is used up.</summary>
    public bool TryTakeSubmission(long playerId)
    {
        using var lease = _submissions.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    /// <summary>The rows from <paramref name="start"/> of a period (the current one when no key is given).</summary>
    public Task<LeaderboardResponse> TopAsync(string statistic, string? periodKey, int start, int max, CancellationToken ct)
    {
        var current = StatisticPeriods.At(statistic, clock.GetUtcNow());
        var key = periodKey ?? current.Key;
        return store.ReadAsync(s => new LeaderboardResponse
        {
            StatisticName = statistic,
            PeriodKey = key,
            NextReset = current.End,
            Leaderboard = ToEntries(s.GetRange(statistic, key, start, max), start),
        }, ct);
    }

    /// <summary>
    /// The player's row and its neighbours in the current period, centred on the player; an empty
    /// list when the player has no score in the period. Carries the next reset time.
    /// </summary>
    public Task<LeaderboardResponse> AroundAsync(string statistic, long playerId, int max, CancellationToken ct)
    {
        var current = StatisticPeriods.At(statistic, clock.GetUtcNow());
        return store.ReadAsync(s =>
        {
            var entries = new List<LeaderboardEntry>();
            if (s.GetScore(statistic, current.Key, playerId) is { } own)
            {
                var rank = s.CountAhead(statistic, current.Key, own);
                var start = Math.Max(0, rank - (max - 1) / 2);
                entries = ToEntries(s.GetRange(statistic, current.Key, start, max), start);
            }
            return new LeaderboardResponse
            {
                StatisticName = statistic,
                PeriodKey = current.Key,
                NextReset = current.End,
                Leaderboard = entries,
            };
        }, ct);
    }

    public void Dispose() => _submissions.Dispose();

    private static List<LeaderboardEntry> ToEntries(List<ScoreRow> rows, int start)
    {
        var entries = new List<LeaderboardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            entries.Add(new LeaderboardEntry
            {
                PlayerId = rows[i].PublicId,
                DisplayName = rows[i].DisplayName,
                Position = start + i,
                Value = rows[i].Value,
            });
        }
        return entries;
    }
}
