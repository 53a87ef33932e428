/*
 * Checks the game's source text, not its compiled types: both tests read the .cs files under the
 * folder that GameSource works out, run a regular expression over them and collect each forbidden
 * reference before asserting, so one failing run lists them all. The first test goes by the
 * Allowed table, the second by a list of exempt paths.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tillora.Game.Tests;

/// <summary>
/// The game's rooms import one way: scenes compose features and the farm, which build on core, the
/// platform interfaces and the art; core depends on the engine only. Runtime code never reaches into a
/// scene builder.
/// </summary>
public sealed partial class RoomTests
{
    /// <summary>
    /// Keys are folder names in lower case, values are namespace segments in Pascal case. GetFiles
    /// throws for a missing folder, so renaming a room means changing its key here too.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["core"] = [],
        ["art"] = [],
        ["platform"] = ["Core"],
        ["content"] = ["Core", "Farm"],
        ["farm"] = ["Core", "Platform", "Art"],
        ["features"] = ["Core", "Farm", "Platform", "Art", "Features"],
        ["earn"] = ["Core", "Farm", "Platform", "Art"],
    };

    [Fact]
    public void Each_room_imports_only_the_rooms_below_it()
    {
        var wrong = new List<string>();
        foreach (var (room, allowed) in Allowed)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(GameSource(), room), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match m in RoomReference().Matches(File.ReadAllText(file)))
                {
                    var target = m.Groups[1].Value;
                    // A file's own namespace declaration matches the pattern as well, so the room
                    // itself has to be let through.
                    if (target != RoomNamespace(room) && !allowed.Contains(target))
                        wrong.Add($"{Path.GetRelativePath(GameSource(), file)} uses {target}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "Rooms import only the rooms below them:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Runtime_code_never_reaches_into_a_scene_builder()
    {
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(GameSource(), "*.cs", SearchOption.AllDirectories))
        {
            // The exemptions compare the path relative to the source root, so "scenes", "bin" and
            // "obj" count only at the top level.
            var relative = Path.GetRelativePath(GameSource(), file);
            if (relative.StartsWith("scenes", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)
                || relative.StartsWith("obj", StringComparison.Ordinal) || file.EndsWith("Builder.cs", StringComparison.Ordinal)
                || IsEarnScenePart(relative))
                continue;
            foreach (Match m in BuilderUse().Matches(File.ReadAllText(file)))
                wrong.Add($"{relative} uses {m.Value}");
        }

        Assert.True(wrong.Count == 0, "Only builders and the scene composition use builders:\n" + string.Join("\n", wrong));
    }

    // The earning layer's two scene parts compose its builders, as the scene lists compose the features'.
    private static bool IsEarnScenePart(string relative) =>
        Path.GetDirectoryName(relative) == "earn" && relative.EndsWith("Part.cs", StringComparison.Ordinal);

    private static string RoomNamespace(string room) => char.ToUpperInvariant(room[0]) + room[1..];

    /// <summary>
    /// Captures just the segment after Tillora.Game, so "Tillora.Game.Farm.Fields" yields "Farm".
    /// Comments and strings are matched like code.
    /// </summary>
    [GeneratedRegex(@"\bTillora\.Game\.([A-Z][A-Za-z]+)")]
    private static partial Regex RoomReference();

    /// <summary>
    /// Matches a member used through a type name, such as "FarmBuilder.Build". The lookahead keeps
    /// StringBuilder out.
    /// </summary>
    [GeneratedRegex(@"\b(?!String)[A-Z][A-Za-z]*Builder\.[A-Z][A-Za-z]*")]
    private static partial Regex BuilderUse();

    /// <summary>
    /// The compiler fills in this file's own path, and two levels up from its folder is the
    /// repository root. Moving the file to another depth breaks the path.
    /// </summary>
    private static string GameSource([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Tillora.Game"));
}
