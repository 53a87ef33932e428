using Tillora.Engine;

namespace Tillora.Game.Features.Gift;

/// <summary>The daily-gift dialog's pieces, made by <see cref="GiftBuilder"/> and handed to <see cref="SCR_DailyGift"/>, which reads them from here.</summary>
public sealed record GiftParts
{
    /// <summary>The dialog's backdrop and window, shown and hidden together.</summary>
    public required SceneObject dialog { get; init; }

    /// <summary>The slot images, slot i for day index i, and their status texts.</summary>
    public required Image[] imgButton { get; init; }
    public required Text[] txtReceived { get; init; }

    /// <summary>The exclamation badge on the header's gift button, if there is one.</summary>
    public SceneObject? chamThan { get; init; }
}
