namespace Tillora.Engine;

/// <summary>
/// Things a routine can yield. <c>yield return null</c> waits one frame. The wait objects hold no
/// per-routine state, so a routine should create them once and yield the same instance again.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits for the next fixed step (frozen while the time scale is 0).</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();

    /// <summary>Waits until the end of the current frame, after every late-frame hook.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>Waits <paramref name="seconds"/> of scaled time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Waits <paramref name="seconds"/> of real time, also while the time scale is 0.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>
    /// The wait in <paramref name="kept"/> when it is <paramref name="seconds"/> of real time, else a new one kept
    /// there: for a routine that waits in a loop on a length that may be changed between its turns.
    /// </summary>
    public static WaitSeconds RealSeconds(ref WaitSeconds? kept, float seconds) =>
        kept is { RealTime: true } w && w.Duration == seconds ? w : kept = RealSeconds(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true (checked once a frame).</summary>
    public static WaitCondition Until(Func<bool> condition) => new(condition, until: true);

    /// <summary>Waits while <paramref name="condition"/> is true (checked once a frame).</summary>
    public static WaitCondition While(Func<bool> condition) => new(condition, until: false);
}

public sealed class WaitSeconds : Wait
{
    internal WaitSeconds(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    public float Duration { get; }
    public bool RealTime { get; }
}

public sealed class WaitCondition : Wait
{
    internal readonly Func<bool> Condition;
    internal readonly bool IsUntil;

    internal WaitCondition(Func<bool> condition, bool until)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        IsUntil = until;
    }
}

internal sealed class WaitFixedStep : Wait { }

internal sealed class WaitEndOfFrame : Wait { }
