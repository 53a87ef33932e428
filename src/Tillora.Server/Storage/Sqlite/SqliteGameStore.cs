using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// The SQLite store: one file in WAL mode with full synchronous commits. Request threads never run
/// SQL: reads go to a bounded set of reader threads, writes to the one writer thread, which commits
/// every queued write request together (see <see cref="GroupCommitWriter"/>). The file lock taken
/// by <c>BEGIN IMMEDIATE</c> still guards against other processes (the admin command).
/// </summary>
internal sealed class SqliteGameStore : IGameStore, IDisposable
{
    private readonly string _path;
    private readonly string _connectionString;
    private readonly int _busyTimeoutMs;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly GroupCommitWriter _writer;
    private readonly Checkpointer _checkpointer;
    private readonly DedicatedWorkers<ReaderSlot> _readers;
    private readonly IReadOnlyList<string> _schema;

    public SqliteGameStore(string path, int busyTimeoutMs, TimeProvider clock, ILogger<SqliteGameStore> logger, IReadOnlyList<string>? schema = null)
    {
        _schema = schema ?? SqliteSchema.Migrations;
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
        // Every thread keeps one open connection (with its pragmas) for the life of the store.
        _checkpointer = new Checkpointer(OpenNew);
        _writer = new GroupCommitWriter(OpenNew, _checkpointer);
        _readers = new DedicatedWorkers<ReaderSlot>("database reader", ReaderCount, () => new ReaderSlot(OpenNew), slot => slot.Close());
    }

    /// <summary>Reader threads: enough to keep the cores busy with reads while the writer commits.</summary>
    public static int ReaderCount => Math.Clamp(Environment.ProcessorCount, 2, 16);

    /// <summary>Commits the writer has made; several requests share one when they arrive together.</summary>
    public long Commits => _writer.Commits;

    /// <summary>The database file.</summary>
    public string Path => _path;

    public async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!);
        // A damaged file stops the server where it is: serving players an empty database in its
        // place would hand them fresh accounts. The operator checks and recovers it (admin check, recover).
        if (File.Exists(_path) && Damage() is { } damage)
            throw new Hosting.StorageUnavailableException(
                $"The database file {_path} is damaged ({damage}); it was left as it is. Run 'admin check' and 'admin recover OUTPUT' on it.");

        using var connection = OpenNew();
        connection.Execute("PRAGMA journal_mode=WAL;");
        // The whole upgrade is one transaction, and BEGIN IMMEDIATE keeps a second server out until it
        // ends; the version is read inside it, so that server finds the work done.
        connection.Execute("BEGIN IMMEDIATE;");
        try
        {
            var version = (int)connection.ExecuteScalar<long>("PRAGMA user_version;");
            var reached = await SchemaUpgrade.ApplyAsync(version, _schema, sql => connection.ExecuteAsync(sql), _logger);
            connection.Execute($"PRAGMA user_version = {reached};");
            connection.Execute("COMMIT;");
        }
        catch
        {
            connection.Execute("ROLLBACK;");
            throw;
        }
        // One real write, so a file that opens but cannot be written stops the start instead of every login.
        var current = connection.ExecuteScalar<long>("PRAGMA user_version;");
        connection.Execute($"BEGIN IMMEDIATE; PRAGMA user_version = {current}; COMMIT;");
        _checkpointer.Start();
    }

    // One file has one writer at a time, whatever the scopes: the group-commit writer.
    public Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct) =>
        _writer.WriteAsync(work, ct);

    public Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct) =>
        _readers.RunAsync(slot => slot.Read(work), ct);

    public void Dispose()
    {
        _writer.Dispose();
        _readers.Dispose();
        _checkpointer.Dispose();
    }

    /// <summary>A reader thread's connection, reopened when a failed rollback left it in an unknown state.</summary>
    private sealed class ReaderSlot(Func<SqliteConnection> open)
    {
        private SqliteConnection? _connection;

        public T Read<T>(Func<IStoreSession, T> work)
        {
            var connection = _connection ??= open();
            connection.Execute("BEGIN;");
            try
            {
                var result = work(new SqlStoreSession(connection));
                connection.Execute("COMMIT;");
                return result;
            }
            catch
            {
                try
                {
                    connection.Execute("ROLLBACK;");
                }
                catch (SqliteException)
                {
                    connection.Dispose();
                    _connection = null;
                }
                throw;
            }
        }

        public void Close() => _connection?.Dispose();
    }

    private SqliteConnection OpenNew()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        connection.Execute($"PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout={_busyTimeoutMs}; PRAGMA wal_autocheckpoint=0;");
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
