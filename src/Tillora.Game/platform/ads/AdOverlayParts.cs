using Tillora.Engine;

namespace Tillora.Game.Platform.Ads;

/// <summary>The ad overlay's pieces, made by <see cref="AdOverlayScene"/> and handed to <see cref="AdOverlay"/>.</summary>
public sealed record AdOverlayParts
{
    /// <summary>The full-screen advert (hidden until one plays).</summary>
    public required SceneObject Screen { get; init; }

    public required Text Title { get; init; }

    public required Text Countdown { get; init; }

    /// <summary>The advert's picture; a tap on it is a click.</summary>
    public required Button Body { get; init; }

    public required Button Close { get; init; }

    public required Text CloseLabel { get; init; }

    /// <summary>Where banner and MREC strips are made.</summary>
    public required SceneObject Strips { get; init; }

    /// <summary>Makes a strip for an ad unit under <see cref="Strips"/>.</summary>
    public required Func<SceneObject, string, AdFormat, AdViewPosition, SceneObject> MakeStrip { get; init; }
}
