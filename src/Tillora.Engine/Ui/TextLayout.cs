using System.Numerics;
using System.Text;

namespace Tillora.Engine;

/// <summary>Measures plain text (no tags) at a font size; returns width and height in canvas pixels.</summary>
public delegate Vector2 TextMeasurer(string plainText, float fontSize, FontStyle style);

/// <summary>
/// Text measuring: the current context's <see cref="EngineContext.TextMeasurer"/> (the desktop installs one
/// backed by its font); without one a rough estimate is used (0.55 em per character, 1.2 em lines).
/// </summary>
public static class TextLayout
{
    public static Vector2 Measure(string plainText, float fontSize, FontStyle style = FontStyle.Normal)
    {
        var m = EngineContext.Current?.TextMeasurer;
        if (m != null) return m(plainText, fontSize, style);
        return Estimate(plainText, fontSize, style);
    }

    /// <summary>The estimate used when no measurer is installed.</summary>
    public static Vector2 Estimate(string plainText, float fontSize, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(plainText)) return new Vector2(0, fontSize * 1.2f);
        int lines = 1, longest = 0, current = 0;
        foreach (var rune in plainText.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
        }
        longest = Math.Max(longest, current);
        float w = longest * fontSize * (style == FontStyle.Bold ? 0.6f : 0.55f);
        return new Vector2(w, lines * fontSize * 1.2f);
    }
}

/// <summary>A run of text with one style, from <see cref="RichText.Parse"/>.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold);

/// <summary>The rich-text subset: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;, &lt;size=N&gt;…&lt;/size&gt;.</summary>
public static class RichText
{
    /// <summary>Splits tagged text into styled runs; unknown or malformed tags are kept as plain text.</summary>
    public static List<TextRun> Parse(string text, Color baseColor, float baseSize, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = baseBold ? 1 : 0;
        Color color = baseColor;
        float size = baseSize;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), color, size, bold > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, ref color, ref size, ref bold, colors, sizes, baseColor, baseSize, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref Color color, ref float size, ref int bold,
        Stack<Color> colors, Stack<float> sizes, Color baseColor, float baseSize, Action flush)
    {
        if (tag.SequenceEqual("b")) { flush(); bold++; return true; }
        if (tag.SequenceEqual("/b")) { flush(); bold = Math.Max(0, bold - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHex(value, out var c)) return false;
            flush();
            colors.Push(color);
            color = c;
            return true;
        }
        if (tag.SequenceEqual("/color")) { flush(); color = colors.Count > 0 ? colors.Pop() : baseColor; return true; }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)) return false;
            flush();
            sizes.Push(size);
            size = s;
            return true;
        }
        if (tag.SequenceEqual("/size")) { flush(); size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true; }
        return false;
    }

    /// <summary>The text without the understood tags.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var runs = Parse(text, Color.White, 1);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }
}
