using System.Collections.Concurrent;
using System.Data.Common;
using Npgsql;

namespace Tillora.Server.Storage.Postgres;

/// <summary>
/// Reads of one statement from many requests, sent together: a few lanes each hold a connection
/// while they run, and a lane sends every read queued since its last batch as one batch (one write
/// and one read of the socket for all of them) instead of a round trip per request. A lane that
/// finds nothing queued ends, so a quiet server sends each read at once. Each statement of a batch
/// runs on its own, as it would alone: PostgreSQL gives each its own snapshot. A batch that fails
/// is sent again one statement at a time, so one read's fault is its own.
/// </summary>
internal sealed class ReadPipeline(NpgsqlDataSource source, int lanes)
{
    /// <summary>The most reads one batch carries.</summary>
    public const int MaxBatch = 64;

    private readonly ConcurrentQueue<Read> _queue = new();
    private int _running;

    /// <summary>
    /// Runs <paramref name="sql"/> with <paramref name="args"/>; <paramref name="consume"/> reads its
    /// rows (from the reader positioned at them) and makes the result.
    /// </summary>
    public Task<T> RunAsync<T>(string sql, (string Name, object Value)[] args, Func<DbDataReader, CancellationToken, ValueTask<T>> consume,
        CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
            return Task.FromCanceled<T>(ct);
        var read = new Read<T>(sql, args, consume, ct);
        _queue.Enqueue(read);
        StartLane();
        return read.Done.Task;
    }

    private void StartLane()
    {
        while (!_queue.IsEmpty)
        {
            var running = Volatile.Read(ref _running);
            if (running >= lanes)
                return;
            if (Interlocked.CompareExchange(ref _running, running + 1, running) == running)
            {
                _ = Task.Run(LaneAsync);
                return;
            }
        }
    }

    private async Task LaneAsync()
    {
        try
        {
            var batch = new List<Read>();
            while (true)
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.TryDequeue(out var next))
                {
                    if (!next.IsCancelled)
                        batch.Add(next);
                }
                if (batch.Count == 0)
                    return;
                if (!await TryRunAsync(batch) && batch.Count > 1)
                {
                    foreach (var read in batch)
                        await TryRunAsync([read]);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            // A read queued after this lane last looked must not wait for the next one to come.
            StartLane();
        }
    }

    // False when the batch failed before every read had its rows; those reads are still open then
    // (unless it was a batch of one, whose read has failed).
    private async Task<bool> TryRunAsync(List<Read> batch)
    {
        try
        {
            await using var connection = await source.OpenConnectionAsync();
            await using var command = connection.CreateBatch();
            foreach (var read in batch)
                command.BatchCommands.Add(read.Command(command));
            await using var reader = await command.ExecuteReaderAsync();
            for (var i = 0; i < batch.Count; i++)
            {
                if (i > 0)
                    await reader.NextResultAsync();
                await batch[i].ConsumeAsync(reader);
            }
            return true;
        }
        catch (Exception e)
        {
            if (batch.Count == 1)
                batch[0].Fail(e);
            return false;
        }
    }

    private abstract class Read(string sql, (string Name, object Value)[] args, CancellationToken ct)
    {
        public bool IsCancelled => ct.IsCancellationRequested && Cancel(ct);

        public NpgsqlBatchCommand Command(NpgsqlBatch batch)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
                command.Parameters.Add(new NpgsqlParameter("@" + name, value));
            return command;
        }

        public abstract ValueTask ConsumeAsync(DbDataReader reader);
        public abstract void Fail(Exception e);
        protected abstract bool Cancel(CancellationToken ct);
    }

    private sealed class Read<T>(string sql, (string Name, object Value)[] args, Func<DbDataReader, CancellationToken, ValueTask<T>> consume,
        CancellationToken ct) : Read(sql, args, ct)
    {
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async ValueTask ConsumeAsync(DbDataReader reader)
        {
            T result;
            try
            {
                result = await consume(reader, CancellationToken.None);
            }
            catch (Exception e) when (e is not NpgsqlException)
            {
                // A fault of this read's own parsing; the batch's other reads go on.
                Done.TrySetException(e);
                return;
            }
            Done.TrySetResult(result);
        }

        public override void Fail(Exception e) => Done.TrySetException(e);

        protected override bool Cancel(CancellationToken ct) => Done.TrySetCanceled(ct) || true;
    }
}
