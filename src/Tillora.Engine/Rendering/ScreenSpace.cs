using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// The one mapping between the farm's world (units, y up) and the canvas (reference pixels, y down).
///
/// One world unit is 100 canvas pixels and the camera's view is exactly the 1080 x 1920 canvas
/// (orthographic half height 9.6), centred on the world origin. So the canvas runs from world x -5.4
/// to 5.4 and y -9.6 to 9.6: a field's tap area (deltaX, deltaY around its position) is given in these
/// units (1.5 x 1.2 is a 300 x 240 pixel area), the plants' drawing order (10 - y) x 100 stays positive
/// over the whole view, and the tutorial's parking points (100, 100, 0) and (100, 100, 100) lie far
/// outside it.
/// </summary>
public static class ScreenSpace
{
    /// <summary>Canvas pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>Half the camera's view height in world units: half the canvas height.</summary>
    public const float CameraHalfHeight = Canvas.ReferenceHeight / 2f / PixelsPerUnit;

    private const float CentreX = Canvas.ReferenceWidth / 2f;
    private const float CentreY = Canvas.ReferenceHeight / 2f;

    /// <summary>
    /// The world point (z = 0) under a canvas point for the scene's camera at rest. Scene builders place
    /// world objects with it, before any camera runs.
    /// </summary>
    public static Vector3 FixedCanvasToWorld(float canvasX, float canvasY) =>
        new((canvasX - CentreX) / PixelsPerUnit, (CentreY - canvasY) / PixelsPerUnit, 0f);

    /// <summary>The canvas point over a world point for the scene's camera at rest.</summary>
    public static Vector2 FixedWorldToCanvas(Vector3 world) =>
        new(CentreX + world.X * PixelsPerUnit, CentreY - world.Y * PixelsPerUnit);

    /// <summary>
    /// The canvas point over a world point for a camera centred on <paramref name="centre"/> (world x, y) with
    /// <paramref name="unitsPerPixel"/> world units per canvas pixel. It divides by the camera's own figure, so
    /// a point taken to the world by the camera comes back to the same canvas point.
    /// </summary>
    public static Vector2 WorldToCanvas(Vector3 world, Vector2 centre, float unitsPerPixel) =>
        new(CentreX + (world.X - centre.X) / unitsPerPixel, CentreY - (world.Y - centre.Y) / unitsPerPixel);

    /// <summary>The world point (z = 0) under a canvas point for a camera centred on <paramref name="centre"/>; the inverse of the mapping above.</summary>
    public static Vector3 CanvasToWorld(Vector2 canvas, Vector2 centre, float unitsPerPixel) =>
        new(centre.X + (canvas.X - CentreX) * unitsPerPixel, centre.Y - (canvas.Y - CentreY) * unitsPerPixel, 0);

    /// <summary>The canvas point over the world point <paramref name="world"/>, through the main camera when there is one.</summary>
    public static Vector2 WorldToCanvas(Vector3 world)
    {
        var camera = Camera.Main;
        return camera != null ? camera.WorldToScreen(world) : FixedWorldToCanvas(world);
    }

    /// <summary>The world point (z = 0) under the canvas point <paramref name="canvas"/>, through the main camera when there is one.</summary>
    public static Vector3 CanvasToWorld(Vector2 canvas)
    {
        var camera = Camera.Main;
        var world = camera != null ? camera.ScreenToWorld(canvas) : FixedCanvasToWorld(canvas.X, canvas.Y);
        return new Vector3(world.X, world.Y, 0f);
    }

    /// <summary>True for objects laid out on the canvas.</summary>
    public static bool IsUi(SceneObject o) => o.Transform is RectTransform;

    /// <summary>
    /// The world point of an object: its world position, or for a UI object the world point under its
    /// pivot on the canvas.
    /// </summary>
    public static Vector3 WorldPositionOf(SceneObject o)
    {
        if (IsUi(o))
        {
            var p = o.Transform.Position;
            return CanvasToWorld(new Vector2(p.X, p.Y));
        }

        return o.Transform.Position;
    }

    /// <summary>The canvas point of an object: a UI object's pivot, or the point over a world object.</summary>
    public static Vector2 CanvasPositionOf(SceneObject o)
    {
        var p = o.Transform.Position;
        return IsUi(o) ? new Vector2(p.X, p.Y) : WorldToCanvas(p);
    }
}
