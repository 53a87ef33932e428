using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tillora.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Components need a parameterless
/// constructor; configure them through fields after <see cref="SceneObject.Add{T}"/>.
/// <para>Life cycle, in this order:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy. Components added by
/// a scene builder get it when the build ends, and components added between frames (a test building
/// objects) at the start of the next frame, so they see the fields set after <c>Add</c> and every object of
/// a new scene gets OnCreate before any OnStart. Inside a frame, adding a component to an active object or
/// cloning an active template calls it at once; activating an object or enabling a component calls it at
/// once too (except while a scene is being built).</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled while its object is active in
/// the hierarchy (only on real changes).</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame after it was first enabled, before its
/// first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFixedStep"/> every <see cref="Time.FixedStepLength"/> of scaled time, <see cref="OnFrame"/>
/// every frame, then routines, scheduled calls and tweens, then <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled-and-active (disabled, object deactivated or
/// destroyed); routines of the component stop when its object becomes inactive.</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which its object was destroyed (only if
/// it got OnCreate).</item>
/// </list>
/// <see cref="OnFocusChanged"/> and <see cref="OnPaused"/> come from the host. Exceptions thrown by a hook are
/// logged and do not stop the frame.
/// </summary>
public abstract class Component
{
    internal SceneObject? _object;
    internal Transform? _transform;
    internal HookMask _hooks;
    internal bool _created, _started, _enabledCalled, _destroyed, _startQueued, _pending;

    /// <summary>Enabled while a scene takes over behind another: its frame hooks and engine side wait for the takeover.</summary>
    internal bool _engineHeld;

    /// <summary>Method calls bound once for the scheduler (Invoke by name), kept with the component.</summary>
    internal Dictionary<string, Action>? _scheduledCalls;
    internal int _idxFrame = -1, _idxLate = -1, _idxFixed = -1, _idxEngine = -1;
    internal List<RoutineHandle>? _routines;
    internal bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => _transform ?? Object.Transform;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => Object.Name;
        set => Object.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag => Object.Tag;

    /// <summary>Enabled components receive frame hooks while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || _destroyed || !_object.ActiveInHierarchy) return;
            if (value) _object.Context.Lifecycle.Activate(this);
            else _object.Context.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _object != null && _object.ActiveInHierarchy;

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    internal EngineContext Context => Object.Context;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnFocusChanged(bool focused) { }
    protected virtual void OnPaused(bool paused) { }

    /// <summary>Engine-side setup right after the component was attached to its object.</summary>
    internal virtual void EngineAttached() { }

    /// <summary>Engine-side per-frame work after routines (animators, particles, scroll inertia).</summary>
    internal virtual void EngineFrame() { }
    /// <summary>Engine-side registration when the component becomes enabled and active.</summary>
    internal virtual void EngineEnabled() { }
    /// <summary>Engine-side unregistration when the component stops being enabled and active.</summary>
    internal virtual void EngineDisabled() { }

    // ---- convenience lookups on the object ----
    public T? Get<T>() where T : class => Object.Get<T>();
    public bool TryGet<T>(out T value) where T : class => Object.TryGet(out value);
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public T Add<T>() where T : Component, new() => Object.Add<T>();

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component. It first runs in the frame after this call; it stops when
    /// the object becomes inactive or is destroyed, or through <see cref="StopRoutine"/>.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine);
        if (_object == null || _destroyed || !_object.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: object \"{_object?.Name}\" is inactive or destroyed.");
            handle.Finish();
            return handle;
        }
        (_routines ??= new List<RoutineHandle>()).Add(handle);
        Context.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle == null || handle.Owner != this) return;
        handle.Stop();
    }

    public void StopAllRoutines()
    {
        var list = _routines;
        if (list == null) return;
        while (list.Count > 0)
        {
            var h = list[^1];
            list.RemoveAt(list.Count - 1);
            h.Finish();
        }
    }

    internal void ForgetRoutine(RoutineHandle h) => _routines?.Remove(h);

    // ---- scheduled calls ----

    /// <summary>Calls the named method (no arguments, any visibility) after <paramref name="delay"/> scaled seconds.</summary>
    public void Schedule(string methodName, float delay) => Context.Scheduler.Add(this, methodName, delay, -1);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delay"/> scaled seconds, unless this component is
    /// destroyed first; <see cref="CancelScheduled(string)"/> and <see cref="IsScheduled(string)"/> know it by
    /// its method's name.
    /// </summary>
    public void Schedule(Action call, float delay) => Context.Scheduler.Add(this, call, delay, -1);

    /// <summary>Calls the named method after <paramref name="delay"/> scaled seconds, then every <paramref name="rate"/> seconds.</summary>
    public void ScheduleRepeating(string methodName, float delay, float rate) => Context.Scheduler.Add(this, methodName, delay, rate);

    public void CancelScheduled(string methodName) => Context.Scheduler.Cancel(this, methodName);

    public void CancelScheduled() => Context.Scheduler.Cancel(this, null);

    public bool IsScheduled(string methodName) => _object != null && Context.Scheduler.IsScheduled(this, methodName);

    public bool IsScheduled() => _object != null && Context.Scheduler.IsScheduled(this, null);

    // ---- hook invocation (exceptions are logged) ----
    internal void CallCreate() { try { OnCreate(); } catch (Exception e) { Log.Exception(e, Describe("OnCreate")); } }
    internal void CallEnabled() { try { OnEnabled(); } catch (Exception e) { Log.Exception(e, Describe("OnEnabled")); } }
    internal void CallStart() { try { OnStart(); } catch (Exception e) { Log.Exception(e, Describe("OnStart")); } }
    internal void CallFrame() { try { OnFrame(); } catch (Exception e) { Log.Exception(e, Describe("OnFrame")); } }
    internal void CallLateFrame() { try { OnLateFrame(); } catch (Exception e) { Log.Exception(e, Describe("OnLateFrame")); } }
    internal void CallFixedStep() { try { OnFixedStep(); } catch (Exception e) { Log.Exception(e, Describe("OnFixedStep")); } }
    internal void CallDisabled() { try { OnDisabled(); } catch (Exception e) { Log.Exception(e, Describe("OnDisabled")); } }
    internal void CallDestroyed() { try { OnDestroyed(); } catch (Exception e) { Log.Exception(e, Describe("OnDestroyed")); } }
    internal void CallFocusChanged(bool f) { try { OnFocusChanged(f); } catch (Exception e) { Log.Exception(e, Describe("OnFocusChanged")); } }
    internal void CallPaused(bool p) { try { OnPaused(p); } catch (Exception e) { Log.Exception(e, Describe("OnPaused")); } }
    internal void CallEngineFrame() { try { EngineFrame(); } catch (Exception e) { Log.Exception(e, Describe("frame update")); } }

    private string Describe(string hook) => $"{GetType().Name}.{hook} on \"{_object?.Path}\"";

    public override string ToString() => $"{GetType().Name} on {_object?.Name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    EngineFrame = 8,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, Scan);

    private static HookMask Scan(Type t)
    {
        var mask = HookMask.None;
        if (Overrides(t, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(t, "OnLateFrame")) mask |= HookMask.LateFrame;
        if (Overrides(t, "OnFixedStep")) mask |= HookMask.FixedStep;
        if (Overrides(t, "EngineFrame")) mask |= HookMask.EngineFrame;
        return mask;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
