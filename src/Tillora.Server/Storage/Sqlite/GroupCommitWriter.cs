using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// The one writer of the database file. It takes every write request queued so far, runs each in
/// its own savepoint inside one transaction and commits; a flusher thread then syncs the WAL to the
/// disk and only then answers the requests, so sixteen clients share one disk flush instead of
/// queueing for sixteen. While a flush runs the writer goes on committing what has queued since,
/// and the next flush carries all of it: batches grow while the disk is busy instead of waiting
/// behind it. (The writer's connection commits without syncing; nothing is answered before the
/// flush that follows its commit, so an answered write is on the disk, as with a full sync on
/// every commit. Readers may see a commit a moment before its flush ends.)
/// Work that throws rolls back to its savepoint, alone; the others in the batch still commit.
/// A failed commit or flush fails every request of the batch.
/// Statements are prepared once per connection (see <see cref="SqlStatements"/>).
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    /// <summary>The most requests one commit carries, so a long queue still answers its first requests soon.</summary>
    public const int MaxBatch = 256;

    private readonly BlockingCollection<Request> _queue = new(new ConcurrentQueue<Request>());
    private readonly BlockingCollection<List<Request>> _committed = new(new ConcurrentQueue<List<Request>>());
    private readonly Func<SqliteConnection> _open;
    private readonly string _walPath;
    private readonly Checkpointer? _checkpointer;
    private readonly Thread _thread;
    private readonly Thread _flusher;
    // Counts the writer's connections: the flusher opens the WAL again when the writer has a new one
    // (while a connection is open, SQLite keeps its WAL file in place).
    private int _connectionGeneration;
    private long _commits;
    private long _flushes;

    public GroupCommitWriter(Func<SqliteConnection> open, string databasePath, Checkpointer? checkpointer = null)
    {
        _open = open;
        _walPath = databasePath + "-wal";
        _checkpointer = checkpointer;
        _thread = new Thread(Loop) { IsBackground = true, Name = "database writer" };
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "database flusher" };
        _thread.Start();
        _flusher.Start();
    }

    /// <summary>Commits made so far (each carries one or more requests).</summary>
    public long Commits => Interlocked.Read(ref _commits);

    /// <summary>Flushes of the WAL made so far (each carries one or more commits).</summary>
    public long Flushes => Interlocked.Read(ref _flushes);

    public Task<T> WriteAsync<T>(Func<IStoreSession, T> work, CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
            return Task.FromCanceled<T>(ct);
        var request = new Request<T>(work, ct);
        _queue.Add(request, CancellationToken.None);
        return request.Done.Task;
    }

    private void Loop()
    {
        SqlStatements? statements = null;
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                var batch = new List<Request>();
                if (!first.IsCancelled)
                    batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var next))
                {
                    if (!next.IsCancelled)
                        batch.Add(next);
                }
                if (batch.Count == 0)
                    continue;
                try
                {
                    statements ??= Open();
                }
                catch (Exception e)
                {
                    foreach (var request in batch)
                        request.Fail(e);
                    continue;
                }
                if (!RunBatch(statements, batch))
                {
                    Close(statements);
                    statements = null;
                }
            }
        }
        finally
        {
            _committed.CompleteAdding();
            _flusher.Join(TimeSpan.FromSeconds(30));
            if (statements is not null)
                Close(statements);
        }
    }

    private SqlStatements Open()
    {
        var connection = _open();
        try
        {
            // The flusher syncs the WAL after the commit; the commit itself only writes it.
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA synchronous=NORMAL;";
                command.ExecuteNonQuery();
            }
            Interlocked.Increment(ref _connectionGeneration);
            return SqlStatements.Kept(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Close(SqlStatements statements)
    {
        statements.Dispose();
        statements.Connection.Dispose();
    }

    // False when the connection is in an unknown state and must not be used again.
    private bool RunBatch(SqlStatements sql, List<Request> batch)
    {
        try
        {
            sql.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            foreach (var request in batch)
                request.Fail(e);
            return e is SqliteException { SqliteErrorCode: 5 or 6 }; // busy or locked: the connection is fine
        }

        var session = new SqlStoreSession(sql);
        foreach (var request in batch)
        {
            try
            {
                sql.Execute("SAVEPOINT request;");
                request.Run(session);
                sql.Execute("RELEASE request;");
            }
            catch (Exception e) when (request.Failure is null)
            {
                // The savepoint statement itself failed: the transaction is gone.
                return Abandon(sql, batch, e);
            }
            catch (Exception)
            {
                try
                {
                    sql.Execute("ROLLBACK TO request; RELEASE request;");
                }
                catch (Exception e)
                {
                    // SQLite may have rolled the whole transaction back on its own (a full disk, an I/O error).
                    return Abandon(sql, batch, e);
                }
            }
        }

        try
        {
            sql.Execute("COMMIT;");
        }
        catch (Exception e)
        {
            return Abandon(sql, batch, e);
        }
        if (Interlocked.Increment(ref _commits) % Checkpointer.CommitsPerCheckpoint == 0)
            _checkpointer?.Request();
        _committed.Add(batch);
        return true;
    }

    // Every commit queued so far shares one sync of the WAL; their requests are answered after it.
    private void FlushLoop()
    {
        var flushing = new List<List<Request>>();
        FileStream? wal = null;
        var walGeneration = 0;
        foreach (var first in _committed.GetConsumingEnumerable())
        {
            flushing.Clear();
            flushing.Add(first);
            while (_committed.TryTake(out var next))
                flushing.Add(next);
            Exception? failure = null;
            try
            {
                var generation = Volatile.Read(ref _connectionGeneration);
                if (wal is null || walGeneration != generation)
                {
                    wal?.Dispose();
                    wal = new FileStream(_walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                    walGeneration = generation;
                }
                wal.Flush(flushToDisk: true);
                Interlocked.Increment(ref _flushes);
            }
            catch (Exception e)
            {
                failure = new IOException($"The database's WAL could not be synced to the disk: {e.Message}", e);
                wal?.Dispose();
                wal = null;
            }
            foreach (var batch in flushing)
            {
                foreach (var request in batch)
                {
                    if (failure is null)
                        request.Answer();
                    else
                        request.Fail(failure);
                }
            }
        }
        wal?.Dispose();
    }

    private static bool Abandon(SqlStatements sql, List<Request> batch, Exception cause)
    {
        foreach (var request in batch)
            request.Fail(cause);
        try
        {
            sql.Execute("ROLLBACK;");
            return true;
        }
        catch (SqliteException)
        {
            return IsAutocommit(sql);
        }
    }

    private static bool IsAutocommit(SqlStatements sql)
    {
        try
        {
            sql.Execute("BEGIN; ROLLBACK;");
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>Answers what is queued, then stops the writer and closes its connection.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
        _queue.Dispose();
        _committed.Dispose();
    }

    private abstract class Request
    {
        /// <summary>What the work threw, when it did; it is answered once the batch is over.</summary>
        public Exception? Failure { get; protected set; }
        public abstract bool IsCancelled { get; }
        /// <summary>Runs the work; throws (after recording the failure) when the work throws.</summary>
        public abstract void Run(IStoreSession session);
        /// <summary>Answers the work's own result or failure once the batch is committed.</summary>
        public abstract void Answer();
        /// <summary>Answers a failure of the whole batch.</summary>
        public abstract void Fail(Exception e);
    }

    private sealed class Request<T>(Func<IStoreSession, T> work, CancellationToken ct) : Request
    {
        private T? _result;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool IsCancelled
        {
            get
            {
                if (!ct.IsCancellationRequested)
                    return false;
                Done.TrySetCanceled(ct);
                return true;
            }
        }

        public override void Run(IStoreSession session)
        {
            try
            {
                _result = work(session);
            }
            catch (Exception e)
            {
                Failure = e;
                throw;
            }
        }

        public override void Answer()
        {
            if (Failure is not null)
                Done.TrySetException(Failure);
            else
                Done.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}
