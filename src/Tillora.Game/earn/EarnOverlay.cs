using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Earn;

/// <summary>The overlay's pieces, made by <see cref="EarnStartPart"/> and handed to <see cref="EarnOverlay"/>.</summary>
public sealed record EarnOverlayParts
{
    /// <summary>Every earning screen, under one object hidden while the farm plays.</summary>
    public required SceneObject Screens { get; init; }
}

/// <summary>The earning screens as one overlay above the farm, opened from the farm's header and closed back to it.</summary>
public sealed class EarnOverlay : Component
{
    public static EarnOverlay? instance => PerHost.Get<EarnOverlay>();

    /// <summary>The object shown and hidden (the overlay's screens; this component sits on an object that stays active).</summary>
    public SceneObject? screens;

    /// <summary>Takes the overlay's screens from its builder.</summary>
    public void Use(EarnOverlayParts parts) => screens = parts.Screens;

    public bool IsOpen => screens?.ActiveSelf ?? false;

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed() => PerHost.Release(this);

    public void Open() => screens?.SetActive(true);

    public void Close() => screens?.SetActive(false);
}
