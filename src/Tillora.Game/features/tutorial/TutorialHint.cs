using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Tutorial;

/// <summary>
/// The line that says what the hand asks for: one text per tutorial step, shown while the stored step is
/// that one and typed out character by character (each text's <see cref="Core.TextAnimation"/>) the first time
/// it shows. Once the tutorial is over the panel is gone.
/// </summary>
public sealed class TutorialHint : Component
{
    /// <summary>The hint of each step, 0 (plant) to 4 (card box).</summary>
    public SceneObject[] steps = [];

    /// <summary>The panel the hints stand on.</summary>
    public SceneObject? panel;

    private int _shown = int.MinValue;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var step = ManagerGame.TutorialStep;
        var shown = step == TutorialStep.Done || (int)step >= steps.Length ? -1 : (int)step;
        if (shown == _shown)
            return;
        _shown = shown;
        panel?.SetActive(shown >= 0);
        for (var i = 0; i < steps.Length; i++)
            steps[i].SetActive(i == shown);
    }
}
