using System.Collections.Concurrent;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// The one writer of the database file. It takes every write request queued so far, runs each in
/// its own savepoint inside one transaction, commits once (a full sync of the WAL) and only then
/// answers them all, so sixteen clients share one disk flush instead of queueing for sixteen.
/// Work that throws rolls back to its savepoint, alone; the others in the batch still commit.
/// A failed commit fails every request of the batch, and none of them changed anything.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    /// <summary>The most requests one commit carries, so a long queue still answers its first requests soon.</summary>
    public const int MaxBatch = 256;

    private readonly BlockingCollection<Request> _queue = new(new ConcurrentQueue<Request>());
    private readonly Func<SqliteConnection> _open;
    private readonly Checkpointer? _checkpointer;
    private readonly Thread _thread;
    private long _commits;

    public GroupCommitWriter(Func<SqliteConnection> open, Checkpointer? checkpointer = null)
    {
        _open = open;
        _checkpointer = checkpointer;
        _thread = new Thread(Loop) { IsBackground = true, Name = "database writer" };
        _thread.Start();
    }

    /// <summary>Commits made so far (each carries one or more requests).</summary>
    public long Commits => Interlocked.Read(ref _commits);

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
        SqliteConnection? connection = null;
        var batch = new List<Request>(MaxBatch);
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                batch.Clear();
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
                    connection ??= _open();
                }
                catch (Exception e)
                {
                    foreach (var request in batch)
                        request.Fail(e);
                    continue;
                }
                if (!RunBatch(connection, batch))
                {
                    connection.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    // False when the connection is in an unknown state and must not be used again.
    private bool RunBatch(SqliteConnection connection, List<Request> batch)
    {
        try
        {
            connection.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            foreach (var request in batch)
                request.Fail(e);
            return e is SqliteException { SqliteErrorCode: 5 or 6 }; // busy or locked: the connection is fine
        }

        var session = new SqlStoreSession(connection);
        foreach (var request in batch)
        {
            try
            {
                connection.Execute("SAVEPOINT request;");
                request.Run(session);
                connection.Execute("RELEASE request;");
            }
            catch (Exception e) when (request.Failure is null)
            {
                // The savepoint statement itself failed: the transaction is gone.
                return Abandon(connection, batch, e);
            }
            catch (Exception)
            {
                try
                {
                    connection.Execute("ROLLBACK TO request; RELEASE request;");
                }
                catch (Exception e)
                {
                    // SQLite may have rolled the whole transaction back on its own (a full disk, an I/O error).
                    return Abandon(connection, batch, e);
                }
            }
        }

        try
        {
            connection.Execute("COMMIT;");
        }
        catch (Exception e)
        {
            return Abandon(connection, batch, e);
        }
        if (Interlocked.Increment(ref _commits) % Checkpointer.CommitsPerCheckpoint == 0)
            _checkpointer?.Request();
        foreach (var request in batch)
            request.Answer();
        return true;
    }

    private static bool Abandon(SqliteConnection connection, List<Request> batch, Exception cause)
    {
        foreach (var request in batch)
            request.Fail(cause);
        try
        {
            connection.Execute("ROLLBACK;");
            return true;
        }
        catch (SqliteException)
        {
            return IsAutocommit(connection);
        }
    }

    private static bool IsAutocommit(SqliteConnection connection)
    {
        try
        {
            connection.Execute("BEGIN; ROLLBACK;");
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
