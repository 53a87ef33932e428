using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// Broadcasts farm events to every registered listener, synchronously and in registration order.
/// One per scene of each host: the first use creates it on an object named "Singleton - EventDispatcher"; a second
/// dispatcher destroys its own object at creation; destroying the instance forgets every listener.
/// </summary>
public sealed class EventDispatcher : Component
{
    public const string ObjectName = "Singleton - EventDispatcher";

    // A listener removed while an event is being posted leaves a null behind, so that the post in progress
    // neither skips nor repeats anyone; the holes are closed once the outermost post returns.
    private readonly Dictionary<EventID, List<Action<object?>?>> _listeners = new();
    private int _posting;
    private bool _holes;

    /// <summary>The scene's dispatcher, created on first use.</summary>
    public static EventDispatcher Instance
    {
        get
        {
            if (PerHost.Get<EventDispatcher>() is { } held)
                return held;
            var made = new SceneObject(ObjectName).Add<EventDispatcher>();
            PerHost.Claim(made);
            return made;
        }
    }

    public static bool HasInstance => PerHost.Get<EventDispatcher>() != null;

    /// <summary>
    /// Makes a fresh, empty dispatcher for a scene being built, so that listeners of an older scene (or an
    /// older game in the same process) are never called again.
    /// </summary>
    public static EventDispatcher CreateForScene()
    {
        PerHost.Set<EventDispatcher>(null);
        return Instance;
    }

    protected override void OnCreate()
    {
        if (!PerHost.Claim(this))
            SceneObject.Destroy(Object);
    }

    protected override void OnDestroyed()
    {
        if (PerHost.Get<EventDispatcher>() != this)
            return;
        ClearAllListener();
        PerHost.Release(this);
    }

    /// <summary>Appends <paramref name="callback"/> to the event's listeners.</summary>
    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
        {
            list = new List<Action<object?>?>();
            _listeners.Add(eventID, list);
        }

        list.Add(callback);
    }

    /// <summary>Calls every listener of the event with <paramref name="param"/> before returning.</summary>
    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
            return;
        if (list.Count == 0)
        {
            _listeners.Remove(eventID);
            return;
        }

        // Listeners registered during the post run from the next post on.
        var count = list.Count;
        _posting++;
        try
        {
            for (var i = 0; i < count && i < list.Count; i++)
                list[i]?.Invoke(param);
        }
        finally
        {
            if (--_posting == 0 && _holes)
                CloseHoles();
        }
    }

    private void CloseHoles()
    {
        _holes = false;
        foreach (var list in _listeners.Values)
            list.RemoveAll(static c => c == null);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="callback"/>.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
            return;
        var index = list.LastIndexOf(callback);
        if (index < 0)
            return;
        if (_posting > 0)
        {
            list[index] = null;
            _holes = true;
        }
        else
        {
            list.RemoveAt(index);
        }
    }

    public void ClearAllListener() => _listeners.Clear();

    /// <summary>Number of listeners of an event, or -1 when the event has no entry (diagnostics, tests).</summary>
    public int ListenerCount(EventID eventID)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
            return -1;
        var count = 0;
        foreach (var c in list)
        {
            if (c != null)
                count++;
        }

        return count;
    }
}

/// <summary>Shortcuts that go through <see cref="EventDispatcher.Instance"/>; the first argument is the caller.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component listener, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this Component listener, EventID eventID, object? param) =>
        EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this Component sender, EventID eventID) =>
        EventDispatcher.Instance.PostEvent(eventID, null);
}
