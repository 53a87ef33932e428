using Tillora.Engine;

namespace Tillora.Game.Features.Gift;

/// <summary>The daily-gift dialog's pieces, made by <see cref="GiftBuilder"/> and handed to <see cref="SCR_DailyGift"/>.</summary>
public sealed record GiftParts
{
    public required SceneObject Dialog { get; init; }
}
