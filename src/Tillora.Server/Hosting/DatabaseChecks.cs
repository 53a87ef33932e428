using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Hosting;

/// <summary>
/// Damage the database's own checks do not see: a flipped bit inside a value leaves every page well
/// formed. The books are audited (every balance is the sum of its ledger rows, every payout has its
/// debit and, when it failed, its refund) soon after the start and then every
/// <see cref="StorageSettings.FullCheckHours"/>, with SQLite's full integrity check beside it. What
/// is found goes to the log, to <c>/health/ready</c> (503 <c>DatabaseDamaged</c>) and to a metric; the
/// server keeps serving, and the operator runs <c>admin check</c>.
/// </summary>
internal sealed class DatabaseChecks(IGameStore store, ILogger<DatabaseChecks> logger)
{
    private const int Limit = 20;
    private volatile IReadOnlyList<string> _findings = [];

    /// <summary>What the last check found; empty when the books and the file were sound.</summary>
    public IReadOnlyList<string> Findings => _findings;

    /// <summary>Checks now and keeps what was found.</summary>
    public async Task<IReadOnlyList<string>> CheckAsync(bool fullIntegrity, CancellationToken ct)
    {
        var found = new List<string>();
        if (fullIntegrity)
            found.AddRange((await store.ReadAsync(s => s.IntegrityProblems(Limit), ct)).Select(p => "integrity: " + p));
        found.AddRange(await store.ReadAsync(s => s.AuditLedger(Limit), ct));
        if (found.Count > 0)
            logger.LogError("The database check found {Count} fault(s): {Faults}; run 'admin check'", found.Count, string.Join("; ", found));
        else if (_findings.Count > 0)
            logger.LogWarning("The database check found no fault any more");
        _findings = found;
        return found;
    }
}

/// <summary>Runs <see cref="DatabaseChecks"/> a few seconds after the start and then every <see cref="StorageSettings.FullCheckHours"/>.</summary>
internal sealed class DatabaseCheckService(DatabaseChecks checks, ServerSettings settings, ILogger<DatabaseCheckService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, settings.Storage.FirstCheckSeconds)), stoppingToken);
            var full = false; // the start ran SQLite's quick check already; the full one comes with the daily round
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    await checks.CheckAsync(full, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning("The database check could not run ({Reason}); it is tried again at the next round", e.Message);
                }
                if (settings.Storage.FullCheckHours <= 0)
                    return;
                await Task.Delay(TimeSpan.FromHours(settings.Storage.FullCheckHours), stoppingToken);
                full = true;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
