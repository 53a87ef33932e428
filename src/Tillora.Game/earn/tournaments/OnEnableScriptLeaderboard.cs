using Tillora.Engine;

namespace Tillora.Game.Earn.Tournaments;

/// <summary>Runs scene-configured actions when a tournament view is shown (after a delay) or hidden.</summary>
public sealed class OnEnableScriptLeaderboard : Component
{
    /// <summary>Seconds (scaled) between showing and <see cref="InvokeFunc"/>.</summary>
    public float DelayTime;

    public List<Action> InvokeFunc = new();
    public List<Action> InvokeDisFunc = new();

    protected override void OnEnabled() => Schedule(InvokeStart, DelayTime);

    protected override void OnDisabled()
    {
        CancelScheduled();
        Run(InvokeDisFunc);
    }

    private void InvokeStart() => Run(InvokeFunc);

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions.ToArray()) action();
    }
}
