using System.Collections.Concurrent;

namespace Tillora.Engine.Threading;

/// <summary>A thread-safe queue of actions that the host runs at the start of the next frame, in order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal void RunPending()
    {
        if (_queue.IsEmpty) return;
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback"); }
        }
    }
}

/// <summary>Sends <c>await</c> continuations of game code back to the main thread's queue.</summary>
internal sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public EngineSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
