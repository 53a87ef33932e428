using Tillora.Engine;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>The lucky wheel's pieces, made by <see cref="WheelScene"/> and read by <see cref="GameController"/>.</summary>
public sealed record WheelParts
{
    /// <summary>The wheel's panel, hidden by the close button.</summary>
    public required SceneObject WheelPanel { get; init; }

    /// <summary>The turning wheel, parent of the pieces.</summary>
    public required SceneObject wheelParent { get; init; }

    /// <summary>The hidden template of one piece (carries a <see cref="PieceObject"/>).</summary>
    public required SceneObject pieceTemplate { get; init; }

    /// <summary>The reward pop-up, its picture and its amount.</summary>
    public required SceneObject popupPanel { get; init; }
    public required Image rewardImagePopup { get; init; }
    public required Text rewardTextPopup { get; init; }

    /// <summary>The header showing the piece under the pointer.</summary>
    public required Image rewardImageHeader { get; init; }
    public required Text rewardTextHeader { get; init; }

    public required Button turnButton { get; init; }
    public required Text turnCostText { get; init; }
    public required ParticleSystem confetiEffect { get; init; }

    /// <summary>Refusals and claim results.</summary>
    public required Text Message { get; init; }

    /// <summary>The header's line before the first spin, so the result box never stands empty.</summary>
    public Text? HeaderHint { get; init; }

    /// <summary>The piece table, from the content file; the server's answer updates the amounts and categories.</summary>
    public required PieceFeatures[] PiecesOfWheel { get; init; }

    public required CategoryIcons[] categoryIcons { get; init; }
}
