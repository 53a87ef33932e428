using Tillora.Engine;

namespace Tillora.Game.Features.Video;

/// <summary>The reward-video dialog's pieces, made by <see cref="VideoBuilder"/> and handed to <see cref="SCR_RewardVideo"/>.</summary>
public sealed record VideoParts
{
    public required SceneObject Dialog { get; init; }

    /// <summary>The message of the reward panel.</summary>
    public required Text Text { get; init; }

    /// <summary>The panel shown when a reward was granted.</summary>
    public required SceneObject RewardPanel { get; init; }
}
