using System.Threading.RateLimiting;
using Tillora.Contracts.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>
/// Reads the boards (scores are written by the coin counter reports). A rank comes from the rank
/// index at O(log n); a page is read from the database by seeking from its first entry, never by
/// skipping rows.
/// </summary>
internal sealed class ScoreBoard(IGameStore store, IRankIndex index, ServerSettings settings, TimeProvider clock) : IDisposable
{
    public const int MaxResults = 100;

    /// <summary>
    /// Board reads in progress at once; more wait their turn without a thread, so a burst of
    /// leaderboard reads cannot crowd balances, logins and scores off the cores.
    /// </summary>
    public static int ConcurrentReads => Math.Max(2, Environment.ProcessorCount / 4);

    private readonly SemaphoreSlim _reads = new(ConcurrentReads, ConcurrentReads);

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
    public async Task<LeaderboardResponse> TopAsync(string statistic, string? periodKey, int start, int max, CancellationToken ct)
    {
        var current = StatisticPeriods.At(statistic, clock.GetUtcNow());
        var key = periodKey ?? current.Key;
        await _reads.WaitAsync(ct);
        try
        {
            return new LeaderboardResponse
            {
                StatisticName = statistic,
                PeriodKey = key,
                NextReset = current.End,
                Leaderboard = ToEntries(await PageAsync(statistic, key, start, max, ct), start),
            };
        }
        finally
        {
            _reads.Release();
        }
    }

    /// <summary>
    /// The player's row and its neighbours in the current period, centred on the player; an empty
    /// list when the player has no score in the period. Carries the next reset time.
    /// </summary>
    public async Task<LeaderboardResponse> AroundAsync(string statistic, long playerId, int max, CancellationToken ct)
    {
        var current = StatisticPeriods.At(statistic, clock.GetUtcNow());
        var entries = new List<LeaderboardEntry>();
        await _reads.WaitAsync(ct);
        try
        {
            if (await store.ReadAsync((s, token) => s.GetScoreAsync(statistic, current.Key, playerId, token), ct) is { } own)
            {
                var rank = await index.RankAsync(statistic, current.Key, playerId, own.Value, own.ReachedAt, ct);
                var start = (int)Math.Min(int.MaxValue, Math.Max(0, rank - (max - 1) / 2));
                entries = ToEntries(await PageAsync(statistic, current.Key, start, max, ct), start);
            }
        }
        finally
        {
            _reads.Release();
        }
        return new LeaderboardResponse
        {
            StatisticName = statistic,
            PeriodKey = current.Key,
            NextReset = current.End,
            Leaderboard = entries,
        };
    }

    // The first row of a page comes from the index; the rows from there on from the database.
    private async Task<List<ScoreRow>> PageAsync(string statistic, string periodKey, int start, int max, CancellationToken ct)
    {
        if (start == 0)
            return await store.ReadAsync((s, token) => s.GetRangeAsync(statistic, periodKey, 0, max, token), ct);
        if (await index.AtAsync(statistic, periodKey, start, ct) is not { } first)
            return [];
        return await store.ReadAsync((s, token) => s.GetRangeFromAsync(statistic, periodKey, first.Value, first.ReachedAt, first.PlayerId, max, token), ct);
    }

    public void Dispose()
    {
        _submissions.Dispose();
        _reads.Dispose();
    }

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
