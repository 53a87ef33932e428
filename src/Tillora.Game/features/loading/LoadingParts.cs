using Tillora.Engine;

namespace Tillora.Game.Features.Loading;

/// <summary>The loading screen's pieces, made by <see cref="LoadingBuilder"/> and handed to <see cref="SCR_Loading"/>, which reads them from here.</summary>
public sealed record LoadingParts
{
    /// <summary>The loading bar's fill, filled by amount.</summary>
    public required Image fill { get; init; }

    /// <summary>The status text under the bar.</summary>
    public required Text txt { get; init; }
}
