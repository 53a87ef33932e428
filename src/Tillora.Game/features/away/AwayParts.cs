using Tillora.Engine;

namespace Tillora.Game.Features.Away;

/// <summary>The away summary's pieces, made by <see cref="AwayBuilder"/> and handed to <see cref="DialogAway"/>.</summary>
public sealed record AwayParts
{
    public required SceneObject Dialog { get; init; }

    /// <summary>The coins the auto-harvest fields earned.</summary>
    public required Text Total { get; init; }

    /// <summary>How long the game was closed.</summary>
    public required Text Duration { get; init; }

    /// <summary>How many fields earned them.</summary>
    public required Text Fields { get; init; }
}
