using System.Numerics;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    // window w, h, mouse x, y -> canvas x, y
    [InlineData(540, 960, 0, 0, 0, 0)]
    [InlineData(540, 960, 270, 480, 540, 960)]
    [InlineData(540, 960, 540, 960, 1080, 1920)]
    [InlineData(1080, 960, 270, 0, 0, 0)] // wide window: bars left and right of 270 px
    [InlineData(1080, 960, 540, 480, 540, 960)]
    [InlineData(1080, 960, 100, 480, -340, 960)] // on the left bar: outside the canvas
    [InlineData(540, 1920, 0, 480, 0, 0)] // tall window: bars above and below of 480 px
    [InlineData(540, 1920, 270, 960, 540, 960)]
    [InlineData(1080, 1920, 1079, 1919, 1079, 1919)]
    public void MousePointsMapToCanvasPixels(float w, float h, float mx, float my, float cx, float cy)
    {
        var p = Letterbox.Fit(w, h).WindowToCanvas(new Vector2(mx, my));
        Assert.Equal(cx, p.X, 2);
        Assert.Equal(cy, p.Y, 2);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1000, 960, 0.5f, 230, 0)]
    [InlineData(300, 1000, 0.277778f, 0, 233)]
    public void TheCanvasIsCentredWithWholePixelBars(float w, float h, float scale, float ox, float oy)
    {
        var fit = Letterbox.Fit(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.OffsetX);
        Assert.Equal(oy, fit.OffsetY);
        var back = fit.CanvasToWindow(fit.WindowToCanvas(new Vector2(123, 456)));
        Assert.Equal(123, back.X, 3);
        Assert.Equal(456, back.Y, 3);
    }

    [Fact]
    public void AMinimisedWindowMapsEveryPointOffTheCanvas()
    {
        var p = Letterbox.Fit(0, 0).WindowToCanvas(new Vector2(5, 5));
        Assert.True(p.X < 0 && p.Y < 0);
    }
}
