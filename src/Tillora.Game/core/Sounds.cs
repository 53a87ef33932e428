using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>What every room asks of the game's sound-effect player.</summary>
public interface ISoundEffects
{
    /// <summary>Plays the interface tap.</summary>
    void UICLick();

    /// <summary>Plays <paramref name="clip"/> once on the effect source, at the effect volume, over whatever plays.</summary>
    void PlayEffect(AudioClip clip);
}

/// <summary>
/// The game's sound effects for every room: the settings dialog provides them (its effect source carries
/// the player's effect volume). Without a provider in the host every call is silent.
/// </summary>
public static class Sounds
{
    /// <summary>The clip of a purchase.</summary>
    public const string Buy = "buy";

    /// <summary>The clip of a card box opening.</summary>
    public const string BoxOpen = "box_open";

    /// <summary>The interface tap.</summary>
    public static void Click() => PerHost.Get<ISoundEffects>()?.UICLick();

    /// <summary>The registered clip named <paramref name="clipName"/>, once, on the effect source.</summary>
    public static void Play(string clipName)
    {
        if (PerHost.Get<ISoundEffects>() is { } player && AudioClips.Get(clipName) is { } clip)
            player.PlayEffect(clip);
    }
}
