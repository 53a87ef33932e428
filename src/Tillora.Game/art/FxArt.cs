/*
 * Registers the effect sprites with ArtLibrary, each as a small recipe in which later shapes cover
 * earlier ones; the coin reuses IconArt.Coin at a radius of 19.
 */
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Particle and effect pictures.</summary>
internal static class FxArt
{
    public static void Register()
    {
        ArtLibrary.Sprite("fx/sparkle", 64, 64, p =>
        {
            p.Circle(32, 32, 16).Fill(Palette.GoldLight.WithAlpha(0.35f));
            p.Star(32, 32, 30, 6, 4, 0).Fill(Palette.White);
            p.Star(32, 32, 14, 4, 4, 45).Fill(Palette.GoldLight);
        });
        ArtLibrary.Sprite("fx/star", 64, 64, p =>
            p.Star(32, 34, 28, 13).Gradient(Palette.GoldLight, Palette.Gold).Outline(Palette.Ink, 3));
        ArtLibrary.Sprite("fx/leaf", 48, 48, p => p.Leaf(6, 40, 42, 22, -45, Palette.LeafLight, Palette.LeafDark));
        ArtLibrary.Sprite("fx/coin", 48, 48, p => IconArt.Coin(p, 24, 22, 19));
        ArtLibrary.Sprite("fx/dot", 32, 32, p =>
        {
            p.Circle(16, 16, 15).Fill(Palette.White.WithAlpha(0.35f));
            p.Circle(16, 16, 10).Fill(Palette.White);
        });
        ArtLibrary.Sprite("fx/ring", 128, 128, p => p.Ring(64, 64, 52, 60).Fill(Palette.White));
        ArtLibrary.Sprite("fx/trail", 64, 64, p =>
        {
            // Radii 30, 25, 20, 15 and 10 share one centre and a low alpha, so the layers add up:
            // one at the rim, five within 10 pixels of the middle, which gives a soft falloff.
            for (int i = 0; i < 5; i++)
                p.Circle(32, 32, 30 - i * 5).Fill(new Color(255, 250, 220, 40));
        });
    }
}
