/*
 * Turns UI texts and the input caret into draw calls in canvas pixels. DrawText gets the text's
 * glyphs from Layout, which keeps one entry per Text and reworks only what its key shows as
 * changed; the entry is then shown from the TextCache, or drawn glyph by glyph and perhaps queued
 * for caching. The queue is emptied by TextCache.RenderPending, which has to run outside this
 * drawing, so a request pays off in a later frame. DrawCaret keeps its own small measurement memo,
 * and both paths share the alignment table and the glyph advances.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tillora.Engine;
using EColor = Tillora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Draws the UI's texts and input carets. A text is laid out again only when what places its glyphs changed;
/// a text at rest is shown from the text cache as one quad, and a fading or changing one glyph by glyph, its
/// outline first.
/// </summary>
internal sealed class TextPass
{
    private readonly FontAtlas _fonts;
    /// <summary>
    /// Used for both layout and caret measuring, so the caret's widths agree with the glyph
    /// positions.
    /// </summary>
    private readonly GlyphLayout.Advance _advance;
    private readonly TextCache _textCache;
    private readonly DrawCalls _calls;
    private readonly Raylib_cs.Texture2D _white;
    /// <summary>
    /// Weak keys: an entry lives as long as its Text and does not keep that Text alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, CachedText> _layouts = new();
    private InputField? _caretField;
    private (string Shown, int Caret, float Size, float Spacing, bool Bold, int FontVersion) _caretKey;
    private float _caretFull, _caretPrefix;

    public TextPass(FontAtlas fonts, TextCache textCache, DrawCalls calls, Raylib_cs.Texture2D white)
    {
        _fonts = fonts;
        _advance = fonts.Advance;
        _textCache = textCache;
        _calls = calls;
        _white = white;
    }

    public void DrawText(Text text, RectTransform rt, Rect rect)
    {
        if (text.DrawColor.A == 0 || string.IsNullOrEmpty(text.Value))
            return;
        var entry = Layout(text, rt, rect, out float scale);
        if (entry.Glyphs.Count == 0)
            return;
        var origin = new Vector2(rect.X, rect.Y);
        // A text at rest comes from the cache; a fading one is drawn run by run, so its outline shows through as it fades.
        bool opaque = text.DrawColor.A == 255;
        // A slot is cleared to a single colour at zero alpha, so without an outline the glyphs
        // must all share one colour, or their soft edges would blend towards the wrong one.
        bool cacheable = opaque && (entry.Key.OutlineWidth > 0 || entry.SingleColour);
        // Emptying the cache raises its generation, which fails this test; the text is then drawn
        // directly and, being still steady, requested again.
        if (cacheable && TextCache.IsCurrent(entry, _textCache.Generation))
        {
            var (src, dst) = _textCache.Placement(entry, origin);
            _calls.Quad(_textCache.Page, src, dst, RColor.White);
            _calls.Stats.TextsFromCache++;
            return;
        }
        // With one draw a frame: the first lays out and draws directly, the second finds the same
        // key and requests a slot, the third can use it.
        if (cacheable && entry.Steady)
            _textCache.Request(entry, origin, scale);
        _calls.Stats.TextsDrawnDirectly++;
        var oc = entry.Key.Outline;
        // The outline fades with the text: outline alpha 200 at text alpha 128 gives 200 * 128 /
        // 255 = 100.
        var outline = new RColor(oc.R, oc.G, oc.B, (byte)(oc.A * text.DrawColor.A / 255));
        OutlineRing.DrawText(_fonts, entry.Glyphs, origin, scale, entry.Key.OutlineWidth > 0 ? entry.Key.OutlineWidth * scale : 0, outline,
            text.DrawColor.A / 255f, _calls.Turn);
    }

    private CachedText Layout(Text text, RectTransform rt, Rect rect, out float scale)
    {
        float layoutHeight = rt.Size.Y;
        // Canvas pixels per layout unit: a rect 60 high for a layout height of 40 gives 1.5. Zero
        // height, or a result that is not positive and finite, falls back to 1.
        scale = layoutHeight > 0 ? rect.Height / layoutHeight : 1;
        if (scale <= 0 || !float.IsFinite(scale))
            scale = 1;
        var (h, v) = Align(text.Alignment);
        // Alpha is left out of the key, so a fade neither lays the text out again nor outdates its
        // slot.
        var color = text.DrawColor with { A = 255 };
        var size = rt.Size;
        // An outline that would not show becomes the default, so changing its colour leaves the
        // key alone.
        var outline = text.OutlineColor is { } oc && text.OutlineWidth > 0 && oc.A > 0 ? oc : default;
        float outlineWidth = outline.A > 0 ? text.OutlineWidth : 0;
        var entry = _layouts.GetOrCreateValue(text);
        var key = new TextCacheKey(_fonts.Version, text.Version, text.FontSize, size, text.Alignment, text.Wrap, text.RichText, text.FontStyle,
            color, text.LineSpacing, scale, outline, outlineWidth);
        // The scale is above zero here, so a new entry, whose key has scale 0, cannot match by
        // accident.
        if (entry.Key == key)
        {
            entry.Steady = true;
            return entry;
        }
        entry.Steady = false;
        // A new scale or outline alone keeps the glyphs, which are stored unscaled.
        if (!LayoutMatches(entry.Key, key))
        {
            string value = text.Value ?? "";
            _fonts.Require(value);
            // Read again after Require, which may have moved the version on; the older number
            // would force another layout next time.
            key = key with { FontVersion = _fonts.Version };
            // Laid out opaque: the text's alpha (a fade) multiplies every run, tagged colours included, when drawn.
            GlyphLayout.Layout(value, text.RichText, text.FontSize, ToText(color), text.FontStyle == FontStyle.Bold, size.X, size.Y,
                text.Wrap, h, v, _advance, text.LineSpacing, entry.Glyphs);
            entry.SingleColour = SingleColour(entry.Glyphs);
            entry.Uncacheable = false;
        }
        entry.Key = key;
        return entry;
    }

    // Everything but the drawing scale and the outline decides where the glyphs go.
    private static bool LayoutMatches(TextCacheKey a, TextCacheKey b) =>
        a.FontVersion == b.FontVersion && a.TextVersion == b.TextVersion && a.FontSize == b.FontSize && a.Size == b.Size && a.Align == b.Align
        && a.Wrap == b.Wrap && a.Rich == b.Rich && a.Style == b.Style && a.Color == b.Color && a.LineSpacing == b.LineSpacing;

    /// <summary>
    /// An empty or one-glyph list counts as single-coloured.
    /// </summary>
    private static bool SingleColour(List<PlacedGlyph> glyphs)
    {
        for (int i = 1; i < glyphs.Count; i++)
        {
            if (glyphs[i].Color != glyphs[0].Color)
                return false;
        }
        return true;
    }

    public void DrawCaret(InputField field)
    {
        if (!field.CaretVisible)
            return;
        var text = field.TextComponent;
        if (text == null || !text.IsActiveAndEnabled || text.Object.Transform is not RectTransform rt)
            return;
        var rect = rt.CanvasRect;
        var size = rt.Size;
        float scale = size.Y > 0 ? rect.Height / size.Y : 1;
        string shown = field.DisplayText;
        bool bold = text.FontStyle == FontStyle.Bold;
        // One line is assumed: the caret sits after the measured prefix, from where the line starts.
        int caret = Math.Clamp(field.CaretPosition, 0, shown.Length);
        var caretKey = (shown, caret, text.FontSize, text.LineSpacing, bold, _fonts.Version);
        // The field is compared as well as the key, so the first call, with no field remembered,
        // measures.
        if (!ReferenceEquals(_caretField, field) || _caretKey != caretKey)
        {
            // Measured again only when the field's text or caret changes: a blinking caret costs no new prefix string.
            _caretField = field;
            _caretKey = caretKey;
            _caretFull = GlyphLayout.Measure(shown, false, text.FontSize, _advance, text.LineSpacing, bold).Width;
            _caretPrefix = GlyphLayout.Measure(shown[..caret], false, text.FontSize, _advance, text.LineSpacing, bold).Width;
        }
        float full = _caretFull, prefix = _caretPrefix;
        var (h, v) = Align(text.Alignment);
        // Centred, with width 200, full text 80 and prefix 30: (200 - 80) / 2 + 30 = 90.
        float x = (h switch { HAlign.Left => 0, HAlign.Center => (size.X - full) / 2, _ => size.X - full }) + prefix;
        float lineHeight = text.FontSize;
        float y = v switch { VAlign.Top => 0, VAlign.Middle => (size.Y - lineHeight) / 2, _ => size.Y - lineHeight };
        var c = text.DrawColor;
        // For font size 20 the bar is 22 high and starts 1 above the line, all times the scale;
        // its width never drops below 2 pixels.
        _calls.Solid(_white,
            new Rect(rect.X + (x + 1) * scale, rect.Y + (y - lineHeight * 0.05f) * scale, MathF.Max(2, 3 * scale), lineHeight * 1.1f * scale),
            new RColor(c.R, c.G, c.B, (byte)255));
    }

    private static readonly (HAlign, VAlign)[] Alignments = BuildAlignments();

    private static (HAlign, VAlign)[] BuildAlignments()
    {
        var values = Enum.GetValues<TextAlign>();
        // Indexed by enum value, hence sized by the largest one plus one.
        var map = new (HAlign, VAlign)[values.Max(v => (int)v) + 1];
        foreach (var v in values)
        {
            string n = v.ToString();
            // Sides are read from the enum names: a name starting with "Lower" and ending with
            // "Left" maps to Left and Bottom, and one matching no pattern to Center and Middle.
            var h = n.EndsWith("Left", StringComparison.Ordinal) ? HAlign.Left : n.EndsWith("Right", StringComparison.Ordinal) ? HAlign.Right : HAlign.Center;
            var vv = n.StartsWith("Upper", StringComparison.Ordinal) || n.StartsWith("Top", StringComparison.Ordinal) ? VAlign.Top
                : n.StartsWith("Lower", StringComparison.Ordinal) || n.StartsWith("Bottom", StringComparison.Ordinal) ? VAlign.Bottom : VAlign.Middle;
            map[(int)v] = (h, vv);
        }
        return map;
    }

    /// <summary>
    /// A value outside the table gives Left and Top instead of throwing.
    /// </summary>
    private static (HAlign H, VAlign V) Align(TextAlign a) => (int)a >= 0 && (int)a < Alignments.Length ? Alignments[(int)a] : (HAlign.Left, VAlign.Top);

    private static TextColor ToText(EColor c) => new(c.R, c.G, c.B, c.A);
}
