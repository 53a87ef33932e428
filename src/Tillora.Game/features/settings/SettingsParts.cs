using Tillora.Engine;

namespace Tillora.Game.Features.Settings;

/// <summary>The settings dialog's pieces, made by <see cref="SettingsBuilder"/> and handed to <see cref="DialogSetting"/>.</summary>
public sealed record SettingsParts
{
    /// <summary>The panel with the two volume sliders and the exit button.</summary>
    public required SceneObject Panel { get; init; }
    public required Slider Sound { get; init; }
    public required Slider Music { get; init; }

    /// <summary>The exit confirmation and the goodbye view inside it.</summary>
    public required SceneObject Exit { get; init; }
    public required SceneObject Goodbye { get; init; }

    /// <summary>The sources that play the effects and the music.</summary>
    public required AudioSource SoundSource { get; init; }
    public required AudioSource MusicSource { get; init; }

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
