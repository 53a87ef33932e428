namespace Tillora.Server.Leaderboards;

/// <summary>
/// Ranks on every board (a statistic's period) at O(log n), beside the database, which stays the
/// source of truth: an index is loaded from the scores table when it is missing and kept in step by
/// every score write. An entry's value only grows within a period, so of two observations of one
/// entry the larger value wins (an equal value: the later reached-at); observations may therefore
/// arrive in any order, twice, or during a load, and the index still ends where the database is.
/// </summary>
internal interface IRankIndex
{
    /// <summary>This entry's value and reached-at are now <paramref name="value"/> and <paramref name="reachedAt"/> (as committed).</summary>
    Task ObserveAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct);

    /// <summary>
    /// Merges the player's row as just read from the database, then returns how many entries rank
    /// ahead of the player's entry.
    /// </summary>
    Task<long> RankAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct);

    /// <summary>The entry at zero-based <paramref name="rank"/>, or null past the end of the board.</summary>
    Task<RankKey?> AtAsync(string statistic, string periodKey, long rank, CancellationToken ct);

    /// <summary>
    /// Loads these boards now (the current periods) instead of on first use, and checks a shared
    /// index against the database, rebuilding a board that differs.
    /// </summary>
    Task WarmAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct);
}

/// <summary>Loads the current periods' boards when the server starts, and checks them every few minutes.</summary>
internal sealed class RankIndexWarmup(IRankIndex index, TimeProvider clock, ILogger<RankIndexWarmup> logger) : BackgroundService
{
    private static readonly TimeSpan CheckEvery = TimeSpan.FromMinutes(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            var now = clock.GetUtcNow();
            var boards = StatisticPeriods.All.Select(s => (s, StatisticPeriods.At(s, now).Key)).ToList();
            try
            {
                await index.WarmAsync(boards, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "The rank index could not be loaded; boards load on first use");
            }
            try
            {
                await Task.Delay(CheckEvery, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
