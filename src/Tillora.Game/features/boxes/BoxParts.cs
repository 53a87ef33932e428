using Tillora.Engine;

namespace Tillora.Game.Features.Boxes;

/// <summary>The card-box dialog's pieces, made by <see cref="BoxBuilder"/> and handed to <see cref="RandomCard"/>.</summary>
public sealed record BoxParts
{
    /// <summary>The dim backdrop and the window, shown and hidden together.</summary>
    public required SceneObject Backdrop { get; init; }
    public required SceneObject Window { get; init; }

    public required SceneObject OpenButton { get; init; }

    /// <summary>The buy buttons (one box for coins, one for diamonds, three for diamonds) and the coin price text.</summary>
    public required Button[] Buy { get; init; }
    public required Text CoinPrice { get; init; }

    /// <summary>The box-count badge and its text.</summary>
    public required SceneObject Badge { get; init; }
    public required Text BadgeText { get; init; }

    /// <summary>The reveal panel, one reveal object per piece with the piece's picture, and the plant's name.</summary>
    public required SceneObject Reveal { get; init; }
    public required SceneObject[] Pieces { get; init; }
    public required Image[] PieceImages { get; init; }
    public required Text NewCardName { get; init; }

    /// <summary>The card shown on the reveal panel (it flips open), the panel's title and what the piece brought.</summary>
    public required SceneObject Card { get; init; }
    public required Text Title { get; init; }
    public required Text Result { get; init; }
}
