using System.Numerics;
using Raylib_cs;
using Tillora.Engine;
using RColor = Raylib_cs.Color;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// A radial fill from 12 o'clock, clockwise: a fan of triangles from a rectangle's centre to its edge, sampling
/// a texture region spread over the rectangle.
/// </summary>
public static class RadialFill
{
    /// <summary>Steps of a whole turn; a fill takes its share, at least one.</summary>
    public const int Steps = 64;

    /// <summary>Draws <paramref name="fill"/> (0 to 1) of <paramref name="r"/>, turned with <paramref name="turn"/>.</summary>
    public static void Draw(AtlasRegion tex, Rect r, float fill, RColor tint, Turn turn)
    {
        var c = r.Center;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Page.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(r, 0);
        for (int i = 1; i <= steps; i++)
        {
            float t = MathF.Min(fill, (float)i / Steps);
            var next = EdgePoint(r, t);
            Vertex(tex, r, c, turn);
            Vertex(tex, r, prev, turn);
            Vertex(tex, r, next, turn);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(AtlasRegion tex, Rect r, Vector2 p, Turn turn)
    {
        Rlgl.TexCoord2f((tex.X + (p.X - r.X) / r.Width * tex.Width) / tex.Page.Width, (tex.Y + (p.Y - r.Y) / r.Height * tex.Height) / tex.Page.Height);
        var at = turn.Apply(p);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>The point where a ray from the centre at turn <paramref name="t"/> (0 = up, clockwise) meets the rectangle's edge.</summary>
    public static Vector2 EdgePoint(Rect r, float t)
    {
        var dir = Turn.FromNoon(t * MathF.Tau);
        float hw = r.Width / 2, hh = r.Height / 2;
        float sx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X);
        float sy = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y);
        return r.Center + dir * MathF.Min(sx, sy);
    }
}
