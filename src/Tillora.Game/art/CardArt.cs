using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Card frames, the card back, the quarter lock cover and the six level frames.</summary>
internal static class CardArt
{
    /// <summary>Level frame colours 0..5: plain, bronze, silver, gold, ruby, rainbow.</summary>
    internal static readonly (Color Light, Color Dark)[] Levels =
    {
        (Palette.Cream, Palette.ParchmentDark),
        (Palette.Hex("#F0B27A"), Palette.Hex("#B5682E")),
        (Palette.Hex("#F2F4F7"), Palette.Hex("#A7AFBA")),
        (Palette.GoldLight, Palette.GoldDark),
        (Palette.Hex("#FF8A9A"), Palette.Hex("#C2183A")),
        (Palette.TealLight, Palette.Purple),
    };

    public static void Register()
    {
        const int w = PlantArt.CardW, h = PlantArt.CardH, qw = w / 2, qh = h / 2;
        float o = Palette.Outline;

        ArtLibrary.Sprite("card/back", w, h, p =>
        {
            p.Rect(4, 4, w - 8, h - 8, Palette.Radius).Gradient(Palette.BlueLight, Palette.BlueDark).Outline(Palette.Ink, o);
            p.Rect(20, 20, w - 40, h - 40, Palette.Radius - 8).Fill(Color.Clear).Outline(Palette.Cream.WithAlpha(0.7f), 3);
            p.Star(w / 2f, h / 2f, 64, 28).Gradient(Palette.GoldLight, Palette.GoldDark).Outline(Palette.Ink, o);
            p.Shine(w / 2f - 14, h / 2f - 20, 8);
        });
        ArtLibrary.Sprite("card/slot", w, h, p =>
        {
            p.Rect(4, 4, w - 8, h - 8, Palette.Radius).Fill(Palette.Hex("#00000022")).Outline(Palette.ParchmentDark, o);
        });
        // One quarter's lock cover: a wooden board with a padlock; fits over a piece picture.
        ArtLibrary.Sprite("card/lock", qw, qh, p =>
        {
            p.Rect(2, 2, qw - 4, qh - 4, 14).Gradient(Palette.GrayDark, Palette.Hex("#5E574F")).Outline(Palette.Ink, 3);
            p.Line(10, qh * 0.33f, qw - 10, qh * 0.33f, 2).Fill(Palette.Hex("#00000033"));
            p.Line(10, qh * 0.66f, qw - 10, qh * 0.66f, 2).Fill(Palette.Hex("#00000033"));
            IconArt.Padlock(p, qw / 2f, qh / 2f, 20);
        });
        for (int lv = 0; lv < Levels.Length; lv++)
        {
            var (light, dark) = Levels[lv];
            int level = lv;
            // A frame of one quarter: a coloured band along the quarter's edge, with pips for the level.
            ArtLibrary.Sprite("card/level" + lv, qw, qh, p =>
            {
                if (level == 0)
                {
                    // Level 0 keeps the card whole: only a faint seam.
                    p.Rect(2, 2, qw - 4, qh - 4, 12).Fill(Color.Clear).Outline(dark.WithAlpha(0.35f), 2);
                    return;
                }
                p.Rect(3, 3, qw - 6, qh - 6, 14).Fill(Color.Clear).Outline(dark, 8);
                p.Rect(3, 3, qw - 6, qh - 6, 14).Fill(Color.Clear).Outline(light, 4);
                for (int i = 0; i < level && i < 5; i++)
                    p.Star(18 + i * 22, qh - 18, 9, 4).Fill(Palette.Gold).Outline(Palette.Ink, 2);
            });
        }
    }
}
