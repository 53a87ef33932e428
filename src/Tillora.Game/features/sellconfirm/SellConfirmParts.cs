using Tillora.Engine;

namespace Tillora.Game.Features.SellConfirm;

/// <summary>The sell-all confirmation's pieces, made by <see cref="SellConfirmBuilder"/> and handed to <see cref="DialogSellConfirm"/>.</summary>
public sealed record SellConfirmParts
{
    public required SceneObject Dialog { get; init; }

    /// <summary>The seeds the sell-all will pay.</summary>
    public required Text Seeds { get; init; }
}
