using System.Numerics;

namespace Tillora.Engine;

/// <summary>An offset from an object's base pose: added position and z rotation (degrees), multiplied scale.</summary>
public readonly record struct AnimPose
{
    public AnimPose() { }

    public AnimPose(Vector3 position, float rotationZ, Vector3 scale)
    {
        Position = position;
        RotationZ = rotationZ;
        Scale = scale;
    }

    public static readonly AnimPose Identity = new();

    public Vector3 Position { get; init; }
    public float RotationZ { get; init; }

    /// <summary>Scale multiplier; (1, 1, 1) when not set.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    public static AnimPose Move(Vector3 offset) => new() { Position = offset };
    public static AnimPose Rotate(float degrees) => new() { RotationZ = degrees };
    public static AnimPose Scaled(float s) => new() { Scale = new Vector3(s, s, 1) };
}

/// <summary>
/// An animation state: sprite frames at a frame rate and/or a pose function of the state's time in
/// seconds. A non-looping state stops at its end and then moves to <see cref="Next"/> when that is set.
/// </summary>
public sealed class AnimState
{
    internal Sprite?[]? ResolvedFrames;

    public List<string> Frames { get; init; } = new();
    public float Fps { get; init; } = 12;
    public bool Loop { get; init; } = true;

    /// <summary>Pose offset as a function of the state's time (seconds).</summary>
    public Func<float, AnimPose>? Pose { get; init; }

    private readonly float? _duration;

    /// <summary>Length in seconds of a pose-only state (the same as <see cref="Duration"/>).</summary>
    public float Length
    {
        get => Duration;
        init => _duration = value;
    }

    /// <summary>The state to enter when a non-looping state ends.</summary>
    public string? Next { get; init; }

    /// <summary>Length in seconds: as set, else the frames at <see cref="Fps"/>, else 0 (endless pose).</summary>
    public float Duration
    {
        get => _duration ?? (Frames.Count > 0 && Fps > 0 ? Frames.Count / Fps : 0);
        init => _duration = value;
    }
}

/// <summary>
/// Plays states defined in code on its object: sprite frames go to the object's <see cref="SpriteRenderer"/>
/// or <see cref="Image"/>, poses are applied on top of the object's own pose (the animator removes its last
/// offset before applying the next, so the object does not drift). Transitions fire on bool parameters.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, AnimState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<(string From, string To, string Param, bool Value)> _transitions = new();
    private AnimState? _current;
    private string? _firstState;
    private AnimPose _applied = AnimPose.Identity;
    private int _lastFrame = -1;

    public float Speed { get; set; } = 1;

    public string? CurrentState { get; private set; }

    /// <summary>Seconds spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime { get; private set; }

    /// <summary>True when the current state is non-looping and has reached its end.</summary>
    public bool IsFinished => _current != null && !_current.Loop && StateTime >= _current.Duration;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool Unscaled { get; set; }

    public void DefineState(string name, AnimState state)
    {
        _states[name] = state;
        _firstState ??= name;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>A transition from a state (or "*" for any) to another when a bool parameter takes a value.</summary>
    public void AddTransition(string from, string to, string param, bool value) => _transitions.Add((from, to, param, value));

    /// <summary>Enters a state from its start (also when it is already playing).</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator on \"{_object?.Name}\" has no state \"{state}\".");
            return;
        }
        _current = s;
        CurrentState = state;
        StateTime = 0;
        _lastFrame = -1;
        if (_object != null) Apply();
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void OnStart()
    {
        if (CurrentState == null && _firstState != null) Play(_firstState);
    }

    internal override void EngineDisabled() => RemovePose();

    internal override void EngineFrame()
    {
        if (!_started) return;
        if (_transitions.Count > 0) CheckTransitions();
        if (_current == null) return;
        float dt = (Unscaled ? Context.Time.UnscaledDelta : Context.Time.Delta) * Speed;
        StateTime += dt;
        if (!_current.Loop && _current.Next != null && StateTime >= _current.Duration)
        {
            Play(_current.Next);
            return;
        }
        Apply();
    }

    private void CheckTransitions()
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.To == CurrentState) continue;
            if (t.From != "*" && t.From != CurrentState) continue;
            if (GetBool(t.Param) != t.Value) continue;
            Play(t.To);
            return;
        }
    }

    private void Apply()
    {
        var s = _current!;
        float duration = s.Duration;
        float time = s.Loop || duration <= 0 ? StateTime : Math.Min(StateTime, duration);
        if (s.Frames.Count > 0 && s.Fps > 0)
        {
            int frame = (int)(time * s.Fps);
            frame = s.Loop ? frame % s.Frames.Count : Math.Min(frame, s.Frames.Count - 1);
            if (frame < 0) frame += s.Frames.Count;
            if (frame != _lastFrame)
            {
                _lastFrame = frame;
                s.ResolvedFrames ??= new Sprite?[s.Frames.Count];
                var sprite = s.ResolvedFrames[frame] ??= Sprites.Get(s.Frames[frame]);
                var r = Object.Get<SpriteRenderer>();
                if (r != null) r.Sprite = sprite;
                else if (Object.Get<Image>() is { } img) img.Sprite = sprite;
            }
        }
        if (s.Pose != null)
        {
            float poseTime = s.Loop && s.Duration > 0 ? time % s.Duration : time;
            AnimPose pose;
            try { pose = s.Pose(poseTime); }
            catch (Exception e) { Log.Exception(e, $"animator pose of \"{Object.Name}\""); pose = AnimPose.Identity; }
            SetPose(pose);
        }
        else RemovePose();
    }

    private void SetPose(AnimPose pose)
    {
        var t = Transform;
        var basePos = t.LocalPosition - _applied.Position;
        var baseRot = t.LocalRotationZ - _applied.RotationZ;
        var baseScale = Divide(t.LocalScale, _applied.Scale);
        t.SetLocalPose(basePos + pose.Position, baseRot + pose.RotationZ, baseScale * pose.Scale);
        _applied = pose;
    }

    private void RemovePose()
    {
        if (_applied == AnimPose.Identity || _object == null) return;
        SetPose(AnimPose.Identity);
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? a.X : a.X / b.X,
        b.Y == 0 ? a.Y : a.Y / b.Y,
        b.Z == 0 ? a.Z : a.Z / b.Z);
}
