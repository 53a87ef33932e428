using Tillora.Engine;

namespace Tillora.Game.Earn.Client;

/// <summary>
/// A singleton slot that belongs to one engine host: the value is seen only while that host's context is
/// current, so two games (or two tests) never see each other's components. When the holder is destroyed,
/// the one it replaced takes the slot back if it still lives (a copy made by a reloaded scene and then
/// removed leaves the original in charge).
/// </summary>
public struct HostSingleton<T> where T : Component
{
    private EngineContext? _owner;
    private T? _value;
    private T? _previous;

    /// <summary>The value set under the current host, or null.</summary>
    public readonly T? Value => _value != null && _owner != null && ReferenceEquals(_owner, EngineContext.Current) ? _value : null;

    public void Set(T value)
    {
        var owner = EngineContext.Current;
        _previous = ReferenceEquals(owner, _owner) && _value != null && !_value.IsDestroyed ? _value : null;
        _value = value;
        _owner = owner;
    }

    /// <summary>Gives the slot up when <paramref name="value"/> holds it.</summary>
    public void Clear(T value)
    {
        if (!ReferenceEquals(_value, value)) return;
        _value = _previous != null && !_previous.IsDestroyed ? _previous : null;
        _previous = null;
        if (_value == null) _owner = null;
    }
}
