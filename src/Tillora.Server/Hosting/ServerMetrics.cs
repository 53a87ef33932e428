/*
 * Publishes the server's gauges and counters on one meter and keeps their database-backed figures
 * current. MetricsRefreshService runs a timed loop that calls ServerMetrics.RefreshAsync, which
 * queries the store and keeps the results in fields; the observable callbacks then only read those
 * fields, or ask the health and check objects, when a scrape comes. Ledger writes work
 * differently: each refresh adds the rows found since the last ledger id it saw, so refreshes must
 * run one after another. Refusals and index rebuilds are counted as they happen, through
 * interlocked increments.
 */
using System.Diagnostics.Metrics;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;

namespace Tillora.Server.Hosting;

/// <summary>
/// The back end's own metrics (meter "Tillora.Server"), beside the framework's request duration by
/// route and status: rate-limit refusals, ledger rows written by reason, rank-index entries of the
/// current periods, payouts waiting for their provider's answer, and whether the database takes writes. The database figures are read by
/// <see cref="MetricsRefreshService"/> every few seconds, never inside a scrape.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Tillora.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _ledgerWrites;
    private long _rateLimited;
    /// <summary>
    /// Slot i counts the cause at RebuildCauses[i], so the order of that array ties both together.
    /// </summary>
    private readonly long[] _rankRebuilds = new long[RebuildCauses.Length];
    private double _oldestPendingSeconds;
    private readonly Lock _gate = new();
    /// <summary>
    /// Replaced whole by each refresh and never changed in place, which lets a scrape enumerate it
    /// outside the lock.
    /// </summary>
    private Dictionary<string, long> _rankEntries = [];
    /// <summary>
    /// The highest ledger id already counted; -1 means no refresh has succeeded yet.
    /// </summary>
    private long _lastLedgerId = -1;
    private long _pendingPayouts;

    public ServerMetrics(StorageHealth health, DatabaseChecks checks, IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        // Both counters are read when scraped, so they show 0 from the start: an alert on them has a
        // series to read before the first refusal or rebuild.
        _meter.CreateObservableCounter("tillora.rate_limit.refusals", () => Interlocked.Read(ref _rateLimited),
            description: "Requests refused by a rate or concurrency limit");
        // Unlike the observed instruments this one is pushed to, so a reason has no series until
        // its first rows are added.
        _ledgerWrites = _meter.CreateCounter<long>("tillora.ledger.writes", description: "Ledger rows written, by reason");
        _meter.CreateObservableGauge("tillora.rank_index.entries", ObserveRankEntries, description: "Entries of the current period's board, by statistic");
        _meter.CreateObservableGauge("tillora.payouts.pending", () => Volatile.Read(ref _pendingPayouts),
            description: "Payouts debited but not yet known to be paid or refunded");
        _meter.CreateObservableGauge("tillora.payouts.pending.oldest_age", () => Volatile.Read(ref _oldestPendingSeconds), unit: "s",
            description: "Age of the oldest pending payout; 0 when none is pending");
        _meter.CreateObservableGauge("tillora.storage.ready", () => health.IsReady ? 1 : 0, description: "1 while the database takes writes");
        _meter.CreateObservableCounter("tillora.storage.failures", () => health.Failures,
            description: "Database faults found by the periodic check or by a failed call");
        _meter.CreateObservableGauge("tillora.database.check_faults", () => checks.Findings.Count,
            description: "Faults the last database check found (balances unlike their ledger, payouts without their debit, damaged pages)");
        _meter.CreateObservableCounter("tillora.rank_index.rebuilds", ObserveRankRebuilds,
            description: "Boards of the shared rank index loaded again from the database, by cause (missing, differs, unsynced)");
    }

    /// <summary>The causes a rebuild of the shared rank index is counted under.</summary>
    public static readonly string[] RebuildCauses = ["missing", "differs", "unsynced"];

    public void RateLimited() => Interlocked.Increment(ref _rateLimited);

    /// <summary>
    /// A cause that is not in RebuildCauses is dropped without an error, so a new cause must be
    /// added there to be counted.
    /// </summary>
    public void RankIndexRebuilt(string cause)
    {
        var i = Array.IndexOf(RebuildCauses, cause);
        if (i >= 0)
            Interlocked.Increment(ref _rankRebuilds[i]);
    }

    private IEnumerable<Measurement<long>> ObserveRankRebuilds()
    {
        for (var i = 0; i < RebuildCauses.Length; i++)
            yield return new Measurement<long>(Interlocked.Read(ref _rankRebuilds[i]), new KeyValuePair<string, object?>("cause", RebuildCauses[i]));
    }

    /// <summary>Reads what changed in the database since the last refresh.</summary>
    public async Task RefreshAsync(IGameStore store, TimeProvider clock, CancellationToken ct)
    {
        // One instant serves every statistic's period key and the payout age, so a period ending
        // during the read cannot split the figures.
        var now = clock.GetUtcNow();
        var (ranks, ledger, lastId, pending, oldest) = await store.ReadAsync(s =>
        {
            var counts = StatisticPeriods.All.ToDictionary(st => st, st => s.CountPeriodEntries(st, StatisticPeriods.At(st, now).Key));
            var pendingPayouts = s.CountPayoutsByStatus(Payouts.PayoutStatuses.Pending);
            var oldestPending = s.OldestPayoutCreatedAt(Payouts.PayoutStatuses.Pending);
            var last = Volatile.Read(ref _lastLedgerId);
            // The first read only sets the baseline: if the last id is 500, nothing is counted,
            // and the next refresh counts rows after 500. Rows from before the start therefore
            // never appear as new writes.
            return last < 0
                ? (counts, new List<(string Reason, long Count)>(), s.LastLedgerId(), pendingPayouts, oldestPending)
                : (counts, s.LedgerCountsAfter(last, out var newest), newest, pendingPayouts, oldestPending);
        }, ct);
        lock (_gate)
        {
            _rankEntries = ranks;
            Volatile.Write(ref _pendingPayouts, pending);
            // Created-at is in UTC ticks, so a payout made 25,000,000 ticks ago gives 2.5 seconds.
            // A creation time ahead of this clock gives 0 instead of a negative age.
            Volatile.Write(ref _oldestPendingSeconds, oldest is { } at ? Math.Max(0, (now.UtcTicks - at) / (double)TimeSpan.TicksPerSecond) : 0);
            foreach (var (reason, count) in ledger)
                _ledgerWrites.Add(count, new KeyValuePair<string, object?>("reason", reason));
            // Moves on only after a successful read, so rows missed by a failed refresh are
            // counted by the next one.
            _lastLedgerId = lastId;
        }
    }

    private IEnumerable<Measurement<long>> ObserveRankEntries()
    {
        Dictionary<string, long> entries;
        // Only the reference is taken under the lock; yielding inside it would hold the lock while
        // the consumer works.
        lock (_gate)
            entries = _rankEntries;
        foreach (var (statistic, count) in entries)
            yield return new Measurement<long>(count, new KeyValuePair<string, object?>("statistic", statistic));
    }
}

/// <summary>Refreshes the database figures of <see cref="ServerMetrics"/> while metrics are on.</summary>
internal sealed class MetricsRefreshService(ServerMetrics metrics, IGameStore store, TimeProvider clock, Settings.ServerSettings settings,
    ILogger<MetricsRefreshService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer rejects a zero or negative period, so a setting of 0 becomes 0.1 seconds.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.1, settings.Metrics.RefreshSeconds)));
        // Refreshes once before the first tick, so the figures and the ledger baseline do not wait
        // a whole period.
        do
        {
            try
            {
                await metrics.RefreshAsync(store, clock, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The gauges keep their previous values until a later tick succeeds.
                logger.LogWarning("Reading the metrics' database figures failed: {Reason}", e.Message);
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            // Turns cancellation while waiting into a normal end of the loop.
            return false;
        }
    }
}
