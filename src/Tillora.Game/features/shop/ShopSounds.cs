using Tillora.Engine;
using Tillora.Game.Features.Settings;

namespace Tillora.Game.Features.Shop;

/// <summary>The purchase and box sounds, played on the game's effect source at the effect volume.</summary>
internal static class ShopSounds
{
    public const string Buy = "buy";
    public const string BoxOpen = "box_open";

    public static void Play(string name)
    {
        var source = DialogSetting.ins?.sourceSound;
        if (source != null && AudioClips.Get(name) is { } clip)
            source.PlayOneShot(clip);
    }
}
