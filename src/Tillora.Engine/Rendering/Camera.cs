using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// An orthographic camera looking at the world (y up) and showing it on the 1080 x 1920 canvas (y down).
/// "Screen" points are canvas reference pixels.
/// </summary>
public class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = ScreenSpace.CameraHalfHeight;

    public Color Background { get; set; } = new(30, 30, 30);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var ctx = EngineContext.Current;
            if (ctx == null) return null;
            Camera? first = null;
            var list = ctx.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Object.Tag == "MainCamera") return list[i];
                first ??= list[i];
            }
            return first;
        }
    }

    /// <summary>World units per canvas pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Canvas.ReferenceHeight;

    public Vector3 ScreenToWorld(Vector2 canvasPoint)
    {
        var c = Transform.Position;
        return ScreenSpace.CanvasToWorld(canvasPoint, new Vector2(c.X, c.Y), UnitsPerPixel);
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => 1f / UnitsPerPixel;

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        return ScreenSpace.WorldToCanvas(world, new Vector2(c.X, c.Y), UnitsPerPixel);
    }

    internal override void EngineEnabled() => Context.Cameras.Add(this);
    internal override void EngineDisabled() => Context.Cameras.Remove(this);
}
