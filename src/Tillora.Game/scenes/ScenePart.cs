using System.Collections;

namespace Tillora.Game.Scenes;

/// <summary>
/// One part of a scene: a name to tell it by and what it builds on the scene's context, all at once or, for a
/// part made with <see cref="InSteps"/>, in steps (each item the iterator yields ends one), so that a scene
/// built ahead of its activation can spread the part over several frames.
/// </summary>
public sealed record ScenePart<TContext>(string Name, Action<TContext> Build)
{
    private Func<TContext, IEnumerable>? _steps;

    /// <summary>
    /// The part reads or changes what the running game holds (its save, its per-game services) while it is
    /// built, so it and every part after it are built when the scene takes over, never ahead of it.
    /// </summary>
    public bool BuiltWhenActivated { get; init; }

    /// <summary>A part built in steps; built at once it runs every step in a row.</summary>
    public static ScenePart<TContext> InSteps(string name, Func<TContext, IEnumerable> steps) =>
        new(name, ctx => RunAll(steps(ctx))) { _steps = steps };

    /// <summary>The part's steps: its own, or its whole build as one step.</summary>
    public IEnumerable Steps(TContext ctx)
    {
        if (_steps != null)
            return _steps(ctx);
        return OneStep(ctx);
    }

    private IEnumerable OneStep(TContext ctx)
    {
        Build(ctx);
        yield return null;
    }

    private static void RunAll(IEnumerable steps)
    {
        foreach (var _ in steps)
        {
        }
    }
}
