using Tillora.Engine;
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
        var step = (int)ManagerGame.TutorialStep;
        if (step < 0 || step >= steps.Length)
            step = -1;
        if (step == _shown)
            return;
        _shown = step;
        panel?.SetActive(step >= 0);
        for (var i = 0; i < steps.Length; i++)
            steps[i].SetActive(i == step);
    }
}
