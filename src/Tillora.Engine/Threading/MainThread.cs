using Tillora.Engine.Threading;

namespace Tillora.Engine;

/// <summary>Runs work on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    /// <summary>
    /// Queues an action for the start of the next frame, in order; callable from any thread. From a thread
    /// without a current context it goes to the most recently created host (capture <see cref="Queue"/> on
    /// the main thread to pick one explicitly).
    /// </summary>
    public static void Post(Action action)
    {
        var ctx = EngineContext.Current ?? EngineContext.LastCreated
            ?? throw new InvalidOperationException("No engine host exists to run the action on.");
        ctx.MainThreadQueue.Post(action);
    }

    /// <summary>The current context's queue, to hand to worker threads.</summary>
    public static MainThreadQueue Queue => EngineContext.Require().MainThreadQueue;
}
