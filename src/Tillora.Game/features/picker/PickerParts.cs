using Tillora.Engine;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The pieces of the plant picker or of the card collection, made by <see cref="PickerBuilder"/> and
/// handed to <see cref="DialogSeed"/> or <see cref="DialogCard"/>, which read them from here.
/// </summary>
public sealed record PickerParts
{
    /// <summary>The dim backdrop and the window, shown and hidden together.</summary>
    public required SceneObject Backdrop { get; init; }
    public required SceneObject Window { get; init; }

    /// <summary>The list container.</summary>
    public required SceneObject content { get; init; }

    /// <summary>The hidden entry template copied into the list: the list's child 0 until the collection has built its cards.</summary>
    public required SceneObject Item { get; init; }
}
