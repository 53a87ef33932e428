/*
 * Turns a string with optional inline tags into positioned glyphs, or into the size it needs. Both
 * public entry points begin with the same parse, which resolves the tags into one styled run per
 * codepoint; layout then cuts the runs into index ranges, one per line, and walks those ranges
 * again to place the glyphs. The working lists are shared per thread and cleared by the next call,
 * so an advance function must not call back into layout or measuring, and must give the same
 * answer each time it is asked.
 */
using System.Globalization;
using System.Text;

namespace Tillora.Desktop.Rendering;

/// <summary>A colour of laid-out text, straight alpha.</summary>
public readonly record struct TextColor(byte R, byte G, byte B, byte A = 255);

/// <summary>One glyph placed by <see cref="GlyphLayout"/>: top-left of its cell in box coordinates.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, TextColor Color, bool Bold);

/// <summary>
/// Layout treats any value other than Left and Center as Right.
/// </summary>
public enum HAlign { Left, Center, Right }

public enum VAlign { Top, Middle, Bottom }

/// <summary>
/// Lays out a text in a box: NFC, runes, the rich-text subset (<c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>,
/// <c>&lt;size=N&gt;</c> and their closing tags), word wrap, explicit line breaks and the nine alignments.
/// Pure: glyph advances come from a measuring function, so it is tested without a font.
/// </summary>
public static class GlyphLayout
{
    /// <summary>The usual line height as a multiple of the largest size on the line.</summary>
    public const float DefaultLineSpacing = 1.2f;

    /// <summary>Advance of a codepoint at a size, in box pixels.</summary>
    public delegate float Advance(int codepoint, float size, bool bold);

    /// <summary>
    /// One codepoint with its style already resolved from the tags. A '\n' stays in the list as a
    /// run of its own, since it is what ends a line.
    /// </summary>
    private readonly record struct Run(int Codepoint, float Size, TextColor Color, bool Bold);

    // Working lists reused from call to call, so that laying out a changed text allocates (almost) nothing.
    [ThreadStatic] private static List<Run>? t_runs;
    /// <summary>
    /// End is exclusive, and Width leaves out the space or newline the line was broken at.
    /// </summary>
    [ThreadStatic] private static List<(int Start, int End, float Width, float Height)>? t_lines;
    /// <summary>
    /// Values of the tags still open, innermost on top; an empty stack means the caller's own value
    /// applies.
    /// </summary>
    [ThreadStatic] private static Stack<TextColor>? t_colors;
    [ThreadStatic] private static Stack<float>? t_sizes;

    /// <summary>Lays the text out; the glyphs go into <paramref name="into"/> (cleared first) when given, else into a new list.</summary>
    public static List<PlacedGlyph> Layout(string text, bool rich, float size, TextColor color, bool bold, float boxWidth,
        float boxHeight, bool wrap, HAlign h, VAlign v, Advance advance, float lineSpacing = DefaultLineSpacing, List<PlacedGlyph>? into = null)
    {
        var runs = Parse(text, rich, size, color, bold);
        var lines = t_lines ??= [];
        lines.Clear();
        int lineStart = 0;
        float lineWidth = 0, lineHeight = size;
        // Run indexes of the latest break points, -1 for none; the widths below are what the line
        // measures when cut there.
        int lastSpace = -1, lastSoft = -1;
        float widthAtSpace = 0, widthAtSoft = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Codepoint == '\n')
            {
                lines.Add((lineStart, i, lineWidth, lineHeight));
                lineStart = i + 1;
                lineWidth = 0;
                lineHeight = size;
                lastSpace = -1;
                lastSoft = -1;
                continue;
            }
            float adv = advance(r.Codepoint, r.Size, r.Bold);
            // Requiring i > lineStart leaves at least one glyph on a line, so a glyph wider than
            // the box still gets placed. A space never triggers a break and may overhang the edge.
            // With advances of 10 and a box of 45, "ab cd" overflows at 'd' (40 + 10): the first
            // line is "ab", 20 wide, and the next restarts with 'c', 10 wide, before 'd' is added
            // below.
            if (wrap && boxWidth > 0 && lineWidth + adv > boxWidth && i > lineStart && r.Codepoint != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space: it is dropped, the word after it starts the next line.
                    lines.Add((lineStart, lastSpace, widthAtSpace, LineHeight(runs, lineStart, lastSpace, size)));
                    lineStart = lastSpace + 1;
                    lineWidth = Width(runs, lineStart, i, advance);
                }
                else if (lastSoft >= lineStart)
                {
                    // A word longer than the line (an address): break after its last '/', '?', '&', '=' or '-'.
                    lines.Add((lineStart, lastSoft + 1, widthAtSoft, LineHeight(runs, lineStart, lastSoft + 1, size)));
                    lineStart = lastSoft + 1;
                    lineWidth = Width(runs, lineStart, i, advance);
                }
                else
                {
                    // No break point on this line: the word is cut just before the run that does
                    // not fit.
                    lines.Add((lineStart, i, lineWidth, LineHeight(runs, lineStart, i, size)));
                    lineStart = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
                // The word carried over keeps its own break points.
                lastSoft = -1;
                // Soft breaks already passed in the carried part are found again because their
                // widths must now count from the new line's start.
                float carried = 0;
                for (int k = lineStart; k < i; k++)
                {
                    carried += advance(runs[k].Codepoint, runs[k].Size, runs[k].Bold);
                    if (IsSoftBreak(runs[k].Codepoint))
                    {
                        lastSoft = k;
                        widthAtSoft = carried;
                    }
                }
            }
            if (r.Codepoint == ' ')
            {
                // The width is taken before the space is added, so a line broken here is aligned
                // without it.
                lastSpace = i;
                widthAtSpace = lineWidth;
                // Soft breaks serve only the word they stand in; a new word starts with none.
                lastSoft = -1;
            }
            lineWidth += adv;
            // Recorded after the advance is added, because the character stays at the end of its
            // line. As the text's last run it is no break point, having nothing after it to carry
            // over.
            if (IsSoftBreak(r.Codepoint) && i + 1 < runs.Count)
            {
                lastSoft = i;
                widthAtSoft = lineWidth;
            }
        }
        // Added even when empty, so an empty text or one ending in a newline still gets its last
        // line.
        lines.Add((lineStart, runs.Count, lineWidth, LineHeight(runs, lineStart, runs.Count, size)));

        // Spacing applies between lines, so the last one counts its bare height: two lines of 10
        // at spacing 1.2 total 22, and Middle in a box 40 high starts at 9. Text taller than the
        // box gives Middle and Bottom a negative start.
        float total = 0;
        for (int l = 0; l < lines.Count; l++)
            total += lines[l].Height * (l == lines.Count - 1 ? 1 : lineSpacing);
        float y = v switch
        {
            VAlign.Top => 0,
            VAlign.Middle => (boxHeight - total) / 2,
            _ => boxHeight - total,
        };
        var placed = into ?? new List<PlacedGlyph>(runs.Count);
        placed.Clear();
        foreach (var (start, end, width, height) in lines)
        {
            float x = h switch
            {
                HAlign.Left => 0,
                HAlign.Center => (boxWidth - width) / 2,
                _ => boxWidth - width,
            };
            for (int i = start; i < end; i++)
            {
                var r = runs[i];
                if (r.Codepoint == '\n')
                    continue;
                // Smaller runs sit on the line's baseline, roughly 80 % down its height.
                float baselineShift = (height - r.Size) * 0.8f;
                // Spaces yield no glyph but still move x, so callers cannot map glyphs back to
                // text by index.
                if (r.Codepoint != ' ')
                    placed.Add(new PlacedGlyph(r.Codepoint, x, y + baselineShift, r.Size, r.Color, r.Bold));
                x += advance(r.Codepoint, r.Size, r.Bold);
            }
            y += height * lineSpacing;
        }
        return placed;
    }

    private static bool IsSoftBreak(int codepoint) => codepoint is '/' or '?' or '&' or '=' or '-';

    /// <summary>The width and height the text needs without wrapping.</summary>
    public static (float Width, float Height) Measure(string text, bool rich, float size, Advance advance,
        float lineSpacing = DefaultLineSpacing, bool bold = false)
    {
        // The colour is left at default because it has no effect on size.
        var runs = Parse(text, rich, size, default, bold);
        float w = 0, maxW = 0, h = 0, lineH = size;
        int lines = 1;
        foreach (var r in runs)
        {
            if (r.Codepoint == '\n')
            {
                maxW = MathF.Max(maxW, w);
                h += lineH * lineSpacing;
                w = 0;
                lineH = size;
                lines++;
                continue;
            }
            w += advance(r.Codepoint, r.Size, r.Bold);
            lineH = MathF.Max(lineH, r.Size);
        }
        return (MathF.Max(maxW, w), h + lineH);
    }

    /// <summary>
    /// The base size is the floor: at base 20, a line holding only size 10 runs stays 20 high, and
    /// one with a size 30 run becomes 30.
    /// </summary>
    private static float LineHeight(List<Run> runs, int start, int end, float size)
    {
        float h = size;
        for (int i = start; i < end; i++)
            h = MathF.Max(h, runs[i].Size);
        return h;
    }

    private static float Width(List<Run> runs, int start, int end, Advance advance)
    {
        float w = 0;
        for (int i = start; i < end; i++)
            w += advance(runs[i].Codepoint, runs[i].Size, runs[i].Bold);
        return w;
    }

    /// <summary>
    /// Returns the thread's shared list, valid until the next parse on that thread. Null counts as
    /// empty. Unmatched closing tags are swallowed without effect, and a closing b tag cannot undo
    /// bold asked for by the caller.
    /// </summary>
    private static List<Run> Parse(string text, bool rich, float size, TextColor color, bool bold)
    {
        text = FontCodepoints.Normalise(text ?? "");
        var runs = t_runs ??= [];
        runs.Clear();
        var colors = t_colors ??= new Stack<TextColor>();
        colors.Clear();
        var sizes = t_sizes ??= new Stack<float>();
        sizes.Clear();
        int boldDepth = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, out int end, out string tag))
            {
                string t = tag.ToLowerInvariant();
                if (t == "b")
                    boldDepth++;
                else if (t == "/b")
                    boldDepth = Math.Max(0, boldDepth - 1);
                else if (t.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag[6..], out var c))
                    colors.Push(c);
                else if (t == "/color")
                    colors.TryPop(out _);
                else if (t.StartsWith("size=", StringComparison.Ordinal)
                    && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
                    sizes.Push(s);
                else if (t == "/size")
                    sizes.TryPop(out _);
                else
                {
                    // Not a tag of the subset: shown as written.
                    AddRunes(runs, text.AsSpan(i, end - i), Top(sizes, size), Top(colors, color), bold || boldDepth > 0);
                }
                i = end;
                continue;
            }
            // Searching from i + 1 guarantees progress when text[i] is a '<' that opens no tag: it
            // is emitted as plain text up to the next '<'.
            int next = rich ? text.IndexOf('<', i + 1) : -1;
            if (next < 0)
                next = text.Length;
            AddRunes(runs, text.AsSpan(i, next - i), Top(sizes, size), Top(colors, color), bold || boldDepth > 0);
            i = next;
        }
        return runs;
    }

    private static T Top<T>(Stack<T> s, T fallback) => s.Count > 0 ? s.Peek() : fallback;

    private static void AddRunes(List<Run> runs, ReadOnlySpan<char> s, float size, TextColor color, bool bold)
    {
        foreach (var rune in s.EnumerateRunes())
        {
            int cp = rune.Value;
            // Dropping '\r' makes "\r\n" a single line break.
            if (cp == '\r')
                continue;
            // A tab becomes one ordinary space, so it also serves as a place to wrap.
            if (cp == '\t')
                cp = ' ';
            runs.Add(new Run(cp, size, color, bold));
        }
    }

    private static bool TryTag(string text, int start, out int end, out string tag)
    {
        // Without a '>' close is -1 and the result is false, as for an empty "<>". A '<' inside
        // the candidate also rejects it, so in "a < b <b>" the first '<' stays text and the real
        // tag is found later.
        int close = text.IndexOf('>', start + 1);
        end = close + 1;
        tag = close > start + 1 ? text[(start + 1)..close] : "";
        return close > start + 1 && tag.IndexOf('<') < 0;
    }

    private static bool TryColor(string s, out TextColor c)
    {
        c = default;
        s = s.Trim('"');
        if (s.StartsWith('#'))
            s = s[1..];
        // The length is checked first because the parser alone would accept other digit counts,
        // such as "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Each cast keeps the low eight bits: FF8000 gives 255, 128, 0 and the default opaque
        // alpha, while FF800080 takes its last pair as alpha 128.
        c = s.Length == 6
            ? new TextColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new TextColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
