/*
 * Checks that a scene built step by step behind a running one behaves as if it had been loaded at
 * once. HeldLoader starts the background load and keeps it from activating, the builders write to
 * a shared journal, and the test steps frames until the operation is done. The journal is then
 * compared with that of a plain LoadScene. A SceneBuildBudget of one tick allows one step a frame,
 * which makes the timing predictable. Further tests break into the takeover with another load and
 * let a builder throw.
 */
using System.Collections;
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Scenes;

/// <summary>A scene whose builder works in steps, built ahead while a background load of it is held.</summary>
public class SceneBuildAheadTests
{
    /// <summary>
    /// Lives in the start scene, so the load begins from a running component's OnStart as in a
    /// game, and the test alone decides when the farm may take over.
    /// </summary>
    private sealed class HeldLoader : Component
    {
        /// <summary>
        /// Null until OnStart has run, so tests step at least one frame before they read it.
        /// </summary>
        public SceneLoadOperation? Op;

        protected override void OnStart()
        {
            Op = Scene.LoadAsync("Farm");
            // Set in the same call that starts the load, so no frame can pass in which activation
            // is still allowed.
            Op.AllowActivation = false;
        }
    }

    /// <summary>
    /// Five steps. Components are added out of tree order (a second recorder joins "A" after "B" was made), one
    /// object is built inactive, the builder looks objects up by name as it goes, and the last step waits for
    /// the activation.
    /// </summary>
    private static IEnumerable Farm(List<string> journal, List<long> stepFrames)
    {
        // Each step notes its frame first, which lets the test count the steps and tell those run
        // ahead from those run at activation.
        stepFrames.Add(Time.Frame);
        var a = new SceneObject("A");
        Record(a, "a1", journal);
        yield return null;

        stepFrames.Add(Time.Frame);
        var b = new SceneObject("B");
        Record(b, "b1", journal);
        var hidden = new SceneObject("Hidden", b);
        // Made inactive before its recorder is added, so the component joins an object that is
        // already switched off.
        hidden.SetActive(false);
        Record(hidden, "hidden", journal);
        yield return null;

        stepFrames.Add(Time.Frame);
        Record(a, "a2", journal);
        yield return null;

        stepFrames.Add(Time.Frame);
        // The lookups must see the scene under construction and not the start scene around it. The
        // text goes into the journal, so a load at once has to give the same answers.
        journal.Add($"lookup A {(Scene.Find("A") == a ? "built" : "missing")}, Loading {(Scene.Find("Loading") == null ? "absent" : "found")}, active {Scene.Active.Name}");
        // The step after this one waits until the scene is allowed to take over, however much
        // budget is left.
        yield return Scene.UntilActivation;

        stepFrames.Add(Time.Frame);
        Record(new SceneObject("C", a), "c1", journal);
    }

    /// <summary>
    /// Journal and Label are assigned after Add returns. That works because a builder's components
    /// get their creation hooks later, as labelled lines such as "a1.create" show.
    /// </summary>
    private static void Record(SceneObject o, string label, List<string> journal)
    {
        var r = o.Add<Recorder>();
        r.Journal = journal;
        r.Label = label;
    }

    /// <summary>The farm's journal when it is loaded at once from an empty host, for its first three frames.</summary>
    private static List<string> BuiltAtOnce()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.RegisterScene("Empty", _ => { });
        host.LoadScene("Empty");
        using (host.Enter())
            Scene.RegisterInSteps("Farm", _ => Farm(journal, []));
        host.LoadScene("Farm");
        // The same three frames that the other run steps after its activation, so both journals
        // cover an equal stretch.
        host.StepFrames(3);
        return journal;
    }

    [Theory]
    // budget in ticks (0: nothing ahead), frames the load is held after it began
    [InlineData(1, 30)] // one step a frame, every step ahead of the activation
    [InlineData(1, 0)] // activated while steps are left: they run in the activation frame
    [InlineData(0, 30)] // no budget: the whole build in the activation frame
    public void A_scene_built_ahead_runs_its_creation_hooks_at_activation_in_the_order_of_a_scene_built_at_once(long budgetTicks, int held)
    {
        var journal = new List<string>();
        var stepFrames = new List<long>();
        using var host = new HeadlessHost { SceneBuildBudget = TimeSpan.FromTicks(budgetTicks) };
        host.RegisterScene("Start", _ => new SceneObject("Loading").Add<HeldLoader>());
        using (host.Enter())
            Scene.RegisterInSteps("Farm", _ => Farm(journal, stepFrames));
        host.LoadScene("Start");
        host.StepFrames(1);
        var loader = host.Find("Loading").Get<HeldLoader>()!;
        host.StepFrames(held);

        // Only the builder's own lookup line may be there; any other entry would mean that a hook
        // ran while the load was held.
        Assert.DoesNotContain(journal, l => !l.StartsWith("lookup", StringComparison.Ordinal));
        Assert.Null(host.TryFind("A"));
        Assert.Equal("Start", host.LoadedScenes[0].Name);

        loader.Op!.AllowActivation = true;
        // The next frame is the first that can see the permission, so steps with a lower number
        // ran ahead.
        long allowedAt = host.Frame + 1;
        while (!loader.Op.IsDone)
        {
            // Taking over behind the start scene: that one stays loaded and the farm stays out of sight.
            Assert.Equal("Start", host.LoadedScenes[0].Name);
            Assert.Null(host.TryFind("A"));
            Assert.DoesNotContain(journal, l => l.EndsWith(".frame", StringComparison.Ordinal));
            host.StepFrames(1);
        }
        long activatedAt = host.Frame;
        host.StepFrames(3);

        // The main check: the same hooks in the same order, whichever way the steps were spread
        // over frames.
        Assert.Equal(BuiltAtOnce(), journal);
        Assert.Equal("Farm", host.LoadedScenes[0].Name);
        Assert.Equal(5, stepFrames.Count);
        // Without a budget nothing is built ahead, and all five steps share the activation frame.
        if (budgetTicks == 0)
        {
            Assert.All(stepFrames, f => Assert.Equal(activatedAt, f));
            return;
        }
        Assert.True(stepFrames.Count == stepFrames.Distinct().Count(), "Within a budget of one tick the build goes on one step a frame.");
        var ahead = stepFrames.Where(f => f < allowedAt).ToList();
        // With no held frames, only the step run in the frame that began the load is ahead. With
        // 30, four are, and the fifth is kept back by UntilActivation.
        Assert.Equal(held == 0 ? 1 : 4, ahead.Count);
        Assert.True(stepFrames[^1] >= allowedAt, "The step after the one that yields UntilActivation runs once the scene may take over.");
        Assert.True(activatedAt > stepFrames[^1], "The hooks run behind the start scene in the frames after the last step, then the farm is loaded.");
    }

    /// <summary>Starts work of every kind from its creation and start hooks and notes when it runs.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Filled in by the builder right after Add, before the creation hook needs it.
        /// </summary>
        public List<string> Journal = null!;

        protected override void OnCreate()
        {
            StartRoutine(Steps("created"));
            // Schedule finds its target by name, so Called has no direct caller; nameof keeps the
            // two together when it is renamed.
            Schedule(nameof(Called), 0.05f);
            Tween.Move(Object, new Vector3(1, 0, 0), 0.1f, onComplete: () => Note("tween done"));
        }

        protected override void OnStart()
        {
            StartRoutine(Steps("started"));
            Schedule(nameof(CalledFromStart), 0.05f);
        }

        protected override void OnFrame() => Note("frame");

        /// <summary>
        /// Written without a frame number, so FromLoad passes it through unchanged.
        /// </summary>
        protected override void OnDestroyed() => Journal.Add("destroyed");

        private void Called() => Note("call");

        private void CalledFromStart() => Note("call from start");

        private IEnumerator Steps(string label)
        {
            Note(label + " routine");
            yield return null;
            Note(label + " routine again");
        }

        /// <summary>
        /// The frame number must stay the last word, since FromLoad cuts at the final space and
        /// rewrites what follows.
        /// </summary>
        private void Note(string what) => Journal.Add($"{what} {Time.Frame}");
    }

    private static IEnumerable Working(List<string> journal)
    {
        var o = new SceneObject("Worker");
        // The only sprite renderer in this scene, so the number of drawn sprites tells whether the
        // scene is showing.
        o.Add<SpriteRenderer>();
        o.Add<Starter>().Journal = journal;
        yield return null;
        new SceneObject("Second").Add<Starter>().Journal = journal;
    }

    /// <summary>The journal with each frame counted from <paramref name="loaded"/>, the frame at whose end the scene was loaded.</summary>
    private static List<string> FromLoad(List<string> journal, long loaded) =>
        journal.Select(l => l.LastIndexOf(' ') is var at and > 0 && long.TryParse(l[(at + 1)..], out var f) ? $"{l[..at]} {f - loaded:+0;-0;0}" : l).ToList();

    [Fact]
    public void What_the_hooks_of_a_scene_taking_over_start_runs_on_the_frames_of_a_load_at_once_counted_from_its_load()
    {
        var atOnce = new List<string>();
        long loadedAt;
        using (var host = new HeadlessHost())
        {
            using (host.Enter())
                Scene.RegisterInSteps("Farm", _ => Working(atOnce));
            // Five frames here and ten in the other host make the absolute frame numbers differ,
            // so the journals can match only when counted from their loads.
            host.StepFrames(5);
            loadedAt = host.Frame;
            host.LoadScene("Farm");
            host.StepFrames(12);
        }

        var behind = new List<string>();
        using var taking = new HeadlessHost { SceneBuildBudget = TimeSpan.FromTicks(1) };
        taking.RegisterScene("Start", _ => new SceneObject("Loading").Add<HeldLoader>());
        using (taking.Enter())
            Scene.RegisterInSteps("Farm", _ => Working(behind));
        taking.LoadScene("Start");
        // Time enough for both builder steps to run ahead at one a frame.
        taking.StepFrames(10);
        var op = taking.Find("Loading").Get<HeldLoader>()!.Op!;
        op.AllowActivation = true;
        var frames = 0;
        while (!op.IsDone)
        {
            // Nothing the farm's hooks started has run, and nothing of it is drawn, while the start scene shows.
            Assert.All(behind, l => Assert.DoesNotMatch(@"routine|call|tween|frame", l));
            Assert.Empty(taking.Context.Drawing.Sprites);
            taking.StepFrames(1);
            frames++;
        }
        // Shows that the takeover was spread over several frames, so the loop above really looked
        // at states in between.
        Assert.True(frames > 2, $"the farm took over in {frames} frames");
        var tookOverAt = taking.Frame;
        // The sprite has to be drawn in the very frame the takeover ends, with no empty frame
        // between the scenes.
        Assert.Single(taking.Context.Drawing.Sprites);
        taking.StepFrames(12);

        // Keeps the comparison below from passing on journals that both stopped early. The tween's
        // 0.1 s ends six frames after the load, or 60 frames a second.
        Assert.Contains("tween done +6", FromLoad(atOnce, loadedAt));
        Assert.Equal(FromLoad(atOnce, loadedAt), FromLoad(behind, tookOverAt));
    }

    [Fact]
    public void A_load_at_once_while_a_scene_takes_over_destroys_what_its_hooks_made_and_drops_what_they_started()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost { SceneBuildBudget = TimeSpan.FromTicks(1) };
        host.RegisterScene("Start", _ => new SceneObject("Loading").Add<HeldLoader>());
        host.RegisterScene("Other", _ => new SceneObject("Elsewhere"));
        using (host.Enter())
            Scene.RegisterInSteps("Farm", _ => Working(journal));
        host.LoadScene("Start");
        host.StepFrames(10);
        var op = host.Find("Loading").Get<HeldLoader>()!.Op!;
        op.AllowActivation = true;
        // The worker's sprite renderer and starter were created: the starter's routine, call and tween wait.
        Assert.True(host.StepUntil(() => host.Context.Lifecycle.Hold.Engine.Count >= 2, 1), "the farm's creation hooks began to run");

        // Arrives in the middle of the takeover, when some creation hooks have run but the farm is
        // not yet loaded.
        host.LoadScene("Other");
        // Long enough for the 0.05 s call and the 0.1 s tween to have fired if they had not been
        // dropped.
        host.StepFrames(30);

        Assert.Equal("Other", host.LoadedScenes[0].Name);
        // The interrupted operation never reports itself done, so code waiting on IsDone alone
        // would wait on.
        Assert.False(op.IsDone);
        // The starter had its creation hook, so it must get the matching OnDestroyed although its
        // scene never showed.
        Assert.Contains("destroyed", journal);
        Assert.All(journal, l => Assert.DoesNotMatch(@"routine|call|tween|frame", l));
        Assert.Null(host.TryFind("Worker"));
    }

    [Fact]
    public void A_load_at_once_of_a_scene_built_in_steps_builds_it_whole_in_that_load()
    {
        var journal = new List<string>();
        var stepFrames = new List<long>();
        using var host = new HeadlessHost();
        using (host.Enter())
            Scene.RegisterInSteps("Farm", _ => Farm(journal, stepFrames));
        host.LoadScene("Farm");

        // No frame has been stepped, so LoadScene itself ran all five steps and did not stop at
        // UntilActivation.
        Assert.Equal(5, stepFrames.Count);
        Assert.NotNull(host.TryFind("C"));
        Assert.Contains("a2.create", journal);
    }

    [Fact]
    public void A_builder_that_fails_ahead_is_reported_once_and_its_scene_takes_over_with_what_was_built()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost { SceneBuildBudget = TimeSpan.FromTicks(1) };
        host.RegisterScene("Start", _ => new SceneObject("Loading").Add<HeldLoader>());
        using (host.Enter())
            Scene.RegisterInSteps("Farm", _ => Failing(journal));
        host.LoadScene("Start");
        host.StepFrames(10);
        var loader = host.Find("Loading").Get<HeldLoader>()!;
        loader.Op!.AllowActivation = true;
        Assert.True(host.StepUntil(() => loader.Op.IsDone, 1));
        host.StepFrames(1);

        // The object from the first step lives on normally in spite of the failure. One frame was
        // stepped after the takeover, which accounts for the single "a1.frame".
        Assert.Equal(["a1.create", "a1.enable", "a1.start", "a1.frame"], journal);
        // Exactly one report, although many frames pass between the failure and the takeover.
        Assert.Single(host.LogRing.Lines(), l => l.Contains("building scene \"Farm\"", StringComparison.Ordinal));
    }

    private static IEnumerable Failing(List<string> journal)
    {
        Record(new SceneObject("A"), "a1", journal);
        yield return null;
        // An iterator runs only as it is advanced, so this throws when the second step is taken
        // and not when the builder is called.
        throw new InvalidOperationException("the second step fails");
    }
}
