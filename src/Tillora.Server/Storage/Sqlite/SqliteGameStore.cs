using System.Collections.Concurrent;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// The SQLite store: one file in WAL mode with full synchronous commits. Writers in this process
/// queue on an async gate before <c>BEGIN IMMEDIATE</c>, so they wait without spinning on the
/// file lock; the lock itself still guards against other processes (the admin command).
/// </summary>
internal sealed class SqliteGameStore : IGameStore, IDisposable
{
    private readonly string _path;
    private readonly string _connectionString;
    private readonly int _busyTimeoutMs;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    // Open connections keep their pragmas, so they are reused instead of reopened per request.
    private readonly ConcurrentBag<SqliteConnection> _idle = [];
    private const int MaxIdleConnections = 64;

    public SqliteGameStore(string path, int busyTimeoutMs, TimeProvider clock, ILogger<SqliteGameStore> logger)
    {
        _path = path;
        _busyTimeoutMs = busyTimeoutMs;
        _clock = clock;
        _logger = logger;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path => _path;

    public Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!);
        // A damaged file stops the server where it is: serving players an empty database in its
        // place would hand them fresh accounts. The operator checks and recovers it (admin check, recover).
        if (File.Exists(_path) && Damage() is { } damage)
            throw new Hosting.StorageUnavailableException(
                $"The database file {_path} is damaged ({damage}); it was left as it is. Run 'admin check' and 'admin recover OUTPUT' on it.");

        using var connection = OpenNew();
        connection.Execute("PRAGMA journal_mode=WAL;");
        var version = connection.ExecuteScalar<long>("PRAGMA user_version;");
        if (version > SqliteSchema.CurrentVersion)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server knows ({SqliteSchema.CurrentVersion}).");
        for (var v = (int)version; v < SqliteSchema.CurrentVersion; v++)
        {
            connection.Execute("BEGIN IMMEDIATE;");
            try
            {
                connection.Execute(SqliteSchema.Migrations[v]);
                connection.Execute($"PRAGMA user_version = {v + 1};");
                connection.Execute("COMMIT;");
            }
            catch
            {
                connection.Execute("ROLLBACK;");
                throw;
            }
            _logger.LogInformation("Database schema migrated to version {Version}", v + 1);
        }
        // One real write, so a file that opens but cannot be written stops the start instead of every login.
        var current = connection.ExecuteScalar<long>("PRAGMA user_version;");
        connection.Execute($"BEGIN IMMEDIATE; PRAGMA user_version = {current}; COMMIT;");
        return Task.CompletedTask;
    }

    // One file has one writer at a time, whatever the scopes.
    public async Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return InTransaction("BEGIN IMMEDIATE;", work);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        return Task.FromResult(InTransaction("BEGIN;", work));
    }

    // Runs the work in one transaction on a pooled connection: committed when it returns, rolled back
    // when it throws.
    private T InTransaction<T>(string begin, Func<IStoreSession, T> work)
    {
        var connection = Rent();
        try
        {
            connection.Execute(begin);
            T result;
            try
            {
                result = work(new SqlStoreSession(connection));
                connection.Execute("COMMIT;");
            }
            catch
            {
                RollBack(ref connection);
                throw;
            }
            return result;
        }
        finally
        {
            Return(connection);
        }
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var idle))
            idle.Dispose();
        _writeGate.Dispose();
    }

    private SqliteConnection Rent() => _idle.TryTake(out var connection) ? connection : OpenNew();

    private void Return(SqliteConnection? connection)
    {
        if (connection is null)
            return;
        if (_idle.Count < MaxIdleConnections)
            _idle.Add(connection);
        else
            connection.Dispose();
    }

    // A connection whose rollback fails is in an unknown state: it is closed, never reused.
    private static void RollBack(ref SqliteConnection? connection)
    {
        try
        {
            connection!.Execute("ROLLBACK;");
        }
        catch (SqliteException)
        {
            connection!.Dispose();
            connection = null;
        }
    }

    private SqliteConnection OpenNew()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        connection.Execute($"PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout={_busyTimeoutMs};");
        return connection;
    }

    // Null when the file passes SQLite's quick check; otherwise what SQLite reported.
    private string? Damage()
    {
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            var verdict = connection.ExecuteScalar<string>("PRAGMA quick_check;");
            return string.Equals(verdict, "ok", StringComparison.Ordinal) ? null : verdict ?? "no verdict";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            return e.Message; // SQLITE_CORRUPT, SQLITE_NOTADB
        }
    }
}
