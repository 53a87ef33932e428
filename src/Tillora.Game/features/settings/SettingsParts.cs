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
}
