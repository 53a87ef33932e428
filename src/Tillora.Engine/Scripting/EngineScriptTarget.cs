using System.Numerics;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Scripting;

/// <summary>
/// A script's way into a running engine host: input goes to the host's input state, a named object is
/// tapped at the centre of its canvas rectangle (UI) or at its screen point through the main camera (world).
/// </summary>
public sealed class EngineScriptTarget(EngineHost host, Action<string> screenshot, Action quit) : IScriptTarget
{
    public void SetPointer(Vector2 canvas) => host.Input.SetPointer(canvas);
    public void PointerDown() => host.Input.PointerDown();
    public void PointerUp() => host.Input.PointerUp();
    public void AddText(string text) => host.Input.AddText(text);
    public void PressKey(Key key) => host.Input.PressKey(key);
    public void Screenshot(string path) => screenshot(path);
    public void Quit() => quit();

    public Vector2? Locate(string nameOrPath, out string? reason)
    {
        using var _ = host.Enter();
        var o = nameOrPath.Contains('/') ? Scene.FindPath(nameOrPath) ?? Scene.Find(nameOrPath) : Scene.Find(nameOrPath);
        // A path may lead to a hidden object; tapping where it would be would hit whatever lies there instead.
        var hidden = o is { ActiveInHierarchy: false };
        if (o == null || hidden)
        {
            reason = hidden || Scene.FindIncludingInactive(nameOrPath) != null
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
