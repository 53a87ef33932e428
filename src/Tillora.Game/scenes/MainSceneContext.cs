using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Platform;

namespace Tillora.Game.Scenes;

/// <summary>
/// What a farm-scene part gets to build on; world and canvas relate through <see cref="Core.ScreenSpace"/>.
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
