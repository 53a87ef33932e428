using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// The per-host slot of a service that several rooms call and one component provides (the sound effects,
/// the floating notifications, the tutorial's hands). The provider claims the slot when it is created and
/// releases it when it is destroyed; a caller finds the slot empty outside a host or before any provider
/// exists, and then does nothing. As with <see cref="PerHost.Claim{T}"/>, a live provider keeps its slot.
/// </summary>
public static class ServiceSlot
{
    /// <summary>Makes <paramref name="provider"/> the host's <typeparamref name="TService"/> unless another live one holds it; true when it holds the slot.</summary>
    public static bool Claim<TService>(TService provider) where TService : class
    {
        var held = PerHost.Get<TService>();
        if (held != null && !ReferenceEquals(held, provider) && held is not Component { IsDestroyed: true })
            return false;
        PerHost.Set(provider);
        return true;
    }

    /// <summary>Empties the host's <typeparamref name="TService"/> slot when <paramref name="provider"/> holds it.</summary>
    public static void Release<TService>(TService provider) where TService : class
    {
        if (ReferenceEquals(PerHost.Get<TService>(), provider))
            PerHost.Set<TService>(null);
    }
}
