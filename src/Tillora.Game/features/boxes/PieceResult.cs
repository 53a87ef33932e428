namespace Tillora.Game.Features.Boxes;

/// <summary>What one drawn piece did to the collection.</summary>
public enum PieceOutcome
{
    /// <summary>A piece not held before; the card is not complete yet.</summary>
    Piece,

    /// <summary>A piece already held: paid in diamonds.</summary>
    Duplicate,

    /// <summary>The fourth piece of a locked card: the plant is owned now.</summary>
    Unlocked,

    /// <summary>The fourth piece of an owned card: one level up.</summary>
    LevelUp,

    /// <summary>The fourth piece of a card at the top level: paid in diamonds.</summary>
    TopLevel,
}

/// <summary>The outcome of a piece, the pieces of its card now held (4 when it completed one) and the card's level.</summary>
public readonly record struct PieceResult(PieceOutcome Outcome, int Held, int Level);
