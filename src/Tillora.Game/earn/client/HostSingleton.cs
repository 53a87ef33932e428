using Tillora.Engine;

namespace Tillora.Game.Earn.Client;

/// <summary>
/// A singleton slot that belongs to one engine host: the value is seen only while that host's context is
/// current, so two games (or two tests) never see each other's controllers.
/// </summary>
public struct HostSingleton<T> where T : class
{
    private EngineContext? _owner;
    private T? _value;

    /// <summary>The value set under the current host, or null.</summary>
    public readonly T? Value => _value != null && _owner != null && ReferenceEquals(_owner, EngineContext.Current) ? _value : null;

    public void Set(T? value)
    {
        _value = value;
        _owner = value == null ? null : EngineContext.Current;
    }

    /// <summary>Clears the slot when it holds <paramref name="value"/>.</summary>
    public void Clear(T value)
    {
        if (ReferenceEquals(_value, value)) Set(null);
    }
}
