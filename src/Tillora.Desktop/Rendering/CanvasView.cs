using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The camera's world-to-canvas mapping for a frame, read once (the camera's position is worked out from its
/// parents), through <see cref="ScreenSpace"/>; no camera is the fixed screen space.
/// </summary>
internal readonly struct CanvasView
{
    private const float Width = CanvasRenderer.Width, Height = CanvasRenderer.Height;

    private readonly bool _none;
    private readonly Vector2 _centre;
    private readonly float _upp;

    public CanvasView(Camera? camera)
    {
        _none = camera == null;
        PixelsPerUnit = camera?.PixelsPerUnit ?? ScreenSpace.PixelsPerUnit;
        if (camera != null)
        {
            var c = camera.Transform.Position;
            _centre = new Vector2(c.X, c.Y);
            _upp = camera.UnitsPerPixel;
        }
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The world rectangle the canvas shows (x and y, lowest corner first).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        float upp = _none ? 1f / ScreenSpace.PixelsPerUnit : _upp;
        var half = new Vector2(Width / 2 * MathF.Abs(upp), Height / 2 * MathF.Abs(upp));
        var centre = _none ? Vector2.Zero : _centre;
        return (centre - half, centre + half);
    }

    public Vector2 ToCanvas(Vector3 world) =>
        _none ? ScreenSpace.FixedWorldToCanvas(world) : ScreenSpace.WorldToCanvas(world, _centre, _upp);

    /// <summary>True when a quad reaching at most <paramref name="reach"/> from <paramref name="at"/> misses the canvas.</summary>
    public static bool OffCanvas(Vector2 at, float reach) =>
        at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > Width || at.Y - reach > Height;

    /// <summary>True when <paramref name="r"/>, grown by <paramref name="margin"/>, reaches the canvas.</summary>
    public static bool Near(Rect r, float margin) =>
        r.X + r.Width + margin >= 0 && r.Y + r.Height + margin >= 0 && r.X - margin <= Width && r.Y - margin <= Height;
}
