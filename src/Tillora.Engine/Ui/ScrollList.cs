using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// Scrolls its <see cref="Content"/> child vertically inside its own rectangle (which clips it) by dragging
/// and by the wheel, clamped to the content's height, with inertia after a drag. A drag beyond a small
/// threshold cancels the click of a button inside.
/// </summary>
public class ScrollList : Component, IDragHandler, IScrollHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private float? _baseY;

    /// <summary>The scrolled child; its top sits at the viewport's top when the offset is 0.</summary>
    public RectTransform? Content { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Raised with the new offset whenever it changes.</summary>
    public UiEvent<float> OnScrolled { get; private set; } = new();

    /// <summary>How far the content is scrolled, in pixels from the top (0 .. <see cref="MaxOffset"/>).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>The largest offset: content height minus viewport height (0 when the content fits).</summary>
    public float MaxOffset
    {
        get
        {
            if (Content == null || Object.Transform is not RectTransform rt) return 0;
            return MathF.Max(0, Content.LayoutRect.Height - rt.LayoutRect.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get
        {
            float max = MaxOffset;
            return max <= 0 ? 1 : 1 - _offset / max;
        }
        set => SetOffset((1 - Math.Clamp(value, 0, 1)) * MaxOffset);
    }

    public float Velocity => _velocity;

    public void StopMovement() => _velocity = 0;

    private void SetOffset(float value)
    {
        float max = MaxOffset;
        float clamped = Math.Clamp(value, 0, max);
        if (clamped != value) _velocity = 0;
        if (Content != null)
        {
            _baseY ??= Content.AnchoredPosition.Y + _offset;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _baseY.Value - clamped);
        }
        if (clamped == _offset) return;
        _offset = clamped;
        OnScrolled.Invoke(clamped);
    }

    internal override void EngineFrame()
    {
        if (_dragging || !Inertia || _velocity == 0) return;
        float dt = Context.Time.UnscaledDelta;
        SetOffset(_offset + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1) _velocity = 0;
    }

    void IDragHandler.BeginDrag(in PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    void IDragHandler.Drag(in PointerEvent e)
    {
        SetOffset(_offset - e.Delta.Y);
        float dt = Context.Time.UnscaledDelta;
        if (dt > 0) _velocity = MathHelpers.Lerp(_velocity, -e.Delta.Y / dt, 0.5f);
    }

    void IDragHandler.EndDrag(in PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = 0;
    }

    void IScrollHandler.Scrolled(float wheel, in PointerEvent e)
    {
        _velocity = 0;
        SetOffset(_offset - wheel * WheelStep);
    }
}

internal static class MathHelpers
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
