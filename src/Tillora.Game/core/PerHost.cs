using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// The game's "current" objects (its singletons), kept per host in the running host's engine context,
/// so that two games in one process, and tests running side by side, never see each other's.
/// </summary>
public static class PerHost
{
    /// <summary>The current host's object of type <typeparamref name="T"/>; null outside a host or when none is set.</summary>
    public static T? Get<T>() where T : class => EngineContext.Current?.GetService<T>();

    /// <summary>
    /// Sets the current host's object of type <typeparamref name="T"/>. Clearing it outside a host does
    /// nothing (there is nothing to clear); setting one outside a host is a mistake and throws.
    /// </summary>
    public static void Set<T>(T? value) where T : class
    {
        var context = EngineContext.Current;
        if (context != null)
            context.SetService(value);
        else if (value != null)
            throw new InvalidOperationException(
                $"No engine context on this thread to keep the game's {typeof(T).Name} in: call it from a frame, a scene builder or inside host.Enter().");
    }

    /// <summary>The current host's object of type <typeparamref name="T"/>, made on first use.</summary>
    public static T GetOrCreate<T>() where T : class, new()
    {
        var context = EngineContext.Current ?? throw new InvalidOperationException(
            $"No engine context on this thread for the game's {typeof(T).Name}: call it from a frame, a scene builder or inside host.Enter().");
        var value = context.GetService<T>();
        if (value == null)
        {
            value = new T();
            context.SetService(value);
        }

        return value;
    }
}
