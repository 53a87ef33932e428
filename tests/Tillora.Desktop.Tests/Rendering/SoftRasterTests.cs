/*
 * Checks SoftRaster's shape functions and the pixels painted from them. A shape function gives a
 * signed value for a point, negative inside the shape, and Paint uses it to fill or outline the
 * pixels within the given bounds. AlphaAt and ToRgba8 then read the result back.
 */
using System.Numerics;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

public class SoftRasterTests
{
    private static readonly SoftRaster.Rgba Red = new(1, 0, 0, 1);

    [Theory]
    // A disc of radius 10 at (16, 16): pixel (x, y) -> expected alpha range
    [InlineData(16, 16, 1.0, 1.0)]
    [InlineData(16, 5, 0.2, 0.8)] // pixel centre 16.5, 5.5 sits right on the edge: partly covered
    [InlineData(2, 2, 0.0, 0.0)]
    public void EdgesAreAntiAliased(int x, int y, double min, double max)
    {
        var r = new SoftRaster(32, 32);
        // The painted radius is 10.5. The centre of pixel (16, 5) is about 10.51 from (16, 16),
        // almost on the edge, so its alpha falls between the extremes. The bounds 5 to 27 enclose
        // the whole disc.
        r.Paint(p => SoftRaster.Circle(p, 16, 16, 10.5f), (5, 5, 27, 27), Red, null, 5, 27, null, 0);
        Assert.InRange(r.AlphaAt(x, y), min, max);
    }

    [Theory]
    [InlineData(5, 5, 0)] // inside a rounded rect of (0,0,20,20) r 4
    [InlineData(0, 0, 1)] // the corner is cut off
    public void RoundedRectsCutTheirCorners(float px, float py, int sign)
    {
        // The corner's arc is centred at (4, 4). Point (0, 0) is about 5.66 from it, more than the
        // radius 4, so it is outside.
        float d = SoftRaster.RoundedRect(new Vector2(px, py), 0, 0, 20, 20, 4);
        // Here 0 stands for inside and 1 for not inside; it is not the sign of d.
        Assert.Equal(sign == 0, d < 0);
    }

    [Fact]
    public void PolygonsOfEitherWindingAreFilledInside()
    {
        Vector2[] tri = [new(0, 0), new(10, 0), new(0, 10)];
        Assert.True(SoftRaster.Polygon(new Vector2(2, 2), tri) < 0);
        Assert.True(SoftRaster.Polygon(new Vector2(2, 2), tri.Reverse().ToArray()) < 0);
        Assert.True(SoftRaster.Polygon(new Vector2(8, 8), tri) > 0);
    }

    [Theory]
    [InlineData(15, 0, true)] // on the right: angle 0 is inside 0..90
    [InlineData(0, 15, true)] // below: 90 degrees (clockwise, y down)
    [InlineData(-15, 0, false)]
    [InlineData(5, 0, false)] // inside the hole
    public void RingArcsRunClockwiseFromTheRight(float dx, float dy, bool inside)
    {
        // The band runs from radius 10 to 20, so 15 is its middle and 5 is in the hole. The arc
        // from -5 to 95 degrees keeps the points at 0 and 90 off its ends.
        float d = SoftRaster.Ring(new Vector2(50 + dx, 50 + dy), 50, 50, 10, 20, -5, 95);
        Assert.Equal(inside, d < 0);
    }

    [Fact]
    public void TransparentPixelsTakeTheirNeighboursColour()
    {
        var r = new SoftRaster(8, 8);
        r.Paint(p => SoftRaster.RoundedRect(p, 0, 0, 4, 8, 0), (0, 0, 4, 8), Red, null, 0, 8, null, 0);
        byte[] rgba = r.ToRgba8();
        int i = (2 * 8 + 5) * 4; // x 5 y 2: outside, next to the red block
        // The block covers columns 0 to 3, so the colour must reach past the first empty column.
        // Filtered sampling blends in the colour of transparent neighbours, which would otherwise
        // tint the sprite's edge.
        Assert.Equal(0, rgba[i + 3]);
        Assert.Equal(255, rgba[i]);
    }

    [Fact]
    public void GradientsRunFromTopToBottomAndOutlinesSitOnTheEdge()
    {
        var r = new SoftRaster(10, 20);
        var blue = new SoftRaster.Rgba(0, 0, 1, 1);
        r.Paint(p => SoftRaster.RoundedRect(p, 0, 0, 10, 20, 0), (0, 0, 10, 20), Red, blue, 0, 20, null, 0);
        byte[] px = r.ToRgba8();
        Assert.True(px[0] > 200 && px[2] < 50, "The top is the top colour.");
        int last = (19 * 10) * 4;
        Assert.True(px[last] < 50 && px[last + 2] > 200, "The bottom is the bottom colour.");

        var o = new SoftRaster(20, 20);
        o.Paint(p => SoftRaster.RoundedRect(p, 5, 5, 10, 10, 0), (5, 5, 15, 15), null, null, 5, 15, Red, 2);
        // A width of 2 centred on the edge at x 5 covers 4 to 6, so pixel 5 is full. Pixel (10,
        // 10) is 4.5 from the nearest edge and has no fill, so it stays empty.
        Assert.Equal(1, o.AlphaAt(5, 10), 2);
        Assert.Equal(0, o.AlphaAt(10, 10), 2);
    }
}
