using System.Collections;

namespace Tillora.Engine;

/// <summary>Steps every routine of one context at the points of the frame its waits ask for.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineContext _ctx;
    private readonly List<RoutineHandle> _routines = new();
    // Routines parked on a fixed step or the end of the frame, so those phases need not walk every routine.
    private List<RoutineHandle> _fixedWaiters = new();
    /// <summary>
    /// Paired with _fixedWaiters: RunFixed swaps the two, so a routine that waits again while the
    /// phase runs lands in the other list and the looped one does not grow.
    /// </summary>
    private List<RoutineHandle> _fixedRunning = new();
    private List<RoutineHandle> _eofWaiters = new();
    private List<RoutineHandle> _eofRunning = new();

    public RoutineRunner(EngineContext ctx) => _ctx = ctx;

    public int Count => _routines.Count;

    public void Start(RoutineHandle h)
    {
        var hold = _ctx.Lifecycle.Hold;
        if (hold.Active)
        {
            _held.Add(hold, h);
            return;
        }
        h.WaitFrame = _ctx.Time.Frame;
        h.Kind = RoutineHandle.WaitKind.Start;
        _routines.Add(h);
    }

    /// <summary>Routines started by the hooks of a scene taking over behind the loaded ones.</summary>
    private readonly TakeoverHold.Held<RoutineHandle> _held = new();

    /// <summary>Forgets the routines held for a scene that never took over.</summary>
    public void DropHeld() => _held.Clear();

    /// <summary>Starts the routines held for a scene that took over, as if they were started now.</summary>
    public void ReleaseHeld(bool atStart)
    {
        var held = _held.Of(atStart);
        for (int i = 0; i < held.Count; i++)
            if (!held[i].IsDone) Start(held[i]);
        held.Clear();
    }

    /// <summary>Resumes routines whose frame, time, condition or awaited work is ready (after OnFrame).</summary>
    public void RunFrame()
    {
        var t = _ctx.Time;
        // The count is taken once, so routines started by a step of this loop are appended past n
        // and first looked at in the next frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _routines[i];
            if (h.IsDone) continue;
            bool ready;
            switch (h.Kind)
            {
                case RoutineHandle.WaitKind.Start:
                case RoutineHandle.WaitKind.NextFrame:
                    ready = t.Frame > h.WaitFrame;
                    break;
                case RoutineHandle.WaitKind.Seconds:
                    ready = t.Now >= h.ResumeAt;
                    break;
                case RoutineHandle.WaitKind.RealSeconds:
                    ready = t.RealNow >= h.ResumeAt;
                    break;
                case RoutineHandle.WaitKind.Condition:
                    ready = Check((WaitCondition)h.WaitOn!, h);
                    break;
                case RoutineHandle.WaitKind.Routine:
                    // List order matters here: if the awaited routine sits earlier in the list and
                    // finishes in this pass, the waiter resumes in the same frame; if it sits
                    // later, one frame after.
                    ready = ((RoutineHandle)h.WaitOn!).IsDone;
                    break;
                case RoutineHandle.WaitKind.Operation:
                    ready = ((AsyncOperation)h.WaitOn!).IsDone;
                    break;
                // Fixed-step and end-of-frame waits are never ready here; their own phases resume
                // them.
                default:
                    ready = false;
                    break;
            }
            if (ready) Advance(h);
        }
        // Compacting has to wait until the loop is over, because removing entries inside it would
        // shift the indexes.
        if (_anyDone) Compact();
    }

    /// <summary>Resumes routines waiting for a fixed step, right after the step ran.</summary>
    public void RunFixed()
    {
        if (_fixedWaiters.Count == 0) return;
        (_fixedRunning, _fixedWaiters) = (_fixedWaiters, _fixedRunning);
        long step = _ctx.Time.FixedSteps;
        for (int i = 0; i < _fixedRunning.Count; i++)
        {
            var h = _fixedRunning[i];
            // A routine stopped while parked is not removed from the waiter list by Stop, so it is
            // dropped here.
            if (h.IsDone || h.Kind != RoutineHandle.WaitKind.FixedStep) continue;
            // A wait stored at step count 5 ends when the count reaches 6. One yielded after the
            // current step was counted is put back for the next step.
            if (h.WaitFrame < step) Advance(h);
            else _fixedWaiters.Add(h);
        }
        _fixedRunning.Clear();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        // The counter rises even with no waiters, and before the loop. A routine that yielded
        // during the frame stored the old value, say 4, and resumes in phase 5; one that yields
        // again during phase 5 stores 5 and waits for phase 6.
        long phase = ++_ctx.Time.EndOfFramePhases;
        if (_eofWaiters.Count > 0)
        {
            (_eofRunning, _eofWaiters) = (_eofWaiters, _eofRunning);
            for (int i = 0; i < _eofRunning.Count; i++)
            {
                var h = _eofRunning[i];
                if (h.IsDone || h.Kind != RoutineHandle.WaitKind.EndOfFrame) continue;
                if (h.WaitFrame < phase) Advance(h);
                else _eofWaiters.Add(h);
            }
            _eofRunning.Clear();
        }
        if (_anyDone) Compact();
    }

    /// <summary>
    /// Until is ready when the condition returns true, While when it returns false; comparing with
    /// IsUntil covers both. A condition that throws is logged and stops its own routine, so the
    /// others still get their turn.
    /// </summary>
    private static bool Check(WaitCondition w, RoutineHandle h)
    {
        try
        {
            return w.Condition() == w.IsUntil;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine wait condition of {h.Owner}");
            h.Stop();
            return false;
        }
    }

    private bool _anyDone;

    /// <summary>Called when a routine finishes, so that the next phase drops it from the list.</summary>
    public void MarkDone() => _anyDone = true;

    /// <summary>
    /// Moves the live handles forward in place and keeps their order, then cuts off the tail: A,
    /// finished B, C becomes A, C with w = 2.
    /// </summary>
    private void Compact()
    {
        _anyDone = false;
        int w = 0;
        for (int r = 0; r < _routines.Count; r++)
        {
            var h = _routines[r];
            if (h.IsDone) continue;
            _routines[w++] = h;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <summary>
    /// Runs the routine until it yields something to wait for, finishes, throws or is stopped.
    /// Nested enumerators are entered and left within the same call, so they cost no extra frame by
    /// themselves.
    /// </summary>
    private void Advance(RoutineHandle h)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = h.Top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {h.Owner}");
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // around it are not resumed and cannot catch it.
                h.Stop();
                return;
            }
            // Without this check, a handle that was just stopped would have a new wait recorded
            // and could be parked again.
            if (h.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                if (h.Outer == null || h.Outer.Count == 0)
                {
                    h.Stop();
                    return;
                }
                // The inner enumerator has ended, so the one that yielded it carries on at once
                // from after its yield.
                h.Top = h.Outer.Pop();
                continue;
            }
            if (SetWait(h, h.Top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it should continue at once (a nested routine).</summary>
    private bool SetWait(RoutineHandle h, object? yielded)
    {
        var t = _ctx.Time;
        h.WaitOn = null;
        switch (yielded)
        {
            case null:
                h.Kind = RoutineHandle.WaitKind.NextFrame;
                h.WaitFrame = t.Frame;
                return true;
            case WaitSeconds s:
                h.Kind = s.RealTime ? RoutineHandle.WaitKind.RealSeconds : RoutineHandle.WaitKind.Seconds;
                // The deadline lives on the handle, not on the wait object, so several routines
                // can share one WaitSeconds. With Now at 10 and a Duration of 0.5 the routine
                // resumes in the first RunFrame where Now is at least 10.5.
                h.ResumeAt = (s.RealTime ? t.RealNow : t.Now) + s.Duration;
                return true;
            case WaitCondition c:
                h.Kind = RoutineHandle.WaitKind.Condition;
                h.WaitOn = c;
                // A condition that already holds lets the routine go on in the next frame, not this one.
                return true;
            case WaitFixedStep:
                h.Kind = RoutineHandle.WaitKind.FixedStep;
                h.WaitFrame = t.FixedSteps;
                _fixedWaiters.Add(h);
                return true;
            case WaitEndOfFrame:
                h.Kind = RoutineHandle.WaitKind.EndOfFrame;
                h.WaitFrame = t.EndOfFramePhases;
                _eofWaiters.Add(h);
                return true;
            case RoutineHandle other:
                h.Kind = RoutineHandle.WaitKind.Routine;
                h.WaitOn = other;
                return true;
            case AsyncOperation op:
                h.Kind = RoutineHandle.WaitKind.Operation;
                h.WaitOn = op;
                return true;
            case IEnumerator nested:
                (h.Outer ??= new Stack<IEnumerator>()).Push(h.Top);
                h.Top = nested;
                return false;
            // A yielded value of any other type, such as a number, waits one frame just like null.
            default:
                h.Kind = RoutineHandle.WaitKind.NextFrame;
                h.WaitFrame = t.Frame;
                return true;
        }
    }
}
