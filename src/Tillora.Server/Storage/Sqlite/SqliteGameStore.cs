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
        _writer = new GroupCommitWriter(OpenNew, path, _checkpointer);
        _readers = new DedicatedWorkers<ReaderSlot>("database reader", ReaderCount, () => new ReaderSlot(OpenNew), slot => slot.Close());
    }

    /// <summary>Reader threads: enough to keep the cores busy with reads while the writer commits.</summary>
    public static int ReaderCount => Math.Clamp(Environment.ProcessorCount, 2, 16);

    /// <summary>Commits the writer has made; several requests share one when they arrive together.</summary>
    public long Commits => _writer.Commits;

    /// <summary>The database file.</summary>
    public string Path => _path;

    /// <summary>
    /// Examine the write-ahead log before the first open (the server does; the admin command, which may
    /// run while a server appends to the log, does not).
    /// </summary>
    public bool ChecksLogAtStart { get; init; }

    /// <summary>The file that records that this data folder holds a database the server created.</summary>
    public static string CreatedMarkerOf(string path) => path + ".created";

    /// <summary>The copy of a non-empty write-ahead log taken before the database is opened.</summary>
    public static string KeptLogOf(string path) => path + "-wal.kept";

    public async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!);
        RefuseLostFile();
        var keptLog = ChecksLogAtStart ? KeepLog() : null;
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
        RecordCreated();
        // The log replayed in full; its copy has served its purpose.
        if (keptLog is not null)
            File.Delete(keptLog);
        _checkpointer.Start();
    }

    // A folder that held a database never gets a new, empty one in its place: old players would find
    // no account and new ones would be served from it. Only a folder that never held one creates it.
    private void RefuseLostFile()
    {
        var marker = CreatedMarkerOf(_path);
        if (!File.Exists(marker))
            return;
        var state = !File.Exists(_path) ? "missing" : new FileInfo(_path).Length == 0 ? "empty" : null;
        if (state is null)
            return;
        var created = File.ReadAllText(marker).Trim();
        throw new Hosting.StorageUnavailableException(
            $"The database file {_path} is {state}, but this data folder held a database ({created}); no new one was created in its place. " +
            $"Restore the file from a backup, or delete {marker} to start with an empty database.");
    }

    private void RecordCreated()
    {
        var marker = CreatedMarkerOf(_path);
        if (File.Exists(marker))
            return;
        // Servers starting together each write their own temporary file; the last rename wins, with the same text.
        var temporary = marker + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes($"database created {_clock.GetUtcNow():yyyy-MM-dd HH:mm:ss} UTC\n"));
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, marker, overwrite: true);
    }

    // Copies a non-empty log before anything opens the database, and refuses to open it when frames
    // that were committed after a damaged one would be dropped by SQLite's replay. The copy stays
    // then, for 'admin recover'; null when there was no log to keep.
    private string? KeepLog()
    {
        var log = _path + "-wal";
        if (!File.Exists(log) || new FileInfo(log).Length == 0)
            return null;
        var kept = KeptLogOf(_path);
        using (var from = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var to = new FileStream(kept, FileMode.Create, FileAccess.Write))
        {
            from.CopyTo(to);
            to.Flush(flushToDisk: true);
        }
        if (WriteAheadLog.Read(kept).Damage is { } damage)
            throw new Hosting.StorageUnavailableException(
                $"The write-ahead log {log} of the database file {_path} is damaged: {damage}. Nothing was opened or changed; " +
                $"a copy of the log is kept at {kept}. Run 'admin recover OUTPUT', which salvages every intact commit of it.");
        return kept;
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
        private SqlStatements? _statements;

        public T Read<T>(Func<IStoreSession, T> work)
        {
            var sql = _statements ??= SqlStatements.Kept(open());
            sql.Execute("BEGIN;");
            try
            {
                var result = work(new SqlStoreSession(sql));
                sql.Execute("COMMIT;");
                return result;
            }
            catch
            {
                try
                {
                    sql.Execute("ROLLBACK;");
                }
                catch (SqliteException)
                {
                    Close();
                }
                throw;
            }
        }

        public void Close()
        {
            _statements?.Dispose();
            _statements?.Connection.Dispose();
            _statements = null;
        }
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
