namespace Tillora.Engine;

/// <summary>Scene registry, loading and lookups of the current context.</summary>
public static class Scene
{
    private static SceneSystem S => EngineContext.Require().Scenes;

    /// <summary>Registers a builder that creates a scene's objects; it runs on every load of the scene.</summary>
    public static void Register(string name, Action<GameScene> build) => S.Register(name, build);

    /// <summary>
    /// Registers a builder that makes a scene in steps: each item its iterator yields ends one step. A load at
    /// once runs every step in a row. While a background load (<see cref="LoadAsync"/>) waits, the steps run
    /// ahead, a few at the end of each frame, into a scene that is not loaded yet: its objects are found only
    /// by lookups from the builder itself, and their components' creation hooks are held until the scene may be
    /// activated, when they and then the start hooks run behind the loaded scenes, in the order of a load at
    /// once, before the scene replaces them.
    /// </summary>
    public static void RegisterInSteps(string name, Func<GameScene, System.Collections.IEnumerable> build) => S.RegisterInSteps(name, build);

    /// <summary>
    /// Yielded by a builder in steps: the steps after it read or change what the running game holds (its
    /// save, its per-game services), so they run when the scene is activated, never ahead of it.
    /// </summary>
    public static readonly object UntilActivation = new();

    public static bool IsRegistered(string name) => S.IsRegistered(name);

    /// <summary>Replaces the loaded scenes (except the persistent one); inside a frame it happens at the end of the frame.</summary>
    public static void Load(string name) => S.Load(name);

    /// <summary>Starts an asynchronous load; see <see cref="SceneLoadOperation"/>.</summary>
    public static SceneLoadOperation LoadAsync(string name) => S.LoadAsync(name);

    /// <summary>The most recently loaded scene, where new root objects go.</summary>
    public static GameScene Active => S.Active;

    /// <summary>The scene of objects kept across scene loads.</summary>
    public static GameScene Persistent => S.Persistent;

    /// <summary>Every loaded scene, the persistent one last.</summary>
    public static IReadOnlyList<GameScene> Loaded => S.Loaded;

    /// <summary>The first active object with this name (or path) in any loaded scene.</summary>
    public static SceneObject? Find(string name) => S.Find(name, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but finds inactive objects too (active ones first).</summary>
    public static SceneObject? FindIncludingInactive(string name) => S.Find(name, includeInactive: true);

    /// <summary>Follows a path from a root ("Canvas/Header/txtCoin"; "#i" is the i-th child).</summary>
    public static SceneObject? FindPath(string path) => S.FindPath(path);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => S.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => S.FindObjectsOfType<T>(includeInactive);
}
