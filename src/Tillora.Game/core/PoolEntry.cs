using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>The copies the pool made of one template, in creation order.</summary>
public sealed class PoolEntry
{
    /// <summary>The template whose copies this entry holds.</summary>
    public readonly SceneObject template;

    /// <summary>The copies made so far, in creation order.</summary>
    public readonly List<SceneObject> list = new();

    public PoolEntry(SceneObject template) => this.template = template;
}
