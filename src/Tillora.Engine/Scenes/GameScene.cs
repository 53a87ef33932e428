namespace Tillora.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class GameScene
{
    internal readonly List<SceneObject> RootList = new();

    internal GameScene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>False once the scene has been replaced by another load.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => Name;
}
