using Tillora.Engine;

namespace Tillora.Game.Features.Tutorial;

/// <summary>The tutorial's two hands, made by <see cref="TutorialBuilder"/> and handed to <see cref="SCR_Tutorial"/>, which reads them from here.</summary>
public sealed record TutorialParts
{
    /// <summary>The main hand's point object and its bobbing picture.</summary>
    public required SceneObject handObject { get; init; }
    public required SceneObject HandPicture { get; init; }

    /// <summary>The second hand, which shows where to harvest, and its picture.</summary>
    public required SceneObject handObject2 { get; init; }
    public required SceneObject Hand2Picture { get; init; }
}
