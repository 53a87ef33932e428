using System.Collections;
using Tillora.Engine;

namespace Tillora.Game.Earn.Tournaments;

/// <summary>Runs scene-configured actions when a tournament view is shown (after a delay) or hidden, and at an animation's end.</summary>
public sealed class OnEnableScriptLeaderboard : Component
{
    /// <summary>Seconds (scaled) between showing and <see cref="InvokeFunc"/>.</summary>
    public float DelayTime;

    public List<Action> InvokeFunc = new();
    public List<Action> InvokeDisFunc = new();
    public List<Action> OnAnimCompleteEvent = new();

    protected override void OnEnabled() => Schedule(InvokeStart, DelayTime);

    protected override void OnDisabled()
    {
        CancelScheduled(nameof(InvokeStart));
        Run(InvokeDisFunc);
    }

    private void InvokeStart() => Run(InvokeFunc);

    public void OnCompleteScene() => Run(OnAnimCompleteEvent);

    /// <summary>After 0.5 s turns the object's animator on.</summary>
    public void RigidBodyOn() => StartRoutine(AnimatorOnLater());

    private IEnumerator AnimatorOnLater()
    {
        yield return Wait.Seconds(0.5f);
        if (Get<Animator>() is { } animator) animator.Enabled = true;
    }

    public void DestroyObject() => Enabled = false;

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions.ToArray()) action();
    }
}
