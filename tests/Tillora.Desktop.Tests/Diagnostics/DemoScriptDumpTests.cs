/*
 * Plays scripts against the demo scene inside a HeadlessHost and reads the outcome from the player
 * and from the JSON dump. Start loads the scene and builds the player, Play alternates script and
 * engine steps until the script ends, and Dump writes the host's state as JSON. The host is shared
 * by these helpers, and code that touches scene or log state runs inside _host.Enter(). The order
 * is Start, then Play, then Dump, though a test may change the scene in between.
 */
using System.Text.Json;
using Tillora.Desktop.Demo;
using Tillora.Desktop.Diagnostics;
using Tillora.Engine.Scripting;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Desktop.Tests.Diagnostics;

/// <summary>The demo scene driven by a script in the headless host, then dumped: no window needed.</summary>
public sealed class DemoScriptDumpTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (ScriptPlayer Player, List<string> Shots, bool[] Quit) Start(string script)
    {
        using (_host.Enter())
        {
            DemoScene.Register();
            Scene.Load(DemoScene.Name);
        }
        // One frame is run before the player exists, so the freshly loaded scene has been stepped
        // before the first script command looks for its objects.
        _host.StepFrames(1);
        var shots = new List<string>();
        // An array is returned instead of a bool because the callback sets the flag later, during
        // Play; a plain bool in the tuple would be a copy that stays false.
        var quit = new bool[1];
        var player = new ScriptPlayer(InputScript.Parse(script), new EngineScriptTarget(_host, shots.Add, () => quit[0] = true));
        return (player, shots, quit);
    }

    private void Play(ScriptPlayer player, int maxFrames = 600)
    {
        // The frame limit keeps a script that never ends from hanging the test. Play does not
        // report hitting it, so a test that cares must check IsFinished itself.
        for (int i = 0; i < maxFrames && !player.IsFinished; i++)
        {
            // The script acts before the engine step, so input it sends is handled in the same
            // frame. Both get the same delta, which keeps script waits in line with engine time.
            player.BeforeFrame(HeadlessHost.FrameDelta);
            _host.Step(HeadlessHost.FrameDelta);
        }
    }

    private JsonDocument Dump()
    {
        using (_host.Enter())
            return JsonDocument.Parse(DumpWriter.Write(_host.Prefs, _host.LogRing.Lines()));
    }

    [Fact]
    public void AScriptPressesTheButtonTypesIntoTheFieldAndTheDumpShowsIt()
    {
        // Two taps, one by name and one by the path Canvas/#3, must give a count of 2, so the
        // numbered path has to reach the demo button too. Backspace then takes one letter off
        // "Chào bạn", leaving "Chào bạ".
        var (player, shots, quit) = Start("""
            wait 0.1
            tapname btnDemo
            tapname Canvas/#3
            tapname inputDemo
            type Chào bạn
            key Backspace
            screenshot a.png
            quit
            """);
        Play(player);

        Assert.True(player.IsFinished);
        Assert.Null(player.Error);
        Assert.True(quit[0]);
        Assert.Equal(["a.png"], shots);
        using var doc = Dump();
        var root = doc.RootElement;
        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        // Lookup is by full path, and Single also fails if two objects share it, so paths in the
        // dump must be unique for the objects checked here.
        JsonElement Obj(string path) => objects.Single(o => o.GetProperty("path").GetString() == path);

        Assert.Equal(DemoScene.PressedText(2), Obj("Canvas/DemoStatus/txtDemo").GetProperty("text").GetString());
        Assert.Equal("Chào bạ", Obj("Canvas/inputDemo").GetProperty("input").GetString());
        Assert.True(Obj("Canvas/inputDemo").GetProperty("focused").GetBoolean());
        Assert.True(Obj("Canvas/btnDemo").GetProperty("interactable").GetBoolean());
        Assert.Equal(50, Obj("Canvas/SliderPanel/sliderDemo").GetProperty("slider").GetSingle());
        Assert.Equal(20, objects.Count(o => o.GetProperty("name").GetString()!.StartsWith("Row", StringComparison.Ordinal)));
        var center = Obj("Canvas/btnDemo").GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal([340f, 750f, 0f], center);

        var prefs = root.GetProperty("prefs").EnumerateArray()
            .ToDictionary(p => p.GetProperty("key").GetString()!, p => (p.GetProperty("type").GetString(), p.GetProperty("value")));
        Assert.Equal("int", prefs[DemoScene.PressesKey].Item1);
        Assert.Equal(2, prefs[DemoScene.PressesKey].Item2.GetInt32());
        // The stored name is the text after the Backspace, so the preference must follow the field
        // and not just the typed text.
        Assert.Equal("Chào bạ", prefs[DemoScene.NameKey].Item2.GetString());
        Assert.True(root.GetProperty("frame").GetInt64() >= 10);
        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("Demo button pressed (2)"));
    }

    [Fact]
    public void TheDumpKeepsOnlyTheLast200LogLinesAndRedactsSecrets()
    {
        // The script is not played; Start is needed here only for the loaded scene.
        Start("quit");
        using (_host.Enter())
        {
            for (int i = 0; i < 250; i++)
                Log.Info($"line {i}");
            Log.Info("GET https://example.test/x?token=abc123secret");
        }
        using var doc = Dump();
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(DumpWriter.LogLines, log.Count);
        Assert.DoesNotContain(log, l => l.Contains("abc123secret"));
        Assert.DoesNotContain(log, l => l.EndsWith(" line 0", StringComparison.Ordinal));
    }

    [Fact]
    public void TappingAnInactiveObjectSaysSo()
    {
        var (player, _, _) = Start("tapname txtDemo");
        // The object is switched off after Start and before Play, so the script still finds it,
        // and the error must say inactive instead of claiming there is no such object.
        using (_host.Enter())
            Scene.Find("txtDemo")!.SetActive(false);
        Play(player);
        Assert.Equal("Script line 1: the object \"txtDemo\" is inactive, so it cannot be tapped.", player.Error);
    }
}
