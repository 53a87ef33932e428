/*
 * Keeps ordered lists of callbacks for UI events, in one class for parameterless listeners and a
 * generic one for listeners that take a value. Invoke runs over a copy of the list, so listeners
 * may add or remove entries while it runs. CloneMapped builds a second event of the same runtime
 * type and passes each listener through a caller-supplied map.
 */
namespace Tillora.Engine;

/// <summary>A list of parameterless listeners.</summary>
public class UiEvent : IListenerList
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Removes the first equal entry only, so a listener added twice needs two calls; one that is
    /// not in the list is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; a listener's exception is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // A listener removed during this round still runs in it, and one added first runs at the
        // next Invoke.
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    internal List<Action> Listeners => _listeners;

    object IListenerList.CloneMapped(Func<object?, object?> map)
    {
        // GetType keeps the subclass, so cloning a ButtonEvent gives a ButtonEvent; a subclass
        // therefore needs a public parameterless constructor.
        var copy = (UiEvent)Activator.CreateInstance(GetType())!;
        foreach (var l in _listeners) copy._listeners.Add((Action)map(l)!);
        return copy;
    }
}

/// <summary>The click event of a <see cref="Button"/>.</summary>
public sealed class ButtonEvent : UiEvent { }

/// <summary>A list of listeners taking one value.</summary>
public class UiEvent<T> : IListenerList
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        // The copy keeps the loop valid when a listener changes the list.
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    internal List<Action<T>> Listeners => _listeners;

    object IListenerList.CloneMapped(Func<object?, object?> map)
    {
        var copy = (UiEvent<T>)Activator.CreateInstance(GetType())!;
        // The map must return an Action<T> of the same T, or the cast throws.
        foreach (var l in _listeners) copy._listeners.Add((Action<T>)map(l)!);
        return copy;
    }
}
