/*
 * Runs two independent background loops over the game store until the host stops. One asks a
 * guarded store to check itself on a configurable interval; the other deletes expired player
 * events once at start and then hourly, logging a failed attempt and carrying on.
 */
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Hosting;

/// <summary>
/// Probes the database every <see cref="StorageSettings.WatchSeconds"/>, so a fault shows in the log
/// and in <c>/health/ready</c> even while nobody writes.
/// </summary>
internal sealed class StorageWatchService(IGameStore store, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Only GuardedGameStore offers CheckAsync; with another store the service simply finishes.
        if (store is not GuardedGameStore guarded)
            return;
        // The floor of 0.1 seconds keeps a zero or negative setting from making PeriodicTimer
        // throw.
        var interval = TimeSpan.FromSeconds(Math.Max(0.1, settings.Storage.WatchSeconds));
        using var timer = new PeriodicTimer(interval);
        try
        {
            // The first check comes one interval after start, and awaiting each one keeps checks
            // from overlapping.
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await guarded.CheckAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>Prunes player events older than <see cref="EventSettings.RetentionDays"/>, at start and every hour.</summary>
internal sealed class EventRetentionService(IGameStore store, ServerSettings settings, TimeProvider clock,
    ILogger<EventRetentionService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Zero or a negative number of days turns pruning off, so events are kept; without this
        // exit, 0 would delete everything up to now.
        if (settings.Events.RetentionDays <= 0)
            return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await PruneAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Pruning old player events failed ({Reason}); it is tried again in an hour", e.Message);
            }
            try
            {
                await Task.Delay(TimeSpan.FromHours(1), stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Deletes the events older than the retention; returns how many went.</summary>
    public async Task<int> PruneAsync(CancellationToken ct)
    {
        // The cutoff is a UTC tick count: with 30 days, a run at noon UTC on 31 March deletes
        // events from before noon on 1 March.
        var before = clock.GetUtcNow().AddDays(-settings.Events.RetentionDays).UtcTicks;
        var deleted = await store.WriteAsync(WriteScope.Shared, s => s.DeleteEventsBefore(before), ct);
        if (deleted > 0)
            logger.LogInformation("Pruned {Count} player events older than {Days} days", deleted, settings.Events.RetentionDays);
        return deleted;
    }
}
