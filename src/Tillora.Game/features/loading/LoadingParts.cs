using Tillora.Engine;

namespace Tillora.Game.Features.Loading;

/// <summary>The loading screen's pieces, made by <see cref="LoadingBuilder"/> and handed to <see cref="SCR_Loading"/>.</summary>
public sealed record LoadingParts
{
    /// <summary>The loading bar's fill and the status text under it.</summary>
    public required Image Fill { get; init; }
    public required Text Text { get; init; }
}
