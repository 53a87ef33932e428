using Tillora.Engine;

namespace Tillora.Game.Features.Boxes;

/// <summary>The card-box dialog's pieces, made by <see cref="BoxBuilder"/> and handed to <see cref="RandomCard"/>, which reads them from here.</summary>
public sealed record BoxParts
{
    /// <summary>The dim backdrop and the window, shown and hidden together.</summary>
    public required SceneObject Backdrop { get; init; }
    public required SceneObject Window { get; init; }

    /// <summary>The button that opens a box (the tutorial hand's target at the last step).</summary>
    public required SceneObject OpenButton { get; init; }

    /// <summary>The buy buttons: one box for coins, one for diamonds, three for diamonds.</summary>
    public required Button[] btnBuy { get; init; }

    /// <summary>The current coin price of a box.</summary>
    public required Text txtCoin { get; init; }

    /// <summary>The box-count badge and its text.</summary>
    public required SceneObject obTextSlBox { get; init; }
    public required Text txtSlBox { get; init; }

    /// <summary>The reveal panel of a drawn piece (a tap hides it), one reveal object per piece with the piece's picture, and the plant's name.</summary>
    public required SceneObject obNewCard { get; init; }
    public required SceneObject[] mangManhOpen { get; init; }
    public required Image[] PieceImages { get; init; }
    public required Text txtNewCardName { get; init; }

    /// <summary>The card shown on the reveal panel (it flips open), the panel's title and what the piece brought.</summary>
    public required SceneObject Card { get; init; }
    public required Text Title { get; init; }
    public required Text Result { get; init; }
}
