/*
 * Resolves an object's name or path to a tap point while holding the scope from host.Enter, which
 * is released on every return. When the object is missing or inactive, or a world object has no
 * camera, the result is null and reason says why.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Desktop.Scripting;

/// <summary>Finds where a script taps a named object: the centre of a UI object's rectangle, or a world object's screen point.</summary>
public sealed class ScriptTargetCore(EngineHost host)
{
    public Vector2? Locate(string nameOrPath, out string? reason)
    {
        using var _ = host.Enter();
        // A name containing a slash is tried as a path first, then as a plain name.
        var o = nameOrPath.Contains('/') ? Scene.FindPath(nameOrPath) ?? Scene.Find(nameOrPath) : Scene.Find(nameOrPath);
        if (o == null)
        {
            reason = Scene.FindIncludingInactive(nameOrPath) != null
                ? $"the object \"{nameOrPath}\" is inactive, so it cannot be tapped."
                : $"no object \"{nameOrPath}\" to tap.";
            return null;
        }
        reason = null;
        if (o.Transform is RectTransform rt)
            return rt.CanvasRect.Center;
        var camera = Camera.Main;
        if (camera == null)
        {
            reason = $"the world object \"{nameOrPath}\" cannot be tapped without a camera.";
            return null;
        }
        return camera.WorldToScreen(o.Transform.Position);
    }
}
