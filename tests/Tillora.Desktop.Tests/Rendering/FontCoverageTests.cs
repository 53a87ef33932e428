/*
 * Compares the texts the game and its demo can show with the codepoints a new FontCodepoints
 * already holds, so a character the font atlas lacks fails here. The game's texts are read from
 * the JSON and C# sources under src/Tillora.Game, so the test needs the repository on disk.
 * Strings and Literal pull out the candidate texts, and Check adds a line to a shared list for
 * each text with missing codepoints. The assertion comes after all files are read, so one run
 * shows up to thirty problems.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tillora.Desktop.Demo;
using Tillora.Desktop.Rendering;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Rendering;

public partial class FontCoverageTests
{
    /// <summary>
    /// Shared by the tests and only queried. A test that adds codepoints must make its own set, or
    /// it would hide gaps from the others.
    /// </summary>
    private static readonly FontCodepoints Loaded = new();

    [Fact]
    public void EveryLetterOfVietnameseIsLoaded()
    {
        // Vietnamese has no f, j, w or z, so this test says nothing about them. The capitals are
        // derived below, so a letter needs adding here in lower case only.
        const string lower = "aàáảãạăằắẳẵặâầấẩẫậbcdđeèéẻẽẹêềếểễệghiìíỉĩịklmnoòóỏõọôồốổỗộơờớởỡợpqrstuùúủũụưừứửữựvxyỳýỷỹỵ";
        string all = lower + lower.ToUpperInvariant() + "?";
        Assert.Empty(Loaded.Missing(all));
        // Text typed or stored decomposed (base letter plus combining marks) is composed before lookup.
        Assert.Empty(Loaded.Missing(all.Normalize(NormalizationForm.FormD)));
    }

    [Fact]
    public void ACodepointOutsideTheBaseSetIsAddedOnce()
    {
        var set = new FontCodepoints();
        int before = set.Count;
        Assert.True(set.AddFrom("Sao ★ vàng"), "A new codepoint is added.");
        Assert.False(set.AddFrom("★★"), "Nothing is added twice.");
        // Exactly one more: the letters, the space and à of "Sao ★ vàng" must already be in the
        // base set, and only ★ (U+2605) is new.
        Assert.Equal(before + 1, set.Count);
        Assert.Contains(0x2605, set.ToArray());
        Assert.True(set.ToArray().SequenceEqual(set.ToArray().Order()), "The list handed to the font loader is sorted.");
    }

    [Fact]
    public void EveryTextOfTheDemoUsesLoadedCodepoints()
    {
        foreach (string text in DemoScene.Texts)
            Assert.True(!Loaded.Missing(text).Any(), $"The demo text \"{text}\" needs {Describe(Loaded.Missing(text))}.");
    }

    [Fact]
    public void EveryTextOfTheGameUsesLoadedCodepoints()
    {
        string game = Path.Combine(DesktopProcess.RepoRoot, "src", "Tillora.Game");
        var problems = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.json", SearchOption.AllDirectories).Where(NotBuildOutput))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (string s in Strings(doc.RootElement))
                Check(file, s, problems);
        }
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories).Where(NotBuildOutput))
        {
            // Group 1 is the text between the quotes. The holes of an interpolated string stay in
            // it, so the characters of their code are checked too.
            foreach (Match m in Literal().Matches(File.ReadAllText(file)))
                Check(file, Unescape(m.Groups[1].Value), problems);
        }
        Assert.True(problems.Count == 0, "Every text the game can show is in the font atlas:\n" + string.Join("\n", problems.Take(30)));
    }

    /// <summary>
    /// The separators on both sides match whole folder names only: "obj" is skipped, while a folder
    /// named "objects" is still read.
    /// </summary>
    private static bool NotBuildOutput(string path) =>
        !path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
        && !path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal);

    /// <summary>
    /// Distinct names a codepoint once per text, however often the text repeats it.
    /// </summary>
    private static void Check(string file, string text, List<string> problems)
    {
        var missing = Loaded.Missing(text).Distinct().ToList();
        if (missing.Count > 0)
            problems.Add($"{Path.GetFileName(file)}: \"{text}\" needs {Describe(missing)}");
    }

    private static string Unescape(string s)
    {
        try
        {
            return Regex.Unescape(s);
        }
        catch (ArgumentException)
        {
            return s;
        }
    }

    /// <summary>
    /// X4 pads to at least four digits: 0x41 becomes U+0041, and a five-digit codepoint keeps all
    /// five.
    /// </summary>
    private static string Describe(IEnumerable<int> codepoints) => string.Join(", ", codepoints.Select(c => $"U+{c:X4}"));

    /// <summary>
    /// Walks the JSON depth first. Property names are not returned, and numbers, booleans and nulls
    /// yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                    foreach (var s in Strings(x))
                        yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value))
                        yield return s;
                break;
        }
    }

    // Ordinary and interpolated C# string literals on one line (escapes kept for Regex.Unescape).
    [GeneratedRegex(@"(?<![@""])\$?""((?:[^""\\\r\n]|\\.)*)""")]
    private static partial Regex Literal();
}
