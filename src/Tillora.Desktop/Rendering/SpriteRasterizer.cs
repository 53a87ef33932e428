/*
 * Each shape of a sprite's recipe becomes a distance function and an unrotated bounding box, which
 * a SoftRaster paints in recipe order before the result is read out as RGBA bytes. Every call
 * creates its own raster and the class keeps no state between calls, so SpriteAtlas can rasterise
 * different sprites on worker threads at once.
 */
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>Turns a sprite's recipe into straight-alpha RGBA pixels, anti-aliased, shape by shape in order.</summary>
public static class SpriteRasterizer
{
    public static byte[] Rasterize(Sprite sprite) => Rasterize(sprite.Recipe, sprite.Width, sprite.Height);

    public static byte[] Rasterize(SpriteRecipe recipe, int width, int height)
    {
        var raster = new SoftRaster(width, height);
        foreach (var shape in recipe.Shapes)
            Paint(raster, shape);
        return raster.ToRgba8();
    }

    private static void Paint(SoftRaster raster, Shape s)
    {
        SoftRaster.Distance? sd = null;
        (float X0, float Y0, float X1, float Y1) b = default;
        // A shape that no case accepts, such as a polygon with two points, leaves sd null and is
        // skipped. W and H are full sides for a rectangle but radii for a circle or ellipse.
        switch (s.Kind)
        {
            case ShapeKind.Rect:
                sd = p => SoftRaster.RoundedRect(p, s.X, s.Y, s.W, s.H, s.Radius);
                b = (s.X, s.Y, s.X + s.W, s.Y + s.H);
                break;
            case ShapeKind.Circle:
                sd = p => SoftRaster.Circle(p, s.X, s.Y, s.W);
                b = (s.X - s.W, s.Y - s.W, s.X + s.W, s.Y + s.W);
                break;
            case ShapeKind.Ellipse:
                sd = p => SoftRaster.Ellipse(p, s.X, s.Y, s.W, s.H);
                b = (s.X - s.W, s.Y - s.H, s.X + s.W, s.Y + s.H);
                break;
            case ShapeKind.Polygon when s.Points.Count >= 3:
                var pts = s.Points;
                sd = p => SoftRaster.Polygon(p, pts);
                b = Box(pts, 0);
                break;
            case ShapeKind.Line when s.Points.Count == 2:
                var a = s.Points[0];
                var e = s.Points[1];
                sd = p => SoftRaster.Segment(p, a, e, s.Width);
                b = Box(s.Points, s.Width / 2);
                break;
            case ShapeKind.Ring:
                // The larger of W and H bounds the ring whichever is greater, and the box covers
                // the full circle even for a partial arc.
                float r = MathF.Max(s.W, s.H);
                sd = p => SoftRaster.Ring(p, s.X, s.Y, s.W, s.H, s.StartDeg, s.EndDeg);
                b = (s.X - r, s.Y - r, s.X + r, s.Y + r);
                break;
        }
        if (sd == null)
            return;
        // Leaves room for half the outline plus one spare unit: an outline 4 wide grows each side
        // by 3.
        float grow = s.OutlineWidth / 2 + 1;
        var bounds = (b.X0 - grow, b.Y0 - grow, b.X1 + grow, b.Y1 + grow);
        SoftRaster.Rgba top, bottom;
        bool gradient = s.GradientTop is not null && s.GradientBottom is not null;
        if (gradient)
        {
            top = Rgba(s.GradientTop!.Value);
            bottom = Rgba(s.GradientBottom!.Value);
        }
        else
        {
            top = bottom = Rgba(s.FillColor);
        }
        // The fill is dropped only when both ends are fully transparent, so a gradient from clear
        // to solid still paints.
        SoftRaster.Rgba? fill = top.A <= 0 && bottom.A <= 0 ? null : top;
        SoftRaster.Rgba? outline = s.OutlineColor is { } oc && s.OutlineWidth > 0 ? Rgba(oc) : null;
        raster.Paint(sd, bounds, fill, gradient ? bottom : null, b.Y0, b.Y1, outline, s.OutlineWidth, s.RotationDeg, s.RotationPivot);
    }

    private static (float, float, float, float) Box(IReadOnlyList<Vector2> pts, float pad)
    {
        // Inverted limits let the first point set all four sides; both callers check the point
        // count, so the list is never empty.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    private static SoftRaster.Rgba Rgba(Tillora.Engine.Color c) => SoftRaster.Rgba.FromBytes(c.R, c.G, c.B, c.A);
}
