using System.Numerics;
using Raylib_cs;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The TTF font every text is drawn with, loaded at a large size with the Vietnamese codepoints and trilinear
/// filtering, with a bold face when one is found; the faces are found and rasterised on worker threads while the
/// window opens (see <see cref="Begin"/>). A text that needs a codepoint not yet in the atlas adds it
/// and the atlas is reloaded once. Without a TTF the raylib default font is used and one log line says so.
/// </summary>
public sealed partial class FontAtlas : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at; texts are drawn scaled down from it.</summary>
    public const int AtlasSize = 72;

    private readonly FontCodepoints codepoints;
    private readonly Action<string> log;
    private readonly string? regularPath;
    private readonly string? boldPath;
    private Font regular;
    private Font bold;
    private bool hasBold;
    private bool dirty;

    private FontAtlas(string? regularPath, string? boldPath, Action<string> log, FontCodepoints codepoints, PreparedFace regularFace,
        PreparedFace? boldFace)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.log = log;
        this.codepoints = codepoints;
        Load(regularFace, boldFace);
    }

    /// <summary>True when a TTF font was loaded (false: the raylib default font, ASCII only).</summary>
    public bool IsTrueType => regularPath != null;

    public string? Path => regularPath;

    /// <summary>When set, glyph quads go through it (counted and recorded with the frame's other calls); else straight to raylib.</summary>
    internal DrawCalls? Calls { get; set; }

    /// <summary>Grows by one on every reload of the atlas (cached layouts depend on it).</summary>
    public int Version { get; private set; }

    public FontCodepoints Codepoints => codepoints;

    /// <summary>Makes sure the atlas has every codepoint of the text; reloads before the next glyph is drawn.</summary>
    public void Require(string text)
    {
        if (regularPath == null)
            return;
        foreach (var rune in FontCodepoints.Normalise(text).EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 0x80 || codepoints.Contains(cp))
                continue;
            // Added once: a codepoint the font lacks still draws as its fallback glyph, without reloading again.
            dirty |= codepoints.AddFrom(rune.ToString());
        }
        if (dirty)
        {
            // Queued glyphs still point at the old atlas texture: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            Unload();
            Load();
        }
    }

    /// <summary>The horizontal advance of a codepoint at a size.</summary>
    public float Advance(int codepoint, float size, bool boldFace)
    {
        var font = boldFace && hasBold ? bold : regular;
        return Advance(font, codepoint, size);
    }

    private static unsafe float Advance(Font font, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[i].AdvanceX;
        if (adv == 0)
            adv = font.Recs[i].Width;
        float scale = size / font.BaseSize;
        return adv * scale + (font.BaseSize <= 10 ? size / 10 : 0); // raylib's default font needs its spacing
    }

    /// <summary>Draws a glyph with its cell's top-left corner at the position, turned with <paramref name="turn"/>.</summary>
    public void Draw(int codepoint, Vector2 topLeft, float size, Raylib_cs.Color tint, bool boldFace, Turn turn = default)
    {
        if (boldFace && hasBold)
        {
            Glyph(bold, codepoint, topLeft, size, tint, turn);
            return;
        }
        Glyph(regular, codepoint, topLeft, size, tint, turn);
        if (boldFace)
            Glyph(regular, codepoint, topLeft + new Vector2(MathF.Max(1, size / 24), 0), size, tint, turn);
    }

    /// <summary>
    /// Draws laid-out glyphs, each at <paramref name="origin"/> + its place times <paramref name="scale"/> +
    /// <paramref name="offset"/>: in <paramref name="colour"/> when given, else in the glyph's own colour with its
    /// alpha times <paramref name="alpha"/>.
    /// </summary>
    internal void DrawRun(List<PlacedGlyph> glyphs, Vector2 origin, float scale, Vector2 offset, Raylib_cs.Color? colour, float alpha, Turn turn)
    {
        foreach (var g in glyphs)
        {
            var c = colour ?? new Raylib_cs.Color(g.Color.R, g.Color.G, g.Color.B, (byte)(g.Color.A * alpha));
            Draw(g.Codepoint, origin + new Vector2(g.X, g.Y) * scale + offset, g.Size * scale, c, g.Bold, turn);
        }
    }

    /// <summary>The box a glyph's quads cover, relative to its cell's top-left corner.</summary>
    public unsafe (float X0, float Y0, float X1, float Y1) Bounds(int codepoint, float size, bool boldFace)
    {
        var font = boldFace && hasBold ? bold : regular;
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float k = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[i];
        var g = font.Glyphs[i];
        float x = (g.OffsetX - pad) * k, y = (g.OffsetY - pad) * k;
        float extra = boldFace && !hasBold ? MathF.Max(1, size / 24) : 0;
        return (x, y, x + (rec.Width + 2 * pad) * k + extra, y + (rec.Height + 2 * pad) * k);
    }

    /// <summary>The texture a face's glyphs are drawn from.</summary>
    public uint TextureId(bool boldFace) => (boldFace && hasBold ? bold : regular).Texture.Id;

    // The glyph's quad as raylib's own codepoint drawing places it, so that it can also be turned.
    private unsafe void Glyph(Font font, int codepoint, Vector2 at, float size, Raylib_cs.Color tint, Turn turn)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float k = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[i];
        var g = font.Glyphs[i];
        var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        float x = at.X + (g.OffsetX - pad) * k, y = at.Y + (g.OffsetY - pad) * k;
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        var (rect, origin, degrees) = turn.Place(x, y, w, h);
        if (Calls is { } calls)
            calls.Texture(font.Texture, src, rect, origin, degrees, tint);
        else
            Raylib.DrawTexturePro(font.Texture, src, rect, origin, degrees, tint);
    }

    private void Load()
    {
        int[] cps = codepoints.ToArray();
        Load(regularPath == null ? default : Prepare(regularPath, cps), boldPath == null ? null : Prepare(boldPath, cps));
    }

    private void Load(PreparedFace regularFace, PreparedFace? boldFace)
    {
        dirty = false;
        Version++;
        if (regularPath == null)
        {
            regular = Raylib.GetFontDefault();
            bold = regular;
            hasBold = false;
            return;
        }
        regular = Upload(regularFace);
        hasBold = boldFace is { Count: > 0 };
        bold = hasBold ? Upload(boldFace!.Value) : regular;
        if (regular.GlyphCount == 0)
        {
            log($"The font \"{regularPath}\" could not be loaded; texts use raylib's built-in font.");
            if (hasBold)
                Raylib.UnloadFont(bold);
            regular = Raylib.GetFontDefault();
            bold = regular;
            hasBold = false;
        }
    }

    private void Unload()
    {
        if (regularPath == null)
            return;
        if (regular.GlyphCount > 0 && regular.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.UnloadFont(regular);
        if (hasBold && bold.GlyphCount > 0)
            Raylib.UnloadFont(bold);
    }

    public void Dispose() => Unload();
}
