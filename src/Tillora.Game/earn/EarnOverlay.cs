using Tillora.Engine;
using Tillora.Game.Earn.Client;

namespace Tillora.Game.Earn;

/// <summary>The earning screens as one overlay above the farm, opened from the farm's header and closed back to it.</summary>
public sealed class EarnOverlay : Component
{
    private static HostSingleton<EarnOverlay> current;

    public static EarnOverlay? instance => current.Value;

    /// <summary>The object shown and hidden (the overlay's screens; this component sits on an object that stays active).</summary>
    public SceneObject? screens;

    public bool IsOpen => screens?.ActiveSelf ?? false;

    protected override void OnCreate() => current.Set(this);

    protected override void OnDestroyed() => current.Clear(this);

    public void Open() => screens?.SetActive(true);

    public void Close() => screens?.SetActive(false);
}
