using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// Animates a value of an object over time (scaled by default) with an easing curve. The starting value is
/// read when the tween starts (after its delay). A tween dies silently with its object.
/// </summary>
public static class Tween
{
    public static TweenHandle Move(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(o, TweenState.TweenKind.Move, target, duration, ease, onComplete);

    public static TweenHandle MoveLocal(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(o, TweenState.TweenKind.MoveLocal, target, duration, ease, onComplete);

    public static TweenHandle Scale(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(o, TweenState.TweenKind.Scale, target, duration, ease, onComplete);

    /// <summary>
    /// Degrees are interpolated as a plain number, so going from 350 to 10 turns back through 340
    /// degrees, not on through 360.
    /// </summary>
    public static TweenHandle Rotate(SceneObject o, float targetDegrees, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(o, TweenState.TweenKind.Rotate, new Vector3(targetDegrees, 0, 0), duration, ease, onComplete);

    public static TweenHandle Fill(Image img, float target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(img.Object, TweenState.TweenKind.Fill, new Vector3(target, 0, 0), duration, ease, onComplete, graphic: img);

    /// <summary>
    /// Alpha runs from 0 to 1, since the start is read as the colour's byte divided by 255.
    /// </summary>
    public static TweenHandle Fade(Graphic g, float alpha, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(g.Object, TweenState.TweenKind.Fade, new Vector3(alpha, 0, 0), duration, ease, onComplete, graphic: g);

    public static TweenHandle Fade(SpriteRenderer r, float alpha, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(r.Object, TweenState.TweenKind.FadeSprite, new Vector3(alpha, 0, 0), duration, ease, onComplete, renderer: r);

    /// <summary>Animates any float through a setter.</summary>
    public static TweenHandle Value(SceneObject owner, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(owner, TweenState.TweenKind.Value, new Vector3(to, 0, 0), duration, ease, onComplete, setter: setter, fromValue: from);

    /// <summary>Kills every tween on the object.</summary>
    public static void Kill(SceneObject o) => EngineContext.Require().Tweens.KillAll(o);

    private static TweenHandle Start(
        SceneObject o, TweenState.TweenKind kind, Vector3 target, float duration, Ease ease, Action? onComplete,
        Graphic? graphic = null, SpriteRenderer? renderer = null, Action<float>? setter = null, float fromValue = 0)
    {
        var state = o.Context.Tweens.Rent();
        // Init must come first: it resets Graphic, Renderer, Setter and FromValue, which are then
        // set for the kinds that need them.
        state.Init(o, kind, target, duration, ease, onComplete);
        state.Graphic = graphic;
        state.Renderer = renderer;
        state.Setter = setter;
        state.FromValue = fromValue;
        return o.Context.Tweens.Add(state);
    }
}

/// <summary>
/// A running tween. Handles are small values: once the tween has finished or been killed the handle reports
/// <see cref="IsDone"/> and ignores further calls, even after the engine has reused the tween's storage for
/// a newer tween.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? _state;
    /// <summary>
    /// Copied when the handle is made, say 3. The sweep raises the state's number to 4, so this
    /// handle stays done even after Init clears Dead for the next tween.
    /// </summary>
    private readonly int _generation;

    internal TweenHandle(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>True once finished or killed.</summary>
    public bool IsDone => _state == null || _state.Generation != _generation || _state.Dead;

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill()
    {
        if (!IsDone)
            _state!.Dead = true;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        // On a tween already under way this pauses it for that long; its starting value is not
        // read again.
        if (!IsDone)
            _state!.Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (!IsDone)
            _state!.Unscaled = unscaled;
        return this;
    }
}

/// <summary>The storage of one tween; the runner keeps finished ones for reuse, so steady play allocates none.</summary>
internal sealed class TweenState
{
    internal enum TweenKind { Move, MoveLocal, Scale, Rotate, Fill, Fade, FadeSprite, Value }

    internal SceneObject Object = null!;
    internal TweenKind Kind;
    internal Vector3 Target;
    internal float Duration;
    internal Ease Ease;
    internal Action? OnComplete;
    internal Graphic? Graphic;
    internal SpriteRenderer? Renderer;
    internal Action<float>? Setter;
    internal float FromValue;
    /// <summary>
    /// Read when the tween starts, so changes made to the object during the delay count.
    /// </summary>
    internal Vector3 From;
    internal float Delay;
    internal float Elapsed;
    internal bool Started;
    internal bool Unscaled;
    internal bool Dead;

    /// <summary>Raised each time the storage is reused, so that handles to the earlier tween go stale.</summary>
    internal int Generation;

    internal void Init(SceneObject o, TweenKind kind, Vector3 target, float duration, Ease ease, Action? onComplete)
    {
        Object = o;
        Kind = kind;
        Target = target;
        // A negative duration becomes 0, which Run treats as finished on the first step after the
        // delay.
        Duration = Math.Max(0, duration);
        Ease = ease;
        OnComplete = onComplete;
        Graphic = null;
        Renderer = null;
        Setter = null;
        FromValue = 0;
        From = default;
        Delay = 0;
        Elapsed = 0;
        Started = false;
        Unscaled = false;
        Dead = false;
    }

    /// <summary>Drops every reference so a finished tween keeps nothing alive while it waits for reuse.</summary>
    internal void Clear()
    {
        Generation++;
        Object = null!;
        OnComplete = null;
        Graphic = null;
        Renderer = null;
        Setter = null;
    }
}

internal sealed class TweenRunner
{
    private readonly EngineContext _ctx;
    private readonly List<TweenState> _tweens = new();
    private readonly Stack<TweenState> _free = new();

    public TweenRunner(EngineContext ctx) => _ctx = ctx;

    public int Count => _tweens.Count;

    /// <summary>
    /// A reused state still carries old values such as Dead, so Init must follow before Add.
    /// </summary>
    public TweenState Rent() => _free.Count > 0 ? _free.Pop() : new TweenState();

    public TweenHandle Add(TweenState s)
    {
        var hold = _ctx.Lifecycle.Hold;
        if (hold.Active) _held.Add(hold, s);
        else _tweens.Add(s);
        return new TweenHandle(s);
    }

    /// <summary>Tweens started by the hooks of a scene taking over behind the loaded ones.</summary>
    private readonly TakeoverHold.Held<TweenState> _held = new();

    /// <summary>Forgets the tweens held for a scene that never took over.</summary>
    public void DropHeld() => _held.Clear();

    /// <summary>Runs the tweens held for a scene that took over from now on.</summary>
    public void ReleaseHeld(bool atStart)
    {
        var held = _held.Of(atStart);
        _tweens.AddRange(held);
        held.Clear();
    }

    public void KillAll(SceneObject o)
    {
        KillAll(_tweens, o);
        KillAll(_held.Of(atStart: false), o);
        KillAll(_held.Of(atStart: true), o);
    }

    private static void KillAll(List<TweenState> tweens, SceneObject o)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Object == o) tweens[i].Dead = true;
    }

    public void Run()
    {
        if (_tweens.Count == 0) return;
        // Tweens started by callbacks in this pass sit past n and first advance in the next Run.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _tweens[i];
            if (h.Dead) continue;
            // Checked before anything touches the object; the completion callback does not run.
            if (h.Object.IsDestroyed) { h.Dead = true; continue; }
            float dt = h.Unscaled ? _ctx.Time.UnscaledDelta : _ctx.Time.Delta;
            if (h.Delay > 0)
            {
                h.Delay -= dt;
                if (h.Delay > 0) continue;
                // The overshoot counts as play time: with 0.01 s of delay left and a 0.03 s step,
                // the delay falls to -0.02 and the tween starts 0.02 s in.
                dt = -h.Delay;
                h.Delay = 0;
            }
            if (!h.Started)
            {
                h.Started = true;
                h.From = Read(h);
            }
            h.Elapsed += dt;
            // Elapsed 0.2 of 0.5 gives 0.4; the cap makes a late frame land on the end, and a zero
            // duration skips the division.
            float t = h.Duration <= 0 ? 1 : Math.Min(1, h.Elapsed / h.Duration);
            Apply(h, Easing.Evaluate(h.Ease, t), t);
            if (t >= 1)
            {
                // Set before the callback, so the handle already reports done there. The state is
                // not on the free stack yet, so a tween started in the callback cannot take it
                // over while h is still in use.
                h.Dead = true;
                if (h.OnComplete != null)
                {
                    try { h.OnComplete(); }
                    catch (Exception e) { Log.Exception(e, $"tween completion on \"{h.Object.Name}\""); }
                }
            }
        }
        // Closes the gaps over the whole list, so tweens added during the pass are kept: A, dead
        // B, C becomes A, C with w = 2, and the last slot is cut.
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var h = _tweens[r];
            if (!h.Dead)
            {
                _tweens[w++] = h;
                continue;
            }
            h.Clear();
            _free.Push(h);
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>
    /// Gives the start in the same form as Target, with single numbers in X; an alpha byte of 51
    /// becomes 0.2. The Value kind has no property to read and uses the caller's number.
    /// </summary>
    private static Vector3 Read(TweenState h) => h.Kind switch
    {
        TweenState.TweenKind.Move => h.Object.Transform.Position,
        TweenState.TweenKind.MoveLocal => h.Object.Transform.LocalPosition,
        TweenState.TweenKind.Scale => h.Object.Transform.LocalScale,
        TweenState.TweenKind.Rotate => new Vector3(h.Object.Transform.LocalRotationZ, 0, 0),
        TweenState.TweenKind.Fill => new Vector3(((Image)h.Graphic!).FillAmount, 0, 0),
        TweenState.TweenKind.Fade => new Vector3(h.Graphic!.Color.A / 255f, 0, 0),
        TweenState.TweenKind.FadeSprite => new Vector3(h.Renderer!.Color.A / 255f, 0, 0),
        _ => new Vector3(h.FromValue, 0, 0),
    };

    /// <summary>
    /// Takes eased progress e and plain progress t: from 10 to 20, e = 0.4 gives 14 and e = 1.1
    /// gives 21, while t = 1 ignores e.
    /// </summary>
    private static void Apply(TweenState h, float e, float t)
    {
        // Overshooting curves (back, bounce) may leave 0..1; the end value is exact at t = 1.
        var v = t >= 1 ? h.Target : h.From + (h.Target - h.From) * e;
        switch (h.Kind)
        {
            case TweenState.TweenKind.Move: h.Object.Transform.Position = v; break;
            case TweenState.TweenKind.MoveLocal: h.Object.Transform.LocalPosition = v; break;
            case TweenState.TweenKind.Scale: h.Object.Transform.LocalScale = v; break;
            case TweenState.TweenKind.Rotate: h.Object.Transform.LocalRotationZ = v.X; break;
            case TweenState.TweenKind.Fill: ((Image)h.Graphic!).FillAmount = v.X; break;
            case TweenState.TweenKind.Fade: h.Graphic!.Color = h.Graphic.Color.WithAlpha(v.X); break;
            case TweenState.TweenKind.FadeSprite: h.Renderer!.Color = h.Renderer.Color.WithAlpha(v.X); break;
            case TweenState.TweenKind.Value:
                // A throwing setter kills the tween, so the error is not logged again each frame;
                // before t = 1 that also means no completion callback.
                try { h.Setter!(v.X); }
                catch (Exception ex) { Log.Exception(ex, "tween value setter"); h.Dead = true; }
                break;
        }
    }
}
