using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tillora.Server.Storage;

namespace Tillora.Server.Hosting;

/// <summary>
/// Wraps the store so that no storage fault passes silently: a write is refused (503) while the
/// database is known to be unusable, a write whose database file vanished or became read-only while
/// it ran is not acknowledged, and storage errors mark the database unusable. Connections the
/// database refuses (too many clients, not accepting yet) are retried with back-off first.
/// </summary>
internal sealed class GuardedGameStore(IGameStore inner, StorageHealth health, StorageGuardOptions options,
    ILogger<GuardedGameStore> logger) : IGameStore, IDisposable
{
    /// <summary>The store this guard wraps.</summary>
    public IGameStore Inner => inner;

    public async Task InitializeAsync(CancellationToken ct)
    {
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await inner.InitializeAsync(ct);
                    break;
                }
                catch (Exception e) when (IsRefusedConnection(e) && attempt < options.ConnectAttempts)
                {
                    await BackOffAsync(e, attempt, ct);
                }
            }
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            throw new StorageUnavailableException($"The database {options.Where} cannot be opened, read and written: {e.Message}", e);
        }
        catch (SchemaTooNewException e)
        {
            throw new StorageUnavailableException($"The database {options.Where} has schema version {e.Version}, newer than this server's {e.Known}; " +
                "it was left as it is. Run the server release that wrote it.", e);
        }
        if (options.FilePath is not null && FileProblem() is { } problem)
            throw new StorageUnavailableException($"The database {options.Where} cannot be written: {problem}.");
    }

    // Each call is one awaiting frame that hands its work to the inner store as it is (no closure
    // made per call): reads and balances run through here on every request.

    public Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct) =>
        GuardWriteAsync(scopes, work, static (store, scopes, work, ct) => store.WriteAsync(scopes, work, ct), ct);

    public Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        GuardWriteAsync(scopes, work, static (store, scopes, work, ct) => store.WriteAsync(scopes, work, ct), ct);

    public Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct) =>
        GuardReadAsync(work, static (store, work, ct) => store.ReadAsync(work, ct), ct);

    public Task<T> ReadAsync<T>(Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        GuardReadAsync(work, static (store, work, ct) => store.ReadAsync(work, ct), ct);

    private async Task<T> GuardWriteAsync<T, TWork>(IReadOnlyCollection<WriteScope> scopes, TWork work,
        Func<IGameStore, IReadOnlyCollection<WriteScope>, TWork, CancellationToken, Task<T>> write, CancellationToken ct)
    {
        // The file is looked at even when a fault is known already: its cause may only show now.
        if (Probe() is { } before)
            throw Unavailable(before);
        if (!health.IsReady)
            throw Unavailable();
        T result;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                result = await write(inner, scopes, work, ct);
                break;
            }
            catch (Exception e) when (IsRefusedConnection(e) && attempt < options.ConnectAttempts)
            {
                await BackOffAsync(e, attempt, ct);
            }
            catch (Exception e) when (IsStorageFault(e))
            {
                throw Fault(e);
            }
        }
        // The commit went to a file that is no longer the database: it must not be acknowledged.
        if (Probe() is { } after)
            throw Unavailable(after);
        return result;
    }

    private async Task<T> GuardReadAsync<T, TWork>(TWork work, Func<IGameStore, TWork, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await read(inner, work, ct);
            }
            catch (Exception e) when (IsRefusedConnection(e) && attempt < options.ConnectAttempts)
            {
                await BackOffAsync(e, attempt, ct);
            }
            catch (Exception e) when (IsStorageFault(e))
            {
                throw Fault(e);
            }
        }
    }

    /// <summary>
    /// Checks the database now and updates <see cref="StorageHealth"/>: the file's presence and
    /// writability, then one read transaction.
    /// </summary>
    public async Task CheckAsync(CancellationToken ct)
    {
        if (Probe() is not null)
            return;
        try
        {
            await inner.ReadAsync(_ => 0, ct);
            health.Clear();
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException)
        {
            // Every pooled connection is busy: the database works, the probe just found no room.
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            health.Fail(e.Message);
        }
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();

    // Null when the file is fine (or the store has no file); otherwise the fault, recorded.
    private string? Probe()
    {
        if (options.FilePath is null)
            return null;
        var problem = FileProblem();
        if (problem is null)
            return null;
        health.Fail(problem, permanent: !File.Exists(options.FilePath));
        return problem;
    }

    private string? FileProblem()
    {
        var path = options.FilePath!;
        if (!File.Exists(path))
            return $"the database file {path} is gone";
        if (!IsWritable(path))
            return $"the database file {path} is read-only";
        var dir = Path.GetDirectoryName(path)!;
        if (!IsWritable(dir))
            return $"the database folder {dir} is read-only";
        return null;
    }

    // Only asks the file system: opening the database file from outside SQLite would drop SQLite's
    // own locks on it (POSIX locks belong to the process, and closing any descriptor releases them).
    private static bool IsWritable(string path)
    {
        if (OperatingSystem.IsWindows())
            return !File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        return Access(path, 2) == 0;
    }

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    // A pool that has no free connection in time is busy, not broken: that request alone is refused.
    private StorageUnavailableException Fault(Exception e)
    {
        if (e is NpgsqlException { InnerException: TimeoutException })
            return new StorageUnavailableException("no database connection was free in time", e);
        // A vanished or read-only file is the cause SQLite's own error only hints at; it is what gets logged.
        if (Probe() is { } problem)
            return Unavailable(problem);
        health.Fail(e.Message);
        return Unavailable();
    }

    private StorageUnavailableException Unavailable(string? problem = null) =>
        new(problem ?? health.Problem ?? "the database is unavailable");

    /// <summary>Errors that mean the database itself is unusable, not that one request was wrong.</summary>
    public static bool IsStorageFault(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 8 or 10 or 11 or 13 or 14 or 26, // READONLY, IOERR, CORRUPT, FULL, CANTOPEN, NOTADB
        PostgresException => IsRefusedConnection(e),
        NpgsqlException { InnerException: SocketException or IOException or TimeoutException } => true,
        IOException or UnauthorizedAccessException => true,
        _ => false,
    };

    // The database turned the connection away before any statement ran, so running the call again is safe.
    private static bool IsRefusedConnection(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow,
        NpgsqlException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionRefused } } => true,
        _ => false,
    };

    // A connection the database refused is tried again after a growing pause with some jitter.
    private async Task BackOffAsync(Exception e, int attempt, CancellationToken ct)
    {
        var delay = TimeSpan.FromMilliseconds(Math.Min(options.MaxBackoffMs, options.BaseBackoffMs * (1 << Math.Min(attempt - 1, 16))));
        delay += TimeSpan.FromMilliseconds(Random.Shared.Next(0, Math.Max(1, (int)delay.TotalMilliseconds / 2)));
        logger.LogWarning("The database refused a connection ({Reason}); trying again in {Delay} ms", e.Message, (int)delay.TotalMilliseconds);
        await Task.Delay(delay, ct);
    }
}

/// <summary>What the guard watches and how it retries.</summary>
internal sealed record StorageGuardOptions(string? FilePath, string Where, int ConnectAttempts, int BaseBackoffMs, int MaxBackoffMs);
