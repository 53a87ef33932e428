/*
 * Keeps a number between two bounds and mirrors it in the anchors of the fill and handle. Changes
 * to the value or a bound go through Set, which limits, stores, redraws and then notifies. Pointer
 * input arrives there by way of SetFromPointer and NormalizedValue.
 */
using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// A horizontal slider: pressing or dragging on its rectangle sets the value; <see cref="FillRect"/> is
/// stretched to the value and <see cref="HandleRect"/> placed at it.
/// </summary>
public class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public bool Interactable { get; set; } = true;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        // Re-applies the value to the new range: raising the minimum to 0.5 while the value is 0.2
        // moves it to 0.5 and notifies.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        // NaN would pass through the clamp unchanged.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnStart() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(n, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, 0);
            HandleRect.AnchorMax = new Vector2(n, 1);
        }
    }

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable || Object.Transform is not RectTransform rt) return;
        var r = rt.CanvasRect;
        if (r.Width <= 0) return;
        // With the rectangle at X 100 and 400 wide, a pointer at 200 gives 0.25; positions outside
        // are clamped by the setter.
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    void IPointerDownHandler.PointerDown(in PointerEvent e) => SetFromPointer(e.Position);

    /// <summary>
    /// Dragging starts on the press, so the value follows small movements at once.
    /// </summary>
    bool IDragHandler.UsesDragThreshold => false;

    void IDragHandler.BeginDrag(in PointerEvent e) { }

    void IDragHandler.Drag(in PointerEvent e) => SetFromPointer(e.Position);

    void IDragHandler.EndDrag(in PointerEvent e) { }
}
