using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// A text's outline is its glyphs drawn in the outline colour at a ring of offsets around each glyph, before the
/// glyphs themselves.
/// </summary>
internal static class OutlineRing
{
    /// <summary>How many offsets an outline <paramref name="width"/> pixels wide takes: a wide one needs more to stay round.</summary>
    public static int Directions(float width) => width > 2.5f ? 16 : 8;

    /// <summary>The <paramref name="k"/>th of <paramref name="directions"/> offsets of an outline <paramref name="width"/> pixels wide.</summary>
    public static Vector2 Offset(int k, int directions, float width)
    {
        float a = k * MathF.Tau / directions;
        return new Vector2(MathF.Cos(a) * width, MathF.Sin(a) * width);
    }

    /// <summary>
    /// Draws laid-out glyphs at <paramref name="origin"/> (their places times <paramref name="scale"/>): first the
    /// ring in <paramref name="outline"/> when <paramref name="width"/> (canvas pixels) is above zero, then the
    /// glyphs in their own colours with their alpha times <paramref name="alpha"/>.
    /// </summary>
    public static void DrawText(FontAtlas fonts, List<PlacedGlyph> glyphs, Vector2 origin, float scale, float width, RColor outline, float alpha,
        Turn turn)
    {
        if (width > 0)
        {
            int directions = Directions(width);
            for (int k = 0; k < directions; k++)
                fonts.DrawRun(glyphs, origin, scale, Offset(k, directions, width), outline, 1, turn);
        }
        fonts.DrawRun(glyphs, origin, scale, Vector2.Zero, null, alpha, turn);
    }
}
