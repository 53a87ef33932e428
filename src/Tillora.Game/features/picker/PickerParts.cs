using Tillora.Engine;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The pieces of the plant picker or of the card collection, made by <see cref="PickerBuilder"/> and
/// handed to <see cref="DialogSeed"/> or <see cref="DialogCard"/>.
/// </summary>
public sealed record PickerParts
{
    /// <summary>The dim backdrop and the window, shown and hidden together.</summary>
    public required SceneObject Backdrop { get; init; }
    public required SceneObject Window { get; init; }

    /// <summary>The list's content and the hidden entry template copied into it.</summary>
    public required SceneObject Content { get; init; }
    public required SceneObject Entry { get; init; }
}
