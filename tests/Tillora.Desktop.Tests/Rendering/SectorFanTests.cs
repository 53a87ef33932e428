using System.Numerics;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

public class SectorFanTests
{
    [Theory]
    // start, sweep, inner: a wheel's wedge centred at 9 o'clock, a quarter ring at 12 o'clock, a whole disc
    [InlineData(247.5f, 45f, 0f)]
    [InlineData(315f, 90f, 0.5f)]
    [InlineData(0f, 360f, 0f)]
    public void A_slice_covers_its_angles_between_its_radii_with_front_facing_triangles(float start, float sweep, float inner)
    {
        var centre = new Vector2(540, 850);
        const float radius = 380;
        var points = new List<Vector2>();
        SectorFan.Triangles(centre, radius, start, sweep, inner, points);

        Assert.True(points.Count > 0 && points.Count % 3 == 0);
        for (int i = 0; i < points.Count; i += 3)
        {
            var (a, b, c) = (points[i], points[i + 1], points[i + 2]);
            // Counter-clockwise on screen (y down): the renderer culls the other winding when it draws the batch.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0, $"Triangle {i / 3} runs clockwise on screen and would be culled.");
        }
        foreach (var p in points)
        {
            float d = Vector2.Distance(p, centre);
            Assert.InRange(d, radius * inner - 0.01f, radius + 0.01f);
        }
        // The slice's middle at two thirds of the way out is covered; the point opposite it is not (unless whole).
        float mid = start + sweep / 2, r = radius * (inner + 1) / 2;
        Assert.True(Covered(points, SectorFan.At(centre, r, mid)));
        if (sweep < 360)
            Assert.False(Covered(points, SectorFan.At(centre, r, mid + 180)));
    }

    [Fact]
    public void Angles_run_clockwise_from_twelve_o_clock()
    {
        var c = new Vector2(100, 100);
        Assert.Equal(new Vector2(100, 90), SectorFan.At(c, 10, 0));
        var three = SectorFan.At(c, 10, 90);
        Assert.Equal(110, three.X, 3);
        Assert.Equal(100, three.Y, 3);
        Assert.Equal(1, SectorFan.Steps(0.5f));
        Assert.Equal(SectorFan.StepsPerTurn, SectorFan.Steps(360));
    }

    private static bool Covered(List<Vector2> points, Vector2 p)
    {
        for (int i = 0; i < points.Count; i += 3)
        {
            if (Inside(points[i], points[i + 1], points[i + 2], p))
                return true;
        }
        return false;
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Side(Vector2 u, Vector2 v, Vector2 q) => (v.X - u.X) * (q.Y - u.Y) - (v.Y - u.Y) * (q.X - u.X);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        return (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0);
    }
}
