using System.Numerics;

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
}
