/*
 * Finds the box a recipe shape occupies by passing corner, rim or outline points through Add,
 * which applies the shape's rotation before widening min and max. Touches then compares that box,
 * grown by the outline, with a texture's area.
 */
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Axis-aligned bounds of a recipe shape (after its rotation, outline not included).</summary>
internal static class ShapeBounds
{
    public static (Vector2 Min, Vector2 Max) Of(Shape s)
    {
        // Starting inverted lets the first point set both ends. A shape that yields no points
        // keeps the inverted box, and Touches returns false for it.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Vector2 p)
        {
            if (s.RotationDeg != 0)
            {
                float r = s.RotationDeg * MathF.PI / 180;
                var d = p - s.RotationPivot;
                p = s.RotationPivot + new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        switch (s.Kind)
        {
            case ShapeKind.Rect:
                Add(new(s.X, s.Y));
                Add(new(s.X + s.W, s.Y));
                Add(new(s.X, s.Y + s.H));
                Add(new(s.X + s.W, s.Y + s.H));
                break;
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
                // W and H act as radii. Steps of 5 degrees hit the unrotated extremes and miss a
                // rotated one by under 0.1 percent of the larger radius.
                for (int a = 0; a < 360; a += 5)
                    Add(new(s.X + s.W * MathF.Cos(a * MathF.PI / 180), s.Y + s.H * MathF.Sin(a * MathF.PI / 180)));
                break;
            case ShapeKind.Ring:
                for (float a = s.StartDeg; a <= s.EndDeg; a += 5)
                {
                    var d = new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180));
                    Add(new Vector2(s.X, s.Y) + d * s.H);
                    // Both radii count, as the smaller can set a side: for 0 to 45 degrees with
                    // radii 10 and 6, the least x offset is about 4.2, not 7.1.
                    Add(new Vector2(s.X, s.Y) + d * s.W);
                }
                break;
            case ShapeKind.Line:
            {
                var along = s.Points[1] - s.Points[0];
                // Normalising a zero-length line would give NaN, so it gets a fixed direction.
                var dir = along.LengthSquared() > 0 ? Vector2.Normalize(along) : Vector2.UnitX;
                var n = new Vector2(-dir.Y, dir.X) * s.Width / 2;
                foreach (var p in s.Points)
                {
                    Add(p + n);
                    Add(p - n);
                }
                break;
            }
            default:
                foreach (var p in s.Points)
                    Add(p);
                break;
        }
        return (min, max);
    }

    /// <summary>True when the shape (with its outline) covers part of a w x h texture.</summary>
    public static bool Touches(Shape s, int w, int h)
    {
        var (min, max) = Of(s);
        // Half the outline lies outside the edge: a shape ending at x = -1 with an outline 4 wide
        // reaches 1.
        float o = s.OutlineColor.HasValue ? s.OutlineWidth / 2 : 0;
        return max.X + o > 0 && max.Y + o > 0 && min.X - o < w && min.Y - o < h;
    }
}
