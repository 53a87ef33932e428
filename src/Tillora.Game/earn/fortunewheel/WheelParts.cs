using Tillora.Engine;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>The lucky wheel's pieces, made by <see cref="WheelScene"/> and handed to <see cref="GameController"/>.</summary>
public sealed record WheelParts
{
    public required SceneObject Panel { get; init; }

    /// <summary>The turning wheel, parent of the pieces.</summary>
    public required SceneObject Wheel { get; init; }

    /// <summary>The hidden template of one piece (carries a <see cref="PieceObject"/>).</summary>
    public required SceneObject PieceTemplate { get; init; }

    public required SceneObject Popup { get; init; }
    public required Image PopupImage { get; init; }
    public required Text PopupText { get; init; }
    public required Image HeaderImage { get; init; }
    public required Text HeaderText { get; init; }
    public required Button TurnButton { get; init; }
    public required Text TurnCostText { get; init; }
    public required ParticleSystem Confetti { get; init; }
    public required Text Message { get; init; }

    /// <summary>The header's line before the first spin.</summary>
    public Text? HeaderHint { get; init; }

    /// <summary>The piece table, from the content file.</summary>
    public required PieceFeatures[] Pieces { get; init; }

    public required CategoryIcons[] CategoryIcons { get; init; }
}
