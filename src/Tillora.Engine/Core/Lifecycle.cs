namespace Tillora.Engine;

/// <summary>Drives the life-cycle hooks of every component of one context.</summary>
internal sealed class Lifecycle
{
    private readonly EngineContext _ctx;
    private readonly List<Component> _pending = new();
    private readonly List<Component> _starts = new();
    private readonly List<SceneObject> _destroyQueue = new();
    /// <summary>
    /// Due is an absolute time, Now + delay: a delay of 2 requested at 10 gives 12. An object may
    /// be listed twice; _destroyQueued makes the later entry a no-op.
    /// </summary>
    private readonly List<(SceneObject Obj, double Due)> _delayed = new();

    /// <summary>
    /// Membership in these four lists follows _enabledCalled: Register adds a component when it is
    /// enabled, Unregister removes it when it is disabled.
    /// </summary>
    public readonly ComponentList Frame = new(ComponentList.Slot.Frame);
    public readonly ComponentList Late = new(ComponentList.Slot.Late);
    public readonly ComponentList Fixed = new(ComponentList.Slot.Fixed);
    public readonly ComponentList Engine = new(ComponentList.Slot.Engine);

    public Lifecycle(EngineContext ctx) => _ctx = ctx;

    public bool HasPending => _pending.Count > 0;

    /// <summary>
    /// A component was added to an active object: while a scene is being built, or between frames (a test
    /// building objects), its creation hooks wait for <see cref="Flush"/> so that they see the fields set
    /// after <c>Add</c>; inside a frame they run at once.
    /// </summary>
    public void Attached(Component c) => Activate(c, _ctx.BuildDepth > 0 || !_ctx.InFrame);

    /// <summary>An object was activated or a component enabled: the hooks run at once, except during a build.</summary>
    public void Activate(Component c) => Activate(c, _ctx.BuildDepth > 0);

    private void Activate(Component c, bool defer)
    {
        if (c._destroyed) return;
        if (defer)
        {
            if (!c._pending)
            {
                c._pending = true;
                _pending.Add(c);
            }
            return;
        }
        ActivateNow(c);
    }

    private void ActivateNow(Component c)
    {
        var o = c._object!;
        if (c._destroyed || !o.ActiveInHierarchy) return;
        if (!c._created)
        {
            c._created = true;
            c.CallCreate();
            if (c._destroyed || !o.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            if (Hold.Active)
            {
                c._engineHeld = true;
                Hold.Engine.Add(Hold, c);
            }
            else
            {
                Register(c);
                c.EngineEnabled();
            }
            c.CallEnabled();
            if (!c._started && !c._startQueued)
            {
                c._startQueued = true;
                (Hold.Active ? _heldStarts : _starts).Add(c);
            }
        }
    }

    public void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        if (c._engineHeld)
        {
            c._engineHeld = false;
        }
        else
        {
            Unregister(c);
            c.EngineDisabled();
        }
        c.CallDisabled();
    }

    // ---- a scene taking over behind the one shown ----

    /// <summary>
    /// What the hooks of a scene taking over behind the loaded ones start, kept until it replaces them: while
    /// <see cref="TakeoverHold.Active"/>, components enabled have their frame hooks and engine side held and
    /// their start hooks queued apart, and routines, scheduled calls, tweens and sounds wait too.
    /// </summary>
    public readonly TakeoverHold Hold = new();

    private readonly List<Component> _heldStarts = new();
    private int _heldStartsRun;

    /// <summary>
    /// Runs creation hooks of <paramref name="held"/> from <paramref name="next"/> on, as <see cref="Flush"/> does,
    /// until <paramref name="deadline"/> (a timestamp; at least one); true once every one ran.
    /// </summary>
    public bool RunHeldCreations(List<Component> held, ref int next, long deadline)
    {
        while (next < held.Count)
        {
            var c = held[next++];
            c._pending = false;
            ActivateNow(c);
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
        }
        if (next < held.Count) return false;
        held.Clear();
        next = 0;
        return true;
    }

    /// <summary>Runs the start hooks queued while held, as <see cref="RunStarts"/> does, until <paramref name="deadline"/> (at least one); true once all ran.</summary>
    public bool RunHeldStarts(long deadline)
    {
        while (_heldStartsRun < _heldStarts.Count)
        {
            var c = _heldStarts[_heldStartsRun++];
            c._startQueued = false;
            if (c._destroyed || c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            c.CallStart();
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
        }
        if (_heldStartsRun < _heldStarts.Count) return false;
        _heldStarts.Clear();
        _heldStartsRun = 0;
        return true;
    }

    /// <summary>
    /// The scene that took over is loaded now: what its creation hooks held joins the frame at once, as if they
    /// had run now; what its start hooks held joins at the next <see cref="RunStarts"/>, where they would have run.
    /// </summary>
    public void ReleaseTakeover()
    {
        Hold.Active = false;
        Hold.Starting = false;
        ReleaseHolds(atStart: false);
        _releaseAtStarts = true;
    }

    private bool _releaseAtStarts;

    /// <summary>A scene taking over was dropped before it replaced the loaded ones: what its hooks held is forgotten.</summary>
    public void DropTakeover()
    {
        Hold.Engine.Clear();
        Hold.Sounds.Clear();
        _heldStarts.Clear();
        _heldStartsRun = 0;
        _ctx.Routines.DropHeld();
        _ctx.Scheduler.DropHeld();
        _ctx.Tweens.DropHeld();
    }

    private void ReleaseEngine(List<Component> held)
    {
        for (int i = 0; i < held.Count; i++)
        {
            var c = held[i];
            if (!c._engineHeld) continue;
            c._engineHeld = false;
            Register(c);
            c.EngineEnabled();
        }
        held.Clear();
    }

    private void ReleaseStartHolds()
    {
        _releaseAtStarts = false;
        ReleaseHolds(atStart: true);
    }

    // What the creation hooks (or the start hooks) of the scene that took over held, in one order.
    private void ReleaseHolds(bool atStart)
    {
        ReleaseEngine(Hold.Engine.Of(atStart));
        _ctx.Routines.ReleaseHeld(atStart);
        _ctx.Scheduler.ReleaseHeld(atStart);
        _ctx.Tweens.ReleaseHeld(atStart);
        TakeoverHold.ReleaseSounds(Hold.Sounds.Of(atStart), _ctx.Audio.Backend);
    }

    public void ObjectActivated(SceneObject o)
    {
        var list = o.Components;
        // Rereading Count lets hooks add components during the loop, where a foreach would throw.
        // Flags keep a component that is already enabled from being enabled twice.
        for (int i = 0; i < list.Count; i++) Activate(list[i]);
    }

    public void ObjectDeactivated(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Disable(c);
            // Reached even when Disable returned early, so routines of a component that was
            // already disabled stop too.
            c.StopAllRoutines();
        }
    }

    /// <summary>
    /// Moves the creation hooks waiting for <see cref="Flush"/> into <paramref name="into"/>, in order: a scene
    /// built ahead of its activation holds them until then.
    /// </summary>
    public void HoldPending(List<Component> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>Puts held creation hooks back for the next <see cref="Flush"/>, ahead of any waiting now.</summary>
    public void ReleaseHeld(List<Component> held)
    {
        _pending.InsertRange(0, held);
        held.Clear();
    }

    /// <summary>Runs the creation hooks that waited for the end of a build (and any they cause).</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c._pending = false;
            ActivateNow(c);
        }
        _pending.Clear();
    }

    public void RunStarts()
    {
        if (_releaseAtStarts) ReleaseStartHolds();
        for (int i = 0; i < _starts.Count; i++)
        {
            var c = _starts[i];
            c._startQueued = false;
            if (c._destroyed || c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            c.CallStart();
        }
        _starts.Clear();
    }

    public void RunFrame()
    {
        // The bound is fixed before any hook runs, so a list that grows during the pass does not
        // lengthen it.
        int n = Frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Frame[i];
            // A component enabled after RunStarts gets no frame hook until the next RunStarts has
            // started it.
            if (c != null && c._started) c.CallFrame();
        }
        Frame.Compact();
    }

    public void RunLateFrame()
    {
        int n = Late.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Late[i];
            if (c != null && c._started) c.CallLateFrame();
        }
        Late.Compact();
    }

    public void RunFixedStep()
    {
        int n = Fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Fixed[i];
            if (c != null && c._started) c.CallFixedStep();
        }
        Fixed.Compact();
    }

    public void RunEngineFrame()
    {
        int n = Engine.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Engine[i];
            // There is no _started test here, so engine hooks can run before the component's start
            // hook.
            if (c != null) c.CallEngineFrame();
        }
        Engine.Compact();
    }

    private void Register(Component c)
    {
        var h = c._hooks;
        if ((h & HookMask.Frame) != 0) Frame.Add(c);
        if ((h & HookMask.LateFrame) != 0) Late.Add(c);
        if ((h & HookMask.FixedStep) != 0) Fixed.Add(c);
        if ((h & HookMask.EngineFrame) != 0) Engine.Add(c);
    }

    /// <summary>
    /// The hook mask is not consulted and DestroyHooks repeats the call, so Remove must accept a
    /// component that is not in the list.
    /// </summary>
    private void Unregister(Component c)
    {
        Frame.Remove(c);
        Late.Remove(c);
        Fixed.Remove(c);
        Engine.Remove(c);
    }

    // ---- destruction ----

    public void QueueDestroy(SceneObject o, float delay)
    {
        if (delay > 0)
        {
            _delayed.Add((o, _ctx.Time.Now + delay));
            return;
        }
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited. Objects
            // due in the same call are therefore queued in reverse order of request, then
            // destroyed below.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].Due > _ctx.Time.Now) continue;
                QueueDestroy(_delayed[i].Obj, 0);
                _delayed.RemoveAt(i);
            }
        }
        if (_destroyQueue.Count == 0) return;
        // Count is reread, so objects that hooks queue for destruction go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Deactivates the subtree (OnDisabled), calls OnDestroyed and detaches it, at once.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        // Disabled hooks run for the whole active subtree before the first destroyed hook.
        if (o.ActiveInHierarchy) o.SetActive(false);
        DestroyHooks(o);
        o.DetachForDestroy();
    }

    private void DestroyHooks(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            Disable(c);
            // A component that was never created, such as one on an object that was never active,
            // gets no destroyed hook.
            if (c._created) c.CallDestroyed();
            c._destroyed = true;
            // Repeated because the destroyed hook runs before _destroyed is set and could still
            // have re-enabled the component.
            Unregister(c);
            c.StopAllRoutines();
            _ctx.Scheduler.Cancel(c, null);
        }
        o.MarkDestroyed();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyHooks(children[i]);
    }

    /// <summary>Calls a broadcast hook on every created component of the loaded scenes.</summary>
    public void Broadcast(Action<Component> call)
    {
        var scenes = _ctx.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int r = 0; r < roots.Count; r++) BroadcastTo(roots[r], call);
        }
    }

    private static void BroadcastTo(SceneObject o, Action<Component> call)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i]._created && !list[i]._destroyed) call(list[i]);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) BroadcastTo(children[i], call);
    }
}
