using Tillora.Engine.Threading;

namespace Tillora.Engine;

/// <summary>Runs work on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    /// <summary>
    /// Queues an action for the start of the next frame, in order; callable from any thread. From a worker
    /// thread it goes to the host whose frame (or <c>Enter</c> scope) started that work; work started
    /// outside every host has none and is refused (capture <see cref="Queue"/> on the main thread and hand
    /// it over instead).
    /// </summary>
    public static void Post(Action action)
    {
        var ctx = EngineContext.Current ?? EngineContext.StartedFrom
            ?? throw new InvalidOperationException("No engine host started this work: capture MainThread.Queue on the host's thread and post to it.");
        ctx.MainThreadQueue.Post(action);
    }

    /// <summary>The current context's queue, to hand to worker threads.</summary>
    public static MainThreadQueue Queue => EngineContext.Require().MainThreadQueue;
}
