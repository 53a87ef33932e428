using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Presentation;

/// <summary>
/// Conversions between the world (units, y up) and the canvas (reference pixels, y down) through the
/// main camera, so that effects given a world point can show on the canvas and world objects can aim
/// at UI objects.
/// </summary>
public static class ScreenSpace
{
    /// <summary>Canvas pixels per world unit when no camera is present.</summary>
    private const float PixelsPerUnit = 100f;

    /// <summary>The canvas point over the world point <paramref name="world"/>.</summary>
    public static Vector2 WorldToCanvas(Vector3 world)
    {
        var camera = Camera.Main;
        return camera != null
            ? camera.WorldToScreen(world)
            : new Vector2(540f + world.X * PixelsPerUnit, 960f - world.Y * PixelsPerUnit);
    }

    /// <summary>The world point (z = 0) under the canvas point <paramref name="canvas"/>.</summary>
    public static Vector3 CanvasToWorld(Vector2 canvas)
    {
        var camera = Camera.Main;
        var world = camera != null
            ? camera.ScreenToWorld(canvas)
            : new Vector3((canvas.X - 540f) / PixelsPerUnit, (960f - canvas.Y) / PixelsPerUnit, 0f);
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
