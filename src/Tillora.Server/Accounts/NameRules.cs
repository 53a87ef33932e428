using System.Globalization;
using System.Text;

namespace Tillora.Server.Accounts;

/// <summary>The rules for custom ids and display names.</summary>
internal static class NameRules
{
    public const int CustomIdMin = 6, CustomIdMax = 128;
    public const int DisplayNameMin = 3, DisplayNameMax = 25;

    /// <summary>6 to 128 characters, none of them white space or a control character.</summary>
    public static bool IsValidCustomId(string? id)
    {
        if (id is null || !IsWellFormed(id) || CharacterCount(id) is < CustomIdMin or > CustomIdMax)
            return false;
        foreach (var rune in id.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
                return false;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator)
                return false;
        }
        return true;
    }

    // A lone surrogate is not text: stored as UTF-8 it would turn into U+FFFD and two ids could meet.
    private static bool IsWellFormed(string text)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Trims and normalises (NFC) a display name; null when the result is not 3 to 25 characters of
    /// letters, digits, spaces and "_-.".
    /// </summary>
    public static string? NormaliseDisplayName(string? raw)
    {
        if (raw is null)
            return null;
        string name;
        try
        {
            name = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null; // invalid UTF-16 (a lone surrogate)
        }
        foreach (var rune in name.EnumerateRunes())
        {
            if (!(Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is ' ' or '_' or '-' or '.'))
                return null;
        }
        if (CharacterCount(name) is < DisplayNameMin or > DisplayNameMax)
            return null;
        // One word, one script: "Аdmin" with a Cyrillic А is no name of its own.
        foreach (var word in name.Split([' ', '_', '-', '.'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (Confusables.MixesScripts(word))
                return null;
        }
        return name;
    }

    /// <summary>
    /// The length of a text as the name rules count it: Unicode scalar values, so a character
    /// outside the basic plane (an emoji) counts once, not as its two UTF-16 halves.
    /// </summary>
    public static int CharacterCount(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
            count++;
        return count;
    }

    /// <summary>
    /// The key that makes names unique: names that differ only in case, in Unicode form (full-width
    /// letters, ligatures) or by characters that look alike share it.
    /// </summary>
    public static string DisplayNameKey(string normalised) => Confusables.Skeleton(normalised);
}
