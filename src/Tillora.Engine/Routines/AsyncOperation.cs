namespace Tillora.Engine;

/// <summary>Work that finishes in a later frame; a routine can yield it to wait until <see cref="IsDone"/>.</summary>
public abstract class AsyncOperation
{
    /// <summary>True once the work has finished (successfully or not).</summary>
    public bool IsDone { get; protected set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
}
