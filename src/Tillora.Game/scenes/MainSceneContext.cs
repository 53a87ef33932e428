using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Platform;

namespace Tillora.Game.Scenes;

/// <summary>
/// What a farm-scene part gets to build on. The world uses 100 canvas pixels per world unit, centred on
/// the canvas: canvas point (540, 960) is world (0, 0), world y grows upwards, and the camera's view is
/// exactly the 1080 x 1920 canvas (world x from -5.4 to 5.4, y from -9.6 to 9.6).
/// </summary>
public sealed class MainSceneContext
{
    public MainSceneContext(GameScene scene, SceneObject world, Camera camera, SceneObject canvas,
        SceneObject hud, SceneObject dialogs, SceneObject overlay, GameContent content, GameServices services)
    {
        Scene = scene;
        World = world;
        Camera = camera;
        Canvas = canvas;
        Hud = hud;
        Dialogs = dialogs;
        Overlay = overlay;
        Content = content;
        Services = services;
    }

    public GameScene Scene { get; }

    /// <summary>Root of the world objects (fields, plants, truck, effects in world space).</summary>
    public SceneObject World { get; }

    public Camera Camera { get; }

    /// <summary>The UI root, 1080 x 1920 reference pixels.</summary>
    public SceneObject Canvas { get; }

    /// <summary>Header and header buttons.</summary>
    public SceneObject Hud { get; }

    /// <summary>Dialogs, drawn above the HUD.</summary>
    public SceneObject Dialogs { get; }

    /// <summary>Topmost layer: tutorial hand, notifications, toasts.</summary>
    public SceneObject Overlay { get; }

    public GameContent Content { get; }

    public GameServices Services { get; }

    /// <summary>Canvas pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>World point of a canvas point (y down) for this scene's camera set-up.</summary>
    public static System.Numerics.Vector3 CanvasToWorld(float canvasX, float canvasY) =>
        new((canvasX - 540f) / PixelsPerUnit, (960f - canvasY) / PixelsPerUnit, 0f);

    /// <summary>Canvas point (y down) of a world point for this scene's camera set-up.</summary>
    public static System.Numerics.Vector2 WorldToCanvas(System.Numerics.Vector3 world) =>
        new(540f + world.X * PixelsPerUnit, 960f - world.Y * PixelsPerUnit);
}

/// <summary>What a start-scene part gets to build on.</summary>
public sealed class StartSceneContext
{
    public StartSceneContext(GameScene scene, SceneObject canvas, GameServices services)
    {
        Scene = scene;
        Canvas = canvas;
        Services = services;
    }

    public GameScene Scene { get; }

    /// <summary>The UI root, 1080 x 1920 reference pixels.</summary>
    public SceneObject Canvas { get; }

    public GameServices Services { get; }
}
