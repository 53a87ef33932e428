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

    /// <summary>
    /// Makes <paramref name="component"/> the current host's <typeparamref name="T"/> unless a live one already
    /// holds the slot: the first one keeps it, so a copy built by a reloaded scene leaves it in charge.
    /// True when <paramref name="component"/> holds the slot.
    /// </summary>
    public static bool Claim<T>(T component) where T : Component
    {
        var held = Get<T>();
        if (held != null && held != component && !held.IsDestroyed)
            return false;
        Set(component);
        return true;
    }

    /// <summary>Empties the current host's <typeparamref name="T"/> slot when <paramref name="component"/> holds it.</summary>
    public static void Release<T>(T component) where T : Component
    {
        if (ReferenceEquals(Get<T>(), component))
            Set<T>(null);
    }
}
