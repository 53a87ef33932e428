namespace Tillora.Server.Hosting;

/// <summary>
/// Whether the database takes writes, as the server last found it. A fault is logged once when it
/// is found, again if it turns out to be permanent, and once when it clears; a database file that vanished never clears (a file that later
/// appears at its path is another database).
/// </summary>
internal sealed class StorageHealth(ILogger<StorageHealth> logger)
{
    private readonly Lock _gate = new();
    private string? _problem;
    private bool _permanent;
    private long _failures;

    /// <summary>Faults found since the server started (by a probe or a failed call), for the metrics.</summary>
    public long Failures => Interlocked.Read(ref _failures);

    /// <summary>True while writes are taken.</summary>
    public bool IsReady => Volatile.Read(ref _problem) is null;

    /// <summary>What is wrong, or null when the database is ready.</summary>
    public string? Problem => Volatile.Read(ref _problem);

    /// <summary>Records a fault; writes are refused from now on.</summary>
    public void Fail(string problem, bool permanent = false)
    {
        Interlocked.Increment(ref _failures);
        lock (_gate)
        {
            if (_problem is null)
                logger.LogError("The database stopped taking writes: {Problem}", problem);
            else if (permanent && !_permanent)
                // A background check may have met the fault first, as a bare storage error; the cause found
                // afterwards (the file is gone) is what the operator needs to read.
                logger.LogError("The database stopped taking writes for good: {Problem}", problem);
            _permanent |= permanent;
            Volatile.Write(ref _problem, problem);
        }
    }

    /// <summary>Records that a probe found the database sound again; ignored after a permanent fault.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (_problem is null || _permanent)
                return;
            logger.LogWarning("The database takes writes again (it was: {Problem})", _problem);
            Volatile.Write(ref _problem, null);
        }
    }
}
