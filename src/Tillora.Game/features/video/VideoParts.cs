using Tillora.Engine;

namespace Tillora.Game.Features.Video;

/// <summary>The reward-video dialog's pieces, made by <see cref="VideoBuilder"/> and handed to <see cref="SCR_RewardVideo"/>.</summary>
public sealed record VideoParts
{
    public required SceneObject Dialog { get; init; }

    /// <summary>The offer's text.</summary>
    public required Text Text { get; init; }
}
