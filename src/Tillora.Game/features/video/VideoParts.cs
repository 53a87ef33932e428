using Tillora.Engine;

namespace Tillora.Game.Features.Video;

/// <summary>The reward-video dialog's pieces, made by <see cref="VideoBuilder"/> and handed to <see cref="SCR_RewardVideo"/>, which reads them from here.</summary>
public sealed record VideoParts
{
    /// <summary>The dialog's backdrop and window, shown and hidden together.</summary>
    public required SceneObject dialog { get; init; }

    /// <summary>The panel shown when a reward was granted.</summary>
    public required SceneObject imgReward { get; init; }
}
