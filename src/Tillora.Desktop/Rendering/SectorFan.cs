using System.Numerics;
using Raylib_cs;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// A slice of a circle as a fan of triangles: the outline of a wedge or a ring segment, and its drawing with one
/// texture region spread over the circle's bounding square. Angles are degrees clockwise from 12 o'clock, y down.
/// </summary>
public static class SectorFan
{
    /// <summary>Steps of a whole turn; a slice takes its share, at least one.</summary>
    public const int StepsPerTurn = 96;

    /// <summary>How many steps a slice of <paramref name="sweep"/> degrees is cut into.</summary>
    public static int Steps(float sweep) => Math.Max(1, (int)MathF.Ceiling(StepsPerTurn * sweep / 360f));

    /// <summary>The point at <paramref name="degrees"/> on the circle of <paramref name="radius"/> about <paramref name="centre"/>.</summary>
    public static Vector2 At(Vector2 centre, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return centre + Turn.FromNoon(a) * radius;
    }

    /// <summary>
    /// The triangles of the slice, three points each, in the circle's own frame (<paramref name="centre"/>, no turn):
    /// one per step for a wedge, two per step for a ring segment. Each runs counter-clockwise on screen, the
    /// front face that survives the renderer's back-face culling (which is in force when the batch is drawn).
    /// </summary>
    public static void Triangles(Vector2 centre, float radius, float start, float sweep, float inner, List<Vector2> into)
    {
        into.Clear();
        if (radius <= 0 || sweep <= 0)
            return;
        int steps = Steps(sweep);
        float ri = radius * Math.Clamp(inner, 0, 1);
        for (int i = 0; i < steps; i++)
        {
            float a0 = start + sweep * i / steps, a1 = start + sweep * (i + 1) / steps;
            var o0 = At(centre, radius, a0);
            var o1 = At(centre, radius, a1);
            if (ri <= 0)
            {
                into.Add(centre);
                into.Add(o1);
                into.Add(o0);
                continue;
            }
            var i0 = At(centre, ri, a0);
            var i1 = At(centre, ri, a1);
            into.Add(i0);
            into.Add(o1);
            into.Add(o0);
            into.Add(i0);
            into.Add(i1);
            into.Add(o1);
        }
    }

    [ThreadStatic] private static List<Vector2>? _points;

    /// <summary>
    /// Draws the slice of the circle of <paramref name="radius"/> about <paramref name="centre"/> (canvas pixels),
    /// turned clockwise by <paramref name="turnDegrees"/> about its centre, sampling <paramref name="tex"/> as if it
    /// covered the circle's unturned bounding square.
    /// </summary>
    public static void Draw(AtlasRegion tex, Vector2 centre, float radius, float start, float sweep, float inner, float turnDegrees, Color tint)
    {
        var points = _points ??= new List<Vector2>(StepsPerTurn * 6);
        Triangles(Vector2.Zero, radius, start, sweep, inner, points);
        if (points.Count == 0)
            return;
        // Turn turns counter-clockwise on screen, so a clockwise turn is a negative one.
        var turn = new Turn(Vector2.Zero, centre, -turnDegrees);
        float size = radius * 2;
        Rlgl.SetTexture(tex.Page.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        foreach (var p in points)
        {
            Rlgl.TexCoord2f((tex.X + (p.X + radius) / size * tex.Width) / tex.Page.Width, (tex.Y + (p.Y + radius) / size * tex.Height) / tex.Page.Height);
            var at = turn.Apply(p);
            Rlgl.Vertex2f(at.X, at.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
