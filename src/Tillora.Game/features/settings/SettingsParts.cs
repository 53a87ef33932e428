using Tillora.Engine;

namespace Tillora.Game.Features.Settings;

/// <summary>The settings dialog's pieces, made by <see cref="SettingsBuilder"/> and handed to <see cref="DialogSetting"/>, which reads them from here.</summary>
public sealed record SettingsParts
{
    /// <summary>The settings panel with the two volume sliders and the exit button.</summary>
    public required SceneObject dialogsetting { get; init; }

    /// <summary>The effect and music volume sliders (0 to 1).</summary>
    public required Slider sound { get; init; }
    public required Slider music { get; init; }

    /// <summary>The exit confirmation, and the goodbye view inside it.</summary>
    public required SceneObject dialogExit { get; init; }
    public required SceneObject Goodbye { get; init; }

    /// <summary>The audio sources of the effects and of the music.</summary>
    public required AudioSource sourceSound { get; init; }
    public required AudioSource sourceMusic { get; init; }

    /// <summary>The farm-moving panel: a one-time code for another install, or a code from one.</summary>
    public TransferParts? Transfer { get; init; }
}

/// <summary>The pieces of the settings' farm-moving panel.</summary>
public sealed record TransferParts
{
    public required SceneObject Panel { get; init; }

    /// <summary>The code the back end gave, in groups, or what is happening.</summary>
    public required Text Code { get; init; }

    /// <summary>How long the code lasts and that it works once.</summary>
    public required Text Note { get; init; }

    public required Button Ask { get; init; }
    public required InputField Entry { get; init; }
    public required Button Use { get; init; }

    /// <summary>The answer to an entered code.</summary>
    public required Text Status { get; init; }
}
