using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>
/// Draws into one sprite recipe with the house style: every helper outlines with <see cref="Palette.Ink"/>
/// at <see cref="Palette.Outline"/> and rounds with <see cref="Palette.Radius"/> unless told otherwise.
/// </summary>
internal sealed class Pen
{
    private readonly SpriteRecipe _recipe;

    public Pen(SpriteRecipe recipe, int width, int height)
    {
        _recipe = recipe;
        W = width;
        H = height;
    }

    public int W { get; }
    public int H { get; }

    public static float O => Palette.Outline;

    /// <summary>Added to every coordinate; lets one picture be drawn shifted (the card pieces).</summary>
    public Vector2 Offset { get; set; }

    // Raw shapes (added in drawing order).
    public Shape Rect(float x, float y, float w, float h, float radius = 0) =>
        Add(Shape.Rect(x + Offset.X, y + Offset.Y, w, h, radius));
    public Shape Circle(float cx, float cy, float r) => Add(Shape.Circle(cx + Offset.X, cy + Offset.Y, r));
    public Shape Ellipse(float cx, float cy, float rx, float ry) =>
        Add(Shape.Ellipse(cx + Offset.X, cy + Offset.Y, rx, ry));
    public Shape Poly(params Vector2[] points)
    {
        var moved = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
            moved[i] = points[i] + Offset;
        return Add(Shape.Polygon(moved));
    }
    public Shape Line(float x1, float y1, float x2, float y2, float width) =>
        Add(Shape.Line(new Vector2(x1, y1) + Offset, new Vector2(x2, y2) + Offset, width));
    public Shape Ring(float cx, float cy, float rIn, float rOut, float startDeg = 0, float endDeg = 360) =>
        Add(Shape.Ring(cx + Offset.X, cy + Offset.Y, rIn, rOut, startDeg, endDeg));

    /// <summary>Rotates a shape drawn by this pen about a point given in the pen's coordinates.</summary>
    public Shape Turn(Shape s, float deg, float px, float py) => s.Rotate(deg, new Vector2(px, py) + Offset);

    /// <summary>Polygon from a flat list x0, y0, x1, y1, ….</summary>
    public Shape PolyXY(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Poly(pts);
    }

    private Shape Add(Shape s)
    {
        _recipe.Add(s);
        return s;
    }

    // Styled helpers.

    /// <summary>Soft flat shadow ellipse under a prop.</summary>
    public void GroundShadow(float cx, float cy, float rx, float ry) =>
        Ellipse(cx, cy, rx, ry).Fill(Palette.ShadowSoft);

    /// <summary>A rounded plate: drop shadow, gradient body with outline, top highlight band.</summary>
    public void Plate(float x, float y, float w, float h, Color top, Color bottom, float radius = Palette.Radius,
        bool shadow = true, bool gloss = true)
    {
        if (shadow)
            Rect(x, y + Palette.ShadowOffset, w, h, radius).Fill(Palette.Shadow);
        Rect(x, y, w, h, radius).Gradient(top, bottom).Outline(Palette.Ink, O);
        if (gloss && h > 3 * O && w > 3 * O)
        {
            float inset = O + 4;
            float gh = MathF.Max(4, h * 0.28f);
            Rect(x + inset, y + inset, w - 2 * inset, gh, MathF.Max(2, radius - inset)).Fill(Palette.Highlight);
        }
    }

    /// <summary>An outlined ellipse filled with a top-to-bottom gradient.</summary>
    public Shape Blob(float cx, float cy, float rx, float ry, Color top, Color bottom) =>
        Ellipse(cx, cy, rx, ry).Gradient(top, bottom).Outline(Palette.Ink, O);

    /// <summary>An outlined circle filled with a top-to-bottom gradient.</summary>
    public Shape Ball(float cx, float cy, float r, Color top, Color bottom) =>
        Circle(cx, cy, r).Gradient(top, bottom).Outline(Palette.Ink, O);

    /// <summary>An outlined polygon with a flat fill.</summary>
    public Shape Solid(Color fill, params float[] xy) => PolyXY(xy).Fill(fill).Outline(Palette.Ink, O);

    /// <summary>Small round shine spot.</summary>
    public void Shine(float cx, float cy, float r) => Circle(cx, cy, r).Fill(Palette.Highlight);

    /// <summary>A leaf shape (pointed ellipse) from its base toward an angle, outlined.</summary>
    public void Leaf(float bx, float by, float length, float width, float angleDeg, Color fill, Color vein)
    {
        float a = angleDeg * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var nrm = new Vector2(-dir.Y, dir.X);
        var b = new Vector2(bx, by);
        var tip = b + dir * length;
        var m1 = b + dir * (length * 0.45f) + nrm * (width * 0.5f);
        var m2 = b + dir * (length * 0.45f) - nrm * (width * 0.5f);
        var q1 = b + dir * (length * 0.8f) + nrm * (width * 0.28f);
        var q2 = b + dir * (length * 0.8f) - nrm * (width * 0.28f);
        var p1 = b + dir * (length * 0.15f) + nrm * (width * 0.3f);
        var p2 = b + dir * (length * 0.15f) - nrm * (width * 0.3f);
        Poly(b, p1, m1, q1, tip, q2, m2, p2).Fill(fill).Outline(Palette.Ink, MathF.Min(O, MathF.Max(1.5f, width * 0.22f)));
        Line(b.X + dir.X * 4, b.Y + dir.Y * 4, b.X + dir.X * length * 0.78f, b.Y + dir.Y * length * 0.78f, MathF.Min(2.5f, MathF.Max(1, width * 0.12f)))
            .Fill(vein);
    }

    /// <summary>A star polygon.</summary>
    public Shape Star(float cx, float cy, float rOut, float rIn, int points = 5, float rotDeg = -90)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? rOut : rIn;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(pts);
    }
}
