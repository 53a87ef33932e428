using System.Runtime.CompilerServices;
using System.Text;
using Tillora.Engine;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Scenes;

/// <summary>
/// The whole object tree of the "Start" and "Main" scenes (names, child order, active flags, UI or world
/// placement and the components on every object) against a recorded copy. Scripts, saves and the window find objects by
/// name and path, so a change to the tree must be a decision, never a side effect of moving code.
/// Set TILLORA_UPDATE_GOLDEN=1 to record the current tree after such a decision; a missing record fails the run in CI.
/// </summary>
public sealed class SceneHierarchyTests
{
    [Theory]
    [InlineData(true, "start.tree.txt")]
    [InlineData(false, "main.tree.txt")]
    public void The_scene_tree_is_the_recorded_one(bool fromStart, string file)
    {
        using var game = GameTestHost.Start(new GameTestOptions { FromStartScene = fromStart, WarmupFrames = 2 });
        var actual = Describe(game.Host.Context.LoadedScenes);
        var path = GoldenPath(file);
        if (Environment.GetEnvironmentVariable("TILLORA_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        if (!File.Exists(path))
        {
            // A missing record is written for a developer to look at and commit; in CI nobody looks, so it fails.
            Assert.False(InCi, $"The recorded tree {file} is missing: record it with TILLORA_UPDATE_GOLDEN=1 and commit it.");
            File.WriteAllText(path, actual);
            return;
        }

        var expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (expected == actual)
            return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var line = 0;
        while (line < e.Length && line < a.Length && e[line] == a[line])
            line++;
        Assert.Fail($"The scene tree differs from {file} at line {line + 1}:\n  recorded: {Line(e, line)}\n  now:      {Line(a, line)}");
    }

    [Fact]
    public void The_farm_built_step_by_step_behind_the_loading_bar_is_the_recorded_tree()
    {
        using var game = GameTestHost.Start(new GameTestOptions { FromStartScene = true, WarmupFrames = 1 });
        // A budget of one tick builds one step a frame: the build spreads over as many frames as it can.
        game.Host.SceneBuildBudget = TimeSpan.FromTicks(1);
        Assert.True(game.Host.StepUntil(() => Scene.Active.Name == "Main", 30), "The farm takes over from the loading bar.");
        game.StepFrames(2);

        var main = Describe([game.Host.Context.LoadedScenes[0]]);
        var recorded = File.ReadAllText(GoldenPath("main.tree.txt")).ReplaceLineEndings("\n");
        var farmPart = recorded[..(recorded.IndexOf("scene KeepAcrossScenes", StringComparison.Ordinal))];
        Assert.Equal(farmPart, main);
    }

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string Line(string[] lines, int i) => i < lines.Length ? lines[i] : "(end)";

    private static string Describe(IReadOnlyList<GameScene> scenes)
    {
        var sb = new StringBuilder();
        foreach (var scene in scenes)
        {
            sb.Append("scene ").Append(scene.Name).Append('\n');
            foreach (var root in scene.Roots)
                Describe(root, 1, sb);
        }

        return sb.ToString();
    }

    private static void Describe(SceneObject o, int depth, StringBuilder sb)
    {
        sb.Append(' ', depth * 2).Append(o.Name);
        if (o.Transform is RectTransform)
            sb.Append(" [ui]");
        if (!o.ActiveSelf)
            sb.Append(" (inactive)");
        var first = true;
        foreach (var c in o.Components)
        {
            sb.Append(first ? " : " : ", ").Append(c.GetType().Name);
            first = false;
        }

        sb.Append('\n');
        for (var i = 0; i < o.ChildCount; i++)
            Describe(o.GetChild(i), depth + 1, sb);
    }

    private static string GoldenPath(string file, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "golden", file);
}
