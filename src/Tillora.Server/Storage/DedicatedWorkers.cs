using System.Collections.Concurrent;

namespace Tillora.Server.Storage;

/// <summary>
/// A fixed set of background threads, each with its own state (a connection), that run synchronous
/// database work taken from one queue. Request threads only queue work and await its task, so a
/// burst of slow queries waits in the queue instead of blocking the thread pool that serves every
/// other request.
/// </summary>
internal sealed class DedicatedWorkers<TState> : IDisposable where TState : class
{
    private readonly BlockingCollection<WorkItem> _queue = new(new ConcurrentQueue<WorkItem>());
    private readonly Thread[] _threads;
    private readonly Func<TState> _createState;
    private readonly Action<TState>? _disposeState;

    public DedicatedWorkers(string name, int count, Func<TState> createState, Action<TState>? disposeState = null)
    {
        _createState = createState;
        _disposeState = disposeState;
        _threads = new Thread[Math.Max(1, count)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"{name} {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>How many threads run work.</summary>
    public int Count => _threads.Length;

    /// <summary>Runs <paramref name="work"/> on one of the threads; work cancelled while queued never starts.</summary>
    public Task<T> RunAsync<T>(Func<TState, T> work, CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
            return Task.FromCanceled<T>(ct);
        var item = new Item<T>(work, ct);
        _queue.Add(item);
        return item.Done.Task;
    }

    private void Loop()
    {
        TState? state = null;
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable())
            {
                try
                {
                    state ??= _createState();
                }
                catch (Exception e)
                {
                    item.Fail(e);
                    continue;
                }
                item.Run(state);
            }
        }
        finally
        {
            if (state is not null)
                _disposeState?.Invoke(state);
        }
    }

    private abstract class WorkItem
    {
        public abstract void Run(TState state);
        public abstract void Fail(Exception e);
    }

    private sealed class Item<T>(Func<TState, T> work, CancellationToken ct) : WorkItem
    {
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(TState state)
        {
            if (ct.IsCancellationRequested)
            {
                Done.TrySetCanceled(ct);
                return;
            }
            try
            {
                Done.TrySetResult(work(state));
            }
            catch (Exception e)
            {
                Done.TrySetException(e);
            }
        }

        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    /// <summary>Lets queued work finish, then stops the threads and releases their state.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var thread in _threads)
            thread.Join(TimeSpan.FromSeconds(10));
        _queue.Dispose();
    }
}
