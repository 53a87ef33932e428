using System.Numerics;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// How the fixed-size canvas sits in the window: scaled uniformly to fit, centred, with bars on the two
/// sides that do not fill. The one place that maps window pixels to canvas pixels and back.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    /// <summary>The fit of a canvas into a window of the given size (a zero-sized window gives scale 0).</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        float scale = MathF.Max(0, MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight));
        // Whole-pixel offsets keep the canvas texture sampled on pixel centres: no half-pixel blur.
        float ox = MathF.Floor((windowWidth - canvasWidth * scale) / 2);
        float oy = MathF.Floor((windowHeight - canvasHeight * scale) / 2);
        return new Letterbox(scale, ox, oy, canvasWidth, canvasHeight);
    }

    /// <summary>Window pixel to canvas pixel (y down). Points on the bars map outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Canvas pixel to window pixel.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>The canvas's rectangle in the window: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Destination => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);
}
