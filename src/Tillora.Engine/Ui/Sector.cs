namespace Tillora.Engine;

/// <summary>
/// A slice of the circle inscribed in the element's rectangle: from <see cref="StartDegrees"/> (0 = 12 o'clock,
/// growing clockwise) over <see cref="SweepDegrees"/>, from the rim in to <see cref="InnerRadius"/> of the radius
/// (0: to the centre, a wedge; above 0: a ring segment). Drawn in its colour, or with its sprite laid over the
/// rectangle as an image would be. It turns with its object like any other UI element.
/// </summary>
public sealed class Sector : Image
{
    private float _sweep = 360, _inner;

    public Sector() => RaycastTarget = false;

    /// <summary>Where the slice begins, in degrees clockwise from 12 o'clock.</summary>
    public float StartDegrees { get; set; }

    /// <summary>How far the slice runs clockwise, 0 to 360 degrees.</summary>
    public float SweepDegrees
    {
        get => _sweep;
        set => _sweep = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 360);
    }

    /// <summary>The inner edge as a fraction of the radius, 0 to 1.</summary>
    public float InnerRadius
    {
        get => _inner;
        set => _inner = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>The point of the slice's middle at <paramref name="fraction"/> of the radius, in the rectangle's own pixels from its top left.</summary>
    public System.Numerics.Vector2 MidPoint(float fraction)
    {
        var size = RectTransform?.Size ?? default;
        float r = MathF.Min(size.X, size.Y) / 2 * fraction;
        float a = (StartDegrees + SweepDegrees / 2) * MathF.PI / 180f;
        return new System.Numerics.Vector2(size.X / 2 + MathF.Sin(a) * r, size.Y / 2 - MathF.Cos(a) * r);
    }
}
