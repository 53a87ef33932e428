using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// Animates a value of an object over time (scaled by default) with an easing curve. The starting value is
/// read when the tween starts (after its delay). A tween dies silently with its object.
/// </summary>
public static class Tween
{
    public static TweenHandle Move(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(o, TweenHandle.TweenKind.Move, target, duration, ease, onComplete));

    public static TweenHandle MoveLocal(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(o, TweenHandle.TweenKind.MoveLocal, target, duration, ease, onComplete));

    public static TweenHandle Scale(SceneObject o, Vector3 target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(o, TweenHandle.TweenKind.Scale, target, duration, ease, onComplete));

    public static TweenHandle Rotate(SceneObject o, float targetDegrees, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(o, TweenHandle.TweenKind.Rotate, new Vector3(targetDegrees, 0, 0), duration, ease, onComplete));

    public static TweenHandle Fill(Image img, float target, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(img.Object, TweenHandle.TweenKind.Fill, new Vector3(target, 0, 0), duration, ease, onComplete) { Graphic = img });

    public static TweenHandle Fade(Graphic g, float alpha, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(g.Object, TweenHandle.TweenKind.Fade, new Vector3(alpha, 0, 0), duration, ease, onComplete) { Graphic = g });

    public static TweenHandle Fade(SpriteRenderer r, float alpha, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(r.Object, TweenHandle.TweenKind.FadeSprite, new Vector3(alpha, 0, 0), duration, ease, onComplete) { Renderer = r });

    /// <summary>Animates any float through a setter.</summary>
    public static TweenHandle Value(SceneObject owner, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new TweenHandle(owner, TweenHandle.TweenKind.Value, new Vector3(to, 0, 0), duration, ease, onComplete) { Setter = setter, FromValue = from });

    /// <summary>Kills every tween on the object.</summary>
    public static void Kill(SceneObject o) => EngineContext.Require().Tweens.KillAll(o);

    private static TweenHandle Add(TweenHandle h)
    {
        h.Object.Context.Tweens.Add(h);
        return h;
    }
}

/// <summary>A running tween.</summary>
public sealed class TweenHandle
{
    internal enum TweenKind { Move, MoveLocal, Scale, Rotate, Fill, Fade, FadeSprite, Value }

    internal readonly SceneObject Object;
    internal readonly TweenKind Kind;
    internal readonly Vector3 Target;
    internal readonly float Duration;
    internal readonly Ease Ease;
    internal readonly Action? OnComplete;
    internal Graphic? Graphic;
    internal SpriteRenderer? Renderer;
    internal Action<float>? Setter;
    internal float FromValue;
    internal Vector3 From;
    internal float Delay;
    internal float Elapsed;
    internal bool Started;
    internal bool Unscaled;
    private bool _dead;

    internal TweenHandle(SceneObject o, TweenKind kind, Vector3 target, float duration, Ease ease, Action? onComplete)
    {
        Object = o;
        Kind = kind;
        Target = target;
        Duration = Math.Max(0, duration);
        Ease = ease;
        OnComplete = onComplete;
    }

    /// <summary>True once finished or killed.</summary>
    public bool IsDone => _dead;

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill() => _dead = true;

    /// <summary>Waits this many seconds before starting.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    internal void MarkDone() => _dead = true;
}

internal sealed class TweenRunner
{
    private readonly EngineContext _ctx;
    private readonly List<TweenHandle> _tweens = new();

    public TweenRunner(EngineContext ctx) => _ctx = ctx;

    public int Count => _tweens.Count;

    public void Add(TweenHandle h) => _tweens.Add(h);

    public void KillAll(SceneObject o)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Object == o) _tweens[i].Kill();
    }

    public void Run()
    {
        if (_tweens.Count == 0) return;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _tweens[i];
            if (h.IsDone) continue;
            if (h.Object.IsDestroyed) { h.Kill(); continue; }
            float dt = h.Unscaled ? _ctx.Time.UnscaledDelta : _ctx.Time.Delta;
            if (h.Delay > 0)
            {
                h.Delay -= dt;
                if (h.Delay > 0) continue;
                dt = -h.Delay;
                h.Delay = 0;
            }
            if (!h.Started)
            {
                h.Started = true;
                h.From = Read(h);
            }
            h.Elapsed += dt;
            float t = h.Duration <= 0 ? 1 : Math.Min(1, h.Elapsed / h.Duration);
            Apply(h, Easing.Evaluate(h.Ease, t), t);
            if (t >= 1)
            {
                h.MarkDone();
                if (h.OnComplete != null)
                {
                    try { h.OnComplete(); }
                    catch (Exception e) { Log.Exception(e, $"tween completion on \"{h.Object.Name}\""); }
                }
            }
        }
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
            if (!_tweens[r].IsDone) _tweens[w++] = _tweens[r];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private static Vector3 Read(TweenHandle h) => h.Kind switch
    {
        TweenHandle.TweenKind.Move => h.Object.Transform.Position,
        TweenHandle.TweenKind.MoveLocal => h.Object.Transform.LocalPosition,
        TweenHandle.TweenKind.Scale => h.Object.Transform.LocalScale,
        TweenHandle.TweenKind.Rotate => new Vector3(h.Object.Transform.LocalRotationZ, 0, 0),
        TweenHandle.TweenKind.Fill => new Vector3(((Image)h.Graphic!).FillAmount, 0, 0),
        TweenHandle.TweenKind.Fade => new Vector3(h.Graphic!.Color.A / 255f, 0, 0),
        TweenHandle.TweenKind.FadeSprite => new Vector3(h.Renderer!.Color.A / 255f, 0, 0),
        _ => new Vector3(h.FromValue, 0, 0),
    };

    private static void Apply(TweenHandle h, float e, float t)
    {
        // Overshooting curves (back, bounce) may leave 0..1; the end value is exact at t = 1.
        var v = t >= 1 ? h.Target : h.From + (h.Target - h.From) * e;
        switch (h.Kind)
        {
            case TweenHandle.TweenKind.Move: h.Object.Transform.Position = v; break;
            case TweenHandle.TweenKind.MoveLocal: h.Object.Transform.LocalPosition = v; break;
            case TweenHandle.TweenKind.Scale: h.Object.Transform.LocalScale = v; break;
            case TweenHandle.TweenKind.Rotate: h.Object.Transform.LocalRotationZ = v.X; break;
            case TweenHandle.TweenKind.Fill: ((Image)h.Graphic!).FillAmount = v.X; break;
            case TweenHandle.TweenKind.Fade: h.Graphic!.Color = h.Graphic.Color.WithAlpha(v.X); break;
            case TweenHandle.TweenKind.FadeSprite: h.Renderer!.Color = h.Renderer.Color.WithAlpha(v.X); break;
            case TweenHandle.TweenKind.Value:
                try { h.Setter!(v.X); }
                catch (Exception ex) { Log.Exception(ex, "tween value setter"); h.Kill(); }
                break;
        }
    }
}
