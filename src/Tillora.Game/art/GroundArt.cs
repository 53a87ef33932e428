/*
 * Draws the field plots, their markers and progress bar, the ground tiles and the full farm
 * backdrop, and registers each with ArtLibrary. Shapes are painted in the order they are added, so
 * the methods work from shadow and base upwards to details. Scattered parts take their positions
 * from an Lcg created inside the drawing method with a fixed seed, so repeated runs of a recipe
 * agree. The sequence is consumed in order: one draw more or less, or a changed loop count, moves
 * whatever is scattered after it in that picture.
 */
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Ground: field plots, grass and path tiles, the farm backdrop.</summary>
internal static class GroundArt
{
    public const int PlotW = 300, PlotH = 220;

    public static void Register()
    {
        ArtLibrary.Sprite("field/soil", PlotW, PlotH, p => Soil(p, wet: false));
        ArtLibrary.Sprite("field/soil_planted", PlotW, PlotH, p => Soil(p, wet: true));
        ArtLibrary.Sprite("field/locked", PlotW, PlotH, Locked);
        // Ready marker: a green bubble with a white sprout ("this plot can be farmed").
        ArtLibrary.Sprite("field/ready", 96, 96, p =>
        {
            p.Circle(48, 52, 38).Fill(Palette.Shadow);
            p.Ball(48, 46, 38, Palette.GreenLight, Palette.GreenDark);
            p.Line(48, 70, 48, 44, 7).Fill(Palette.White).Outline(Palette.Ink, 2);
            p.Leaf(48, 48, 26, 16, -150, Palette.White, Palette.GreenLight);
            p.Leaf(48, 46, 28, 16, -30, Palette.White, Palette.GreenLight);
            p.Ellipse(36, 22, 14, 6).Fill(Palette.Highlight);
        });
        ArtLibrary.Sprite("field/fast", 96, 96, p =>
        {
            p.Circle(48, 52, 36).Fill(Palette.Shadow);
            p.Ball(48, 48, 36, Palette.OrangeLight, Palette.OrangeDark);
            IconArt.Bolt(p, 48, 48, 26);
        });
        ArtLibrary.Sprite("field/bar_frame", 200, 36, p =>
        {
            p.Rect(2, 5, 196, 29, 14).Fill(Palette.ShadowSoft);
            p.Rect(2, 2, 196, 29, 14).Fill(Palette.SoilWet).Outline(Palette.Ink, Palette.Outline);
        }, border: new Border(18, 16, 18, 16));
        // Change canvas or border together with field/bar_frame: the bar's 6 pixel inset against
        // the frame's 2 keeps a 4 pixel rim visible.
        ArtLibrary.Sprite("field/bar_fill", 200, 36, p =>
        {
            p.Rect(6, 6, 188, 21, 10).Gradient(Palette.GreenLight, Palette.Green);
            p.Rect(12, 9, 176, 6, 3).Fill(Palette.Highlight);
        }, border: new Border(18, 16, 18, 16));
        ArtLibrary.Sprite("field/badge", 220, 120, p =>
        {
            // Green plate (light text reads on it) with a faint up arrow on the right.
            p.Plate(6, 6, 208, 104, Palette.GreenLight, Palette.GreenDark, Palette.Radius);
            p.PolyXY(186, 30, 204, 52, 194, 52, 194, 84, 178, 84, 178, 52, 168, 52).Fill(Palette.White.WithAlpha(0.25f));
        }, border: new Border(40, 40, 40, 40));

        ArtLibrary.Sprite("bg/grass", 256, 256, p => Grass(p, 256, 256, Palette.Grass, 1));
        ArtLibrary.Sprite("bg/grass_dark", 256, 256, p => Grass(p, 256, 256, Palette.GrassDark, 2));
        ArtLibrary.Sprite("bg/path", 256, 256, p => PathTile(p, vertical: true));
        ArtLibrary.Sprite("bg/path_h", 256, 256, p => PathTile(p, vertical: false));
        ArtLibrary.Sprite("bg/sky", 256, 256, p => p.Rect(0, 0, 256, 256).Gradient(Palette.SkyTop, Palette.SkyBottom));
        ArtLibrary.Sprite("bg/farm", 1080, 1920, Farm);
    }

    internal static void Soil(Pen p, bool wet)
    {
        float o = Palette.Outline;
        var bed = wet ? Palette.SoilWet : Palette.SoilDark;
        var moundTop = wet ? Palette.Soil : Palette.Hex("#A06A3E");
        var moundBottom = wet ? Palette.SoilDark : Palette.Soil;
        // The shadow ends at y 214 and the rim drawn over it at 206, so an 8 pixel strip shows
        // below the plot.
        p.Rect(8, 18, PlotW - 16, PlotH - 24, Palette.Radius + 8).Fill(Palette.ShadowSoft);
        // Grass rim, then the dark bed with raised, rounded mounds.
        p.Rect(6, 6, PlotW - 12, PlotH - 20, Palette.Radius + 8).Gradient(Palette.GrassLight, Palette.GrassDark)
            .Outline(Palette.Ink, o);
        p.Rect(20, 18, PlotW - 40, PlotH - 46, Palette.Radius).Fill(bed).Outline(Palette.Ink.WithAlpha(0.6f), 3);
        int rows = 3;
        // The 158 pixel span starts 8 below the bed's top edge at 18 and ends 8 above its bottom
        // edge at 192. Three rows of about 52.7 put the mounds at y 26, 78.7 and 131.3.
        float top = 26, span = PlotH - 62f, rowH = span / rows;
        for (int i = 0; i < rows; i++)
        {
            float y = top + i * rowH;
            // The mound drawn next is 10 pixels shorter than its row and this dark shape begins 4
            // lower, so about 6 pixels of it show under each mound.
            p.Rect(30, y + 4, PlotW - 60, rowH - 8, (rowH - 8) / 2).Fill(Palette.SoilWet.WithAlpha(0.8f));
            p.Rect(30, y, PlotW - 60, rowH - 10, (rowH - 10) / 2).Gradient(moundTop, moundBottom);
            p.Rect(44, y + 5, PlotW - 88, 6, 3).Fill(Palette.Hex("#FFFFFF26"));
        }
        var rnd = new Lcg(wet ? 7u : 3u);
        // Arguments are evaluated left to right, so each clod takes four numbers: x, y and the two
        // radii. The 16 clods use up 64 before the tufts start.
        for (int i = 0; i < 16; i++)
            p.Ellipse(rnd.Range(40, PlotW - 40), rnd.Range(32, PlotH - 48), rnd.Range(2, 4), rnd.Range(1.5f, 3))
                .Fill(Palette.SoilWet.WithAlpha(0.8f));
        for (int i = 0; i < 6; i++)
            Tuft(p, rnd.Range(24, PlotW - 24), i % 2 == 0 ? 16 : PlotH - 16, 7, Palette.GrassLight);
    }

    private static void Locked(Pen p)
    {
        float o = Palette.Outline;
        p.Rect(8, 18, PlotW - 16, PlotH - 24, Palette.Radius + 8).Fill(Palette.ShadowSoft);
        p.Rect(6, 6, PlotW - 12, PlotH - 20, Palette.Radius + 8).Gradient(Palette.GrassDark, Palette.GrassDeep)
            .Outline(Palette.Ink, o);
        p.Rect(20, 18, PlotW - 40, PlotH - 46, Palette.Radius).Fill(Palette.GrassDeep.WithAlpha(0.8f));
        var rnd = new Lcg(11);
        for (int i = 0; i < 16; i++)
            Tuft(p, rnd.Range(30, PlotW - 30), rnd.Range(34, PlotH - 40), rnd.Range(6, 10), Palette.GrassDark);
        for (int i = 0; i < 3; i++)
        {
            float sx = rnd.Range(40, PlotW - 40), sy = rnd.Range(40, PlotH - 50);
            if (MathF.Abs(sx - PlotW / 2f) < 60) sx += 90;
            p.Ellipse(sx, sy, 10, 7).Gradient(Palette.Stone, Palette.StoneDark).Outline(Palette.Ink, 2.5f);
        }
        // Small rope corners.
        foreach (var (x, y) in new[] { (26f, 26f), (PlotW - 26f, 26f), (26f, PlotH - 36f), (PlotW - 26f, PlotH - 36f) })
        {
            p.Rect(x - 5, y - 14, 10, 22, 3).Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, 2.5f);
        }
        // Wooden sign (the unlock price is written on it) with a padlock hanging from its top edge.
        float cx = PlotW / 2f, cy = PlotH / 2f - 6;
        p.GroundShadow(cx, cy + 70, 30, 7);
        // The post reaches from y 134 to 174 and the board, drawn after it, ends at 140, so the
        // post's top 6 pixels are hidden and no gap appears.
        p.Rect(cx - 8, cy + 30, 16, 40, 4).Gradient(Palette.Wood, Palette.WoodDark).Outline(Palette.Ink, o);
        p.Plate(cx - 84, cy - 40, 168, 76, Palette.WoodLight, Palette.Wood, 16);
        p.Line(cx - 70, cy + 14, cx + 70, cy + 14, 2).Fill(Palette.WoodDark.WithAlpha(0.45f));
        IconArt.Padlock(p, cx, cy - 50, 17);
    }

    private static void Grass(Pen p, int w, int h, Color baseColor, uint seed)
    {
        p.Rect(0, 0, w, h).Fill(baseColor);
        var rnd = new Lcg(seed);
        var light = Palette.Lighter(baseColor, 0.18f);
        var dark = Palette.Darker(baseColor, 0.12f);
        for (int i = 0; i < 10; i++)
            p.Ellipse(rnd.Range(20, w - 20), rnd.Range(20, h - 20), rnd.Range(18, 34), rnd.Range(8, 14)).Fill(light.WithAlpha(0.45f));
        // Every third tuft is dark, 6 of 18. At a size below 9 a tuft reaches at most 8.1 pixels
        // sideways, within the 12 pixel margin, so none is cut at the tile's left or right edge.
        for (int i = 0; i < 18; i++)
            Tuft(p, rnd.Range(12, w - 12), rnd.Range(14, h - 6), rnd.Range(5, 9), i % 3 == 0 ? dark : light, outline: false);
    }

    /// <summary>
    /// The dark band runs from 48 to 208 and the light one from 56 to 200, which leaves 8 pixel
    /// kerbs. Both run the full length of the tile, so copies laid end to end join up.
    /// </summary>
    private static void PathTile(Pen p, bool vertical)
    {
        p.Rect(0, 0, 256, 256).Fill(Palette.Grass);
        if (vertical)
        {
            p.Rect(48, 0, 160, 256).Fill(Palette.PathDark);
            p.Rect(56, 0, 144, 256).Fill(Palette.Path);
        }
        else
        {
            p.Rect(0, 48, 256, 160).Fill(Palette.PathDark);
            p.Rect(0, 56, 256, 144).Fill(Palette.Path);
        }
        var rnd = new Lcg(vertical ? 21u : 22u);
        for (int i = 0; i < 9; i++)
        {
            // a is the position across the path and b the one along it, so one loop serves both
            // directions. With radii below 10 and 6, the spots stay on the light band and inside
            // the tile.
            float a = rnd.Range(76, 180), b = rnd.Range(10, 246);
            float x = vertical ? a : b, y = vertical ? b : a;
            p.Ellipse(x, y, rnd.Range(5, 10), rnd.Range(3, 6)).Fill(Palette.PathDark);
        }
    }

    private static void Farm(Pen p)
    {
        const int w = 1080, h = 1920;
        p.Rect(0, 0, w, h).Gradient(Palette.GrassLight, Palette.Grass);
        var rnd = new Lcg(99);
        // Soft mowing stripes.
        for (int i = 0; i < 8; i++)
            p.Rect(0, i * 240 + 60, w, 110).Fill(Palette.GrassLight.WithAlpha(0.22f));
        for (int i = 0; i < 34; i++)
            p.Ellipse(rnd.Range(30, w - 30), rnd.Range(30, h - 30), rnd.Range(30, 70), rnd.Range(12, 24))
                .Fill(Palette.GrassDark.WithAlpha(0.18f));
        for (int i = 0; i < 120; i++)
            Tuft(p, rnd.Range(14, w - 14), rnd.Range(20, h - 10), rnd.Range(6, 11),
                i % 3 == 0 ? Palette.GrassDark : Palette.GrassLight, outline: false);
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Range(20, w - 20), y = rnd.Range(20, h - 20);
            // The index picks the colour, not the random sequence, so colours can be changed
            // without moving a flower.
            var c = (i % 4) switch { 0 => Palette.White, 1 => Palette.Gold, 2 => Palette.RedLight, _ => Palette.PurpleLight };
            for (int k = 0; k < 5; k++)
            {
                float a = k * 72 * MathF.PI / 180;
                p.Circle(x + 5 * MathF.Cos(a), y + 5 * MathF.Sin(a), 4).Fill(c);
            }
            p.Circle(x, y, 3).Fill(Palette.GoldDark);
        }
        // Darker frame so the farm reads as a bounded meadow.
        p.Rect(0, 0, w, 26).Fill(Palette.GrassDark.WithAlpha(0.5f));
        p.Rect(0, h - 26, w, 26).Fill(Palette.GrassDark.WithAlpha(0.5f));
        p.Rect(0, 0, 26, h).Fill(Palette.GrassDark.WithAlpha(0.5f));
        p.Rect(w - 26, 0, 26, h).Fill(Palette.GrassDark.WithAlpha(0.5f));
    }

    /// <summary>A little tuft of three grass blades.</summary>
    internal static void Tuft(Pen p, float x, float y, float s, Color c, bool outline = false)
    {
        // (x, y) is the middle of the tuft's base and s scales it: with s = 10 the blades stand
        // 11, 16 and 11.5 high over a width of 18.
        var blade1 = p.PolyXY(x - s * 0.9f, y, x - s * 0.7f, y - s * 1.1f, x - s * 0.2f, y).Fill(c);
        var blade2 = p.PolyXY(x - s * 0.35f, y, x, y - s * 1.6f, x + s * 0.35f, y).Fill(c);
        var blade3 = p.PolyXY(x + s * 0.2f, y, x + s * 0.75f, y - s * 1.15f, x + s * 0.9f, y).Fill(c);
        if (outline)
        {
            blade1.Outline(Palette.Ink, 2);
            blade2.Outline(Palette.Ink, 2);
            blade3.Outline(Palette.Ink, 2);
        }
    }
}

/// <summary>A tiny deterministic random sequence so recipes draw the same picture every time.</summary>
internal struct Lcg
{
    /// <summary>
    /// Next advances this field, and a copy of the struct, such as one passed by value, goes on
    /// separately. Keep an instance in an ordinary local variable, as the drawing methods do.
    /// </summary>
    private uint _state;

    /// <summary>
    /// uint arithmetic wraps at 2^32 and the sequence depends on it; in a checked context it would
    /// throw. Seed 3 gives 7963307283, which wraps to 3668339987, and 12345 is added.
    /// </summary>
    public Lcg(uint seed) => _state = seed * 2654435761u + 12345u;

    public float Next()
    {
        _state = _state * 1664525u + 1013904223u;
        // Takes the upper 24 bits, which a float holds exactly, and divides by 2^24, so the result
        // is at least 0 and below 1. Using all 32 bits could round up to 1.
        return (_state >> 8) / 16777216f;
    }

    /// <summary>
    /// Scales one draw, so it consumes a number even when min equals max. Range(40, 260) with a
    /// draw of 0.5 gives 150.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Next();
}
