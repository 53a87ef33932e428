/*
 * Tests how scenes are loaded, held, replaced and searched on a headless host. Host registers a
 * "Start" scene, with an object kept across scenes and a loading object, and a "Main" scene, then
 * loads "Start". The tests move on by stepping frames and calling into the engine inside
 * host.Enter(). The recorders' shared journal and host lookups then show which objects were
 * created, started or destroyed.
 */
using System.Collections;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Loader : Component
    {
        public readonly List<float> Progress = new();
        public SceneLoadOperation? Op;
        public bool Done;

        protected override void OnStart() => StartRoutine(Load());

        /// <summary>
        /// Samples the progress once per frame while the load is held, then waits on the operation
        /// itself. The sample after the loop stores the value that ended it, so the list finishes
        /// at 0.9 or above.
        /// </summary>
        private IEnumerator Load()
        {
            Op = Scene.LoadAsync("Main");
            // Set before the first yield, so the operation is already held when later frames
            // advance it.
            Op.AllowActivation = false;
            while (Op.Progress < 0.9f)
            {
                Progress.Add(Op.Progress);
                yield return null;
            }
            Progress.Add(Op.Progress);
            yield return Op;
            Done = true;
        }
    }

    private static HeadlessHost Host(List<string> journal)
    {
        var host = new HeadlessHost();
        // Builders run when their scene loads, not when they are registered. Journal and Label are
        // set after Add, yet a test expects "farm.create", so creation hooks must run after the
        // builder has filled these fields; a null Journal would drop the entry.
        host.RegisterScene("Start", _ =>
        {
            var keeper = new SceneObject("Keeper");
            var r = keeper.Add<Recorder>();
            r.Journal = journal;
            r.Label = "keeper";
            // Moves the object out of the fate of "Start"; it is then listed under a scene named
            // "KeepAcrossScenes", after the active one.
            keeper.KeepAcrossScenes();
            new SceneObject("Loading").Add<Loader>();
        });
        host.RegisterScene("Main", _ =>
        {
            var r = new SceneObject("Farm").Add<Recorder>();
            r.Journal = journal;
            r.Label = "farm";
        });
        host.LoadScene("Start");
        return host;
    }

    [Fact]
    public void A_held_load_stops_at_ninety_percent_until_activation_is_allowed()
    {
        var journal = new List<string>();
        using var host = Host(journal);
        var loader = host.Find("Loading").Get<Loader>()!;
        // More frames than the load needs: progress parks at 0.9, so extra steps change nothing.
        host.StepFrames(30);
        Assert.Equal(0.9f, loader.Op!.Progress, 3);
        Assert.False(loader.Op.IsDone);
        Assert.True(loader.Progress.Count >= 2 && loader.Progress[0] < loader.Progress[^1], "Progress climbs over frames");
        Assert.Null(host.TryFind("Farm"));

        loader.Op.AllowActivation = true;
        host.StepFrames(1);
        Assert.True(loader.Op.IsDone);
        Assert.Equal(1f, loader.Op.Progress);
        Assert.NotNull(host.TryFind("Farm"));
        Assert.Null(host.TryFind("Loading"));        // the start scene is gone...
        Assert.NotNull(host.TryFind("Keeper"));      // ...but the kept object survives
        Assert.True(loader.IsDestroyed);
        Assert.DoesNotContain("keeper.destroy", journal);
    }

    [Fact]
    public void Loading_replaces_the_scene_and_the_new_scene_starts_next_frame()
    {
        var journal = new List<string>();
        using var host = Host(journal);
        host.StepFrames(1);
        // Outside a frame the load takes effect at once: "farm.create" is in the journal before
        // another step, while "farm.start" needs the next frame.
        using (host.Enter()) Scene.Load("Main");
        Assert.Contains("farm.create", journal);
        host.StepFrames(1);
        Assert.Contains("farm.start", journal);
        using (host.Enter())
        {
            Assert.Equal("Main", Scene.Active.Name);
            Assert.Equal(new[] { "Main", "KeepAcrossScenes" }, Scene.Loaded.Select(s => s.Name));
            Assert.Same(host.Find("Keeper"), Scene.Find("Keeper"));
        }
    }

    private sealed class LoadsInFrame : Component
    {
        public bool SawNewSceneInFrame;
        protected override void OnFrame()
        {
            Scene.Load("Main");
            // Still null here, because a load asked for during a frame waits for its end. The test
            // reads the field afterwards through its own reference to the component.
            SawNewSceneInFrame = Scene.Find("Farm") != null;
        }
    }

    [Fact]
    public void Load_called_inside_a_frame_happens_at_the_end_of_that_frame()
    {
        var journal = new List<string>();
        using var host = Host(journal);
        LoadsInFrame c;
        using (host.Enter()) c = new SceneObject("x").Add<LoadsInFrame>();
        host.StepFrames(1);
        Assert.False(c.SawNewSceneInFrame);
        Assert.NotNull(host.TryFind("Farm"));
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_with_the_registered_names()
    {
        using var host = Host(new List<string>());
        // Declared after the host, so it is disposed first and the host is left before it is torn
        // down.
        using var _ = host.Enter();
        var ex = Assert.Throws<InvalidOperationException>(() => Scene.Load("Nope"));
        Assert.Contains("Main", ex.Message);
    }

    [Fact]
    public void Find_prefers_active_objects_and_FindIncludingInactive_finds_hidden_ones()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var hidden = new SceneObject("Popup");
        hidden.SetActive(false);
        Assert.Null(Scene.Find("Popup"));
        Assert.Same(hidden, Scene.FindIncludingInactive("Popup"));
        var shown = new SceneObject("Popup");
        // The hidden object was created first, so this shows that an active match wins over an
        // older inactive one.
        Assert.Same(shown, Scene.FindIncludingInactive("Popup"));
    }
}
