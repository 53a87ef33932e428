using Tillora.Engine;

namespace Tillora.Game.Features.Gift;

/// <summary>The daily-gift dialog's pieces, made by <see cref="GiftBuilder"/> and handed to <see cref="SCR_DailyGift"/>.</summary>
public sealed record GiftParts
{
    public required SceneObject Dialog { get; init; }

    /// <summary>The slot images, slot i for day index i.</summary>
    public required Image[] Slots { get; init; }

    /// <summary>The slots' status texts.</summary>
    public required Text[] SlotTexts { get; init; }

    /// <summary>The badge on the header's gift button, if there is one.</summary>
    public SceneObject? Badge { get; init; }
}
