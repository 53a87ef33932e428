using System.Text;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The codepoints the font atlas is loaded with: ASCII, Latin-1, Latin Extended-A and -B, the combining
/// diacritics, the Vietnamese letters with two marks (U+1EA0 to U+1EF9), common punctuation and "?",
/// plus whatever a text later needs (<see cref="AddFrom"/>).
/// </summary>
public sealed class FontCodepoints
{
    private readonly HashSet<int> set = [];

    public FontCodepoints()
    {
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x100, 0x17F);
        AddRange(0x180, 0x24F);
        AddRange(0x300, 0x36F);
        AddRange(0x1EA0, 0x1EF9);
        AddRange(0x2010, 0x2027);
        set.Add(0x20AB); // dong sign
        set.Add(0x20AC);
        set.Add('?');
    }

    public int Count => set.Count;

    public bool Contains(int codepoint) => set.Contains(codepoint);

    /// <summary>The codepoints in ascending order.</summary>
    public int[] ToArray()
    {
        int[] all = [.. set];
        Array.Sort(all);
        return all;
    }

    /// <summary>Adds every codepoint of a text (after NFC); true when any was new.</summary>
    public bool AddFrom(string text)
    {
        bool added = false;
        foreach (var rune in Normalise(text).EnumerateRunes())
        {
            if (rune.Value >= 0x20 && set.Add(rune.Value))
                added = true;
        }
        return added;
    }

    /// <summary>The codepoints of a text, after NFC, that are not loaded (line breaks and tabs are not drawn).</summary>
    public IEnumerable<int> Missing(string text)
    {
        foreach (var rune in Normalise(text).EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' or '\t')
                continue;
            if (!set.Contains(rune.Value))
                yield return rune.Value;
        }
    }

    /// <summary>NFC, so a base letter with combining marks becomes the one precomposed letter the font has.</summary>
    public static string Normalise(string text) =>
        text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    private void AddRange(int from, int to)
    {
        for (int c = from; c <= to; c++)
            set.Add(c);
    }
}
