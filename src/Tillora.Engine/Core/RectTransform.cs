using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors, in canvas
/// pixels with y down and the origin at the top-left. Anchors and pivot are fractions of the parent's
/// (respectively this) rectangle measured from its top-left corner; <see cref="AnchoredPosition"/> moves
/// the pivot away from the anchor reference point (positive y moves down). A root UI object (usually the
/// one holding the <see cref="Canvas"/>) is placed inside the whole canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>The reference canvas size in pixels.</summary>
    public static readonly Vector2 CanvasSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    internal RectTransform(SceneObject owner) : base(owner) { }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Version++;
        Object.Context.Drawing.LayoutChanged();
    }

    /// <summary>The rectangle in its parent's layout space, before any scale.</summary>
    public Rect LayoutRect
    {
        get
        {
            var parentRect = ParentLayoutRect();
            var aMin = parentRect.Min + AnchorMin * parentRect.Size;
            var aMax = parentRect.Min + AnchorMax * parentRect.Size;
            var size = aMax - aMin + SizeDelta;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotPoint - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The width and height of the rectangle before scale.</summary>
    public Vector2 Size => LayoutRect.Size;

    /// <summary>The rectangle in canvas pixels, with the scales of this object and its ancestors applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = LayoutRect;
            Map(out var offset, out var scale);
            var min = offset + r.Min * scale;
            var size = r.Size * scale;
            // A negative scale mirrors the rectangle; keep width and height positive.
            if (size.X < 0) { min.X += size.X; size.X = -size.X; }
            if (size.Y < 0) { min.Y += size.Y; size.Y = -size.Y; }
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot point in canvas pixels.</summary>
    public override Vector3 Position
    {
        get
        {
            var r = LayoutRect;
            Map(out var offset, out var scale);
            var p = offset + (r.Min + r.Size * Pivot) * scale;
            return new Vector3(p, 0);
        }
        set
        {
            var parentRt = Object.Parent?.Transform as RectTransform;
            Vector2 offset = Vector2.Zero, scale = Vector2.One;
            parentRt?.Map(out offset, out scale);
            var target = new Vector2(value.X, value.Y);
            var inParent = new Vector2(
                scale.X == 0 ? 0 : (target.X - offset.X) / scale.X,
                scale.Y == 0 ? 0 : (target.Y - offset.Y) / scale.Y);
            var r = LayoutRect;
            var current = r.Min + r.Size * Pivot;
            AnchoredPosition += inParent - current;
        }
    }

    /// <summary>The pivot point relative to the parent's pivot point, in the parent's unscaled pixels.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var r = LayoutRect;
            var p = r.Min + r.Size * Pivot;
            return new Vector3(p - ParentPivotPoint(), 0);
        }
        set
        {
            var r = LayoutRect;
            var current = r.Min + r.Size * Pivot - ParentPivotPoint();
            AnchoredPosition += new Vector2(value.X, value.Y) - current;
        }
    }

    /// <summary>Places the rectangle at (x, y) with size (w, h), measured from the parent's top-left corner.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        SizeDelta = new Vector2(w, h);
        AnchoredPosition = new Vector2(x + w * Pivot.X, y + h * Pivot.Y);
    }

    /// <summary>Fills the parent's rectangle, with optional insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, top - (top + bottom) * Pivot.Y);
    }

    /// <summary>Sets the size while keeping anchors: for fixed anchors, the rectangle's width and height.</summary>
    public void SetSize(float w, float h)
    {
        var parent = ParentLayoutRect();
        var span = (AnchorMax - AnchorMin) * parent.Size;
        SizeDelta = new Vector2(w, h) - span;
    }

    public override Vector3 TransformPoint(Vector3 local)
    {
        var r = LayoutRect;
        var pivotPoint = r.Min + r.Size * Pivot;
        Map(out var offset, out var scale);
        var p = offset + (pivotPoint + new Vector2(local.X, local.Y)) * scale;
        return new Vector3(p, local.Z);
    }

    public override Vector3 InverseTransformPoint(Vector3 world)
    {
        var r = LayoutRect;
        var pivotPoint = r.Min + r.Size * Pivot;
        Map(out var offset, out var scale);
        var p = new Vector2(
            scale.X == 0 ? 0 : (world.X - offset.X) / scale.X,
            scale.Y == 0 ? 0 : (world.Y - offset.Y) / scale.Y);
        return new Vector3(p - pivotPoint, world.Z);
    }

    /// <summary>
    /// The mapping from this object's layout space to canvas pixels: canvas = offset + layout * scale.
    /// Each object scales its children and itself about its own pivot point.
    /// </summary>
    internal void Map(out Vector2 offset, out Vector2 scale)
    {
        Vector2 po = Vector2.Zero, ps = Vector2.One;
        if (Object.Parent?.Transform is RectTransform parent) parent.Map(out po, out ps);
        var s = new Vector2(LocalScale.X, LocalScale.Y);
        if (s == Vector2.One)
        {
            offset = po;
            scale = ps;
            return;
        }
        var r = LayoutRect;
        var pivotPoint = r.Min + r.Size * Pivot;
        offset = po + ps * pivotPoint * (Vector2.One - s);
        scale = ps * s;
    }

    private Rect ParentLayoutRect() =>
        Object.Parent?.Transform is RectTransform parent
            ? parent.LayoutRect
            : new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    private Vector2 ParentPivotPoint()
    {
        if (Object.Parent?.Transform is RectTransform parent)
        {
            var r = parent.LayoutRect;
            return r.Min + r.Size * parent.Pivot;
        }
        return Vector2.Zero;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform o)
        {
            AnchorMin = o.AnchorMin;
            AnchorMax = o.AnchorMax;
            Pivot = o.Pivot;
            AnchoredPosition = o.AnchoredPosition;
            SizeDelta = o.SizeDelta;
        }
    }
}
