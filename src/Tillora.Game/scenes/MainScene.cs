using System.Reflection;
using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Platform;

namespace Tillora.Game.Scenes;

/// <summary>
/// Builds the farm scene "Main": the world root with its camera, the canvas with its three layers,
/// then every <see cref="IMainScenePart"/> of the game in order.
///
/// World scale: one world unit is 100 canvas pixels and the camera's view is exactly the 1080 x 1920
/// canvas (orthographic half height 9.6), centred on the world origin; world y grows upwards. So the
/// canvas runs from world x -5.4 to 5.4 and y -9.6 to 9.6. A field's tap area (deltaX, deltaY around
/// its position) is therefore given in these units (1.5 x 1.2 is a 300 x 240 pixel area), the plants'
/// drawing order (10 - y) x 100 stays positive over the whole view, and the tutorial's parking points
/// (100, 100, 0) and (100, 100, 100) lie far outside the view.
/// </summary>
public static class MainScene
{
    public const string SceneName = "Main";

    public const float CameraHalfHeight = 9.6f;

    /// <summary>Sort order of the scene's main canvas: above the small canvases laid over the fields.</summary>
    public const int CanvasSortOrder = 10;

    private static List<Type>? partTypes;

    public static void Build(GameScene scene, GameContent content, GameServices services)
    {
        Presentation.Events.EventDispatcher.CreateForScene();
        var world = new SceneObject("World");
        var cameraObject = new SceneObject("Main Camera", world);
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.Add<Camera>();
        camera.OrthographicSize = CameraHalfHeight;
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);

        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.Add<Canvas>().SortOrder = CanvasSortOrder;
        ((RectTransform)canvas.Transform).SetRect(0, 0, 1080, 1920);
        var hud = Layer("Hud", canvas);
        var dialogs = Layer("Dialogs", canvas);
        var overlay = Layer("Overlay", canvas);

        var ctx = new MainSceneContext(scene, world, camera, canvas, hud, dialogs, overlay, content, services);
        foreach (var part in Parts())
            part.Build(ctx);
    }

    private static SceneObject Layer(string name, SceneObject canvas)
    {
        var layer = SceneObject.CreateUi(name, canvas);
        ((RectTransform)layer.Transform).Stretch();
        return layer;
    }

    /// <summary>
    /// Fresh instances of every farm-scene part of the game assembly, sorted by order (then by type name,
    /// for a stable order).
    /// </summary>
    public static IReadOnlyList<IMainScenePart> Parts() => Create<IMainScenePart>(partTypes ??= PartTypes<IMainScenePart>(), p => p.Order);

    internal static List<Type> PartTypes<T>() where T : class
    {
        var types = new List<Type>();
        foreach (var type in typeof(MainScene).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type))
                continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) == null)
                continue;
            types.Add(type);
        }

        return types;
    }

    internal static List<T> Create<T>(List<Type> types, Func<T, int> order) where T : class
    {
        var parts = new List<T>(types.Count);
        foreach (var type in types)
            parts.Add((T)Activator.CreateInstance(type, nonPublic: true)!);

        parts.Sort((a, b) =>
        {
            var c = order(a).CompareTo(order(b));
            return c != 0 ? c : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName);
        });
        return parts;
    }
}
