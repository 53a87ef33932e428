using System.Collections;

namespace Tillora.Engine;

/// <summary>A running routine; yield it from another routine to wait for it, or stop it.</summary>
public sealed class RoutineHandle
{
    internal enum WaitKind { Start, NextFrame, Seconds, RealSeconds, Condition, FixedStep, EndOfFrame, Routine, Operation }

    internal readonly Component? Owner;
    internal IEnumerator Top;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind = WaitKind.Start;
    internal long WaitFrame;
    internal double ResumeAt;
    internal object? WaitOn;
    private bool _done;

    internal RoutineHandle(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Top = routine;
    }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone => _done;

    public bool IsRunning => !_done;

    /// <summary>Stops the routine; it does not run again.</summary>
    public void Stop()
    {
        if (_done) return;
        Finish();
        Owner?.ForgetRoutine(this);
    }

    internal void Finish()
    {
        if (!_done) Owner?._object?.Context.Routines.MarkDone();
        _done = true;
        WaitOn = null;
        Outer?.Clear();
    }
}
