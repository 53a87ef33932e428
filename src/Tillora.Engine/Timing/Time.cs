namespace Tillora.Engine;

/// <summary>Frame time of the current context.</summary>
public static class Time
{
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public const float FixedStepLength = 0.02f;

    private static TimeState T => EngineContext.Require().Time;

    /// <summary>Scaled seconds of this frame (inside a fixed step: <see cref="FixedStepLength"/>).</summary>
    public static float Delta => T.Delta;

    /// <summary>Real seconds of this frame, unaffected by <see cref="Scale"/>.</summary>
    public static float UnscaledDelta => T.UnscaledDelta;

    /// <summary>Multiplier of game time; 0 freezes scaled waits, scheduled calls, tweens and fixed steps.</summary>
    public static float Scale
    {
        get => T.Scale;
        set => T.Scale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double Now => T.Now;

    /// <summary>Real seconds since the host started.</summary>
    public static double RealNow => T.RealNow;

    /// <summary>Number of the current frame (1 for the first stepped frame).</summary>
    public static long Frame => T.Frame;

    /// <summary>Frames per second the host aims for (60 by default).</summary>
    public static int TargetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }

    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep => T.InFixedStep;
}

internal sealed class TimeState
{
    /// <summary>The largest scaled frame delta; a longer frame (a debugger pause, a slow load) is clamped.</summary>
    public const float MaxDelta = 1f / 3f;

    /// <summary>The most fixed steps run in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public float Delta;
    public float UnscaledDelta;
    public float Scale = 1f;
    public double Now;
    public double RealNow;
    public long Frame;
    public int TargetFrameRate = 60;
    public float FixedAccumulator;
    public bool InFixedStep;
    public long FixedSteps;
    public long EndOfFramePhases;
}
