using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>Deactivates its object <see cref="timeOff"/> seconds (scaled) after each activation, returning it to the pool.</summary>
public sealed class OffPool : Component
{
    /// <summary>How long the object stays visible, in seconds.</summary>
    public float timeOff = 1f;

    protected override void OnEnabled()
    {
        // A copy deactivated early by someone else must not be cut short by its previous showing.
        CancelScheduled(nameof(Off));
        Schedule(nameof(Off), timeOff);
    }

    private void Off() => Object.SetActive(false);
}
