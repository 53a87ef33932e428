using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Earn;

/// <summary>The earning screens as one overlay above the farm, opened from the farm's header and closed back to it.</summary>
public sealed class EarnOverlay : Component
{
    public static EarnOverlay? instance => PerHost.Get<EarnOverlay>();

    /// <summary>The object shown and hidden (the overlay's screens; this component sits on an object that stays active).</summary>
    public SceneObject? screens;

    public bool IsOpen => screens?.ActiveSelf ?? false;

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed() => PerHost.Release(this);

    public void Open() => screens?.SetActive(true);

    public void Close() => screens?.SetActive(false);
}
