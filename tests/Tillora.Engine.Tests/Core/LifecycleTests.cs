/*
 * Fixes the order in which components get their hooks as objects are loaded, switched, moved and
 * destroyed. Most tests attach a Recorder to an object, step the headless host and compare the
 * shared journal with an exact list of "label.hook" entries, so an extra, missing or misplaced
 * call fails. Changes to the scene are mostly made while the host is entered, and frames are
 * stepped after leaving it. Small private components cover what a journal cannot show, such as the
 * state a hook sees or an exception thrown in one.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Every_object_of_a_loaded_scene_gets_OnCreate_before_any_OnStart()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.RegisterScene("S", _ =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var r = new SceneObject(name).Add<Recorder>();
                // Journal and Label can be set after Add only because the hooks wait until the
                // builder has returned.
                r.Journal = journal;
                r.Label = name;
                Assert.Empty(journal); // nothing runs while the builder runs
            }
        });
        host.LoadScene("S");
        // LoadScene itself creates and enables, one object after the other. OnStart waits for the
        // first frame, where all starts come before any OnFrame.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, journal);
        host.StepFrames(1);
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame" }, journal);
    }

    [Fact]
    public void An_object_created_inactive_gets_OnCreate_only_when_first_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = host.AddRecorder("a", journal);
        // Switched off before the first frame, so the object has never been active when the frames
        // run.
        using (host.Enter()) r.Object.SetActive(false);
        host.StepFrames(3);
        Assert.Empty(journal);

        using (host.Enter()) r.Object.SetActive(true);
        host.StepFrames(1);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.frame" }, journal);
    }

    [Fact]
    public void OnEnabled_and_OnDisabled_fire_only_on_real_changes_of_ActiveInHierarchy()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.AddRecorder("p", journal);
        var child = host.AddRecorder("c", journal, parent.Object);
        host.StepFrames(1);
        // Drops the start-up entries, so that the list below holds the switches alone.
        journal.Clear();

        using (host.Enter())
        {
            child.Object.SetActive(false);       // c goes inactive
            parent.Object.SetActive(false);      // p goes inactive, c already was
            child.Object.SetActive(true);        // still inactive in hierarchy: nothing
            parent.Object.SetActive(true);       // both become active again
            parent.Object.SetActive(true);       // no change
        }
        // Five calls leave four entries. When the parent comes back, its own hook runs before the
        // child's.
        Assert.Equal(new[] { "c.disable", "p.disable", "p.enable", "c.enable" }, journal);
    }

    /// <summary>Notes what its object's hooks see of the child named "child" and of its own parent.</summary>
    private sealed class Looker : Component
    {
        public readonly List<string> Seen = new();

        protected override void OnCreate() => Note("create");

        protected override void OnEnabled() => Note("enable");

        protected override void OnDisabled() => Note("disable");

        /// <summary>
        /// Writes down three views at the moment of the hook: the first child, the parent, and
        /// whether a search from this object finds a Marker. A dash stands for no such object.
        /// </summary>
        private void Note(string hook)
        {
            var child = Object.ChildCount > 0 ? Object.GetChild(0) : null;
            Seen.Add($"{Object.Name}.{hook}: child {(child == null ? "-" : child.ActiveInHierarchy ? "on" : "off")}, " +
                     $"parent {(Object.Parent == null ? "-" : Object.Parent.ActiveInHierarchy ? "on" : "off")}, " +
                     $"found {(Object.GetInChildren<Marker>() == null ? "no" : "yes")}");
        }
    }

    private sealed class Marker : Component;

    [Fact]
    public void Hooks_of_a_switched_subtree_see_the_final_state_of_parents_and_children()
    {
        using var host = new HeadlessHost();
        Looker parent, child;
        using (host.Enter())
        {
            var p = new SceneObject("panel");
            // Off before anything is added, so that no hook runs until the whole panel is switched
            // on.
            p.SetActive(false);
            parent = p.Add<Looker>();
            var c = new SceneObject("child", p);
            child = c.Add<Looker>();
            c.Add<Marker>();
        }

        using (host.Enter())
            parent.Object.SetActive(true);
        // The child already reads as on in the parent's first hook: the state of the whole subtree
        // is settled before any hook is called.
        Assert.Equal(new[] { "panel.create: child on, parent -, found yes", "panel.enable: child on, parent -, found yes" }, parent.Seen);
        // The child has no children, yet the Marker is found, because the search includes the
        // object it starts from.
        Assert.Equal(new[] { "child.create: child -, parent on, found yes", "child.enable: child -, parent on, found yes" }, child.Seen);

        using (host.Enter())
            parent.Object.SetActive(false);
        // The search passes over inactive objects, so the Marker is not found once the panel is
        // off, not even by the child that carries it.
        Assert.Equal("panel.disable: child off, parent -, found no", parent.Seen[^1]);
        Assert.Equal("child.disable: child -, parent off, found no", child.Seen[^1]);
    }

    [Fact]
    public void A_disabled_component_gets_OnCreate_but_not_OnStart_until_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = host.AddRecorder("a", journal);
        r.Enabled = false;
        host.StepFrames(2);
        // Creation depends on the object being active, not on the component being enabled.
        Assert.Equal(new[] { "a.create" }, journal);
        r.Enabled = true; // outside a frame: takes effect at the next frame
        host.StepFrames(1);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.frame" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = host.AddRecorder("v", journal);
        SceneObject.Destroy(victim.Object);
        Assert.False(victim.Object.IsDestroyed, "Destroy waits for the end of the frame");
        host.StepFrames(1);
        Assert.True(victim.Object.IsDestroyed);
        // The object was marked before its first frame and still lives through that frame in full;
        // disabling and destroying come after OnFrame.
        Assert.Equal(new[] { "v.create", "v.enable", "v.start", "v.frame", "v.disable", "v.destroy" }, journal);
        // The search covers inactive objects too, so null means that the object has left the scene
        // and is not just hidden.
        using (host.Enter()) Assert.Null(Scene.FindIncludingInactive("v"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        using var host = new HeadlessHost();
        var o = host.AddRecorder("v", new List<string>()).Object;
        SceneObject.Destroy(o, 1f);
        // Stops 0.1 seconds short of the delay, and the next step ends 0.1 past it, so rounding to
        // whole frames cannot decide the result.
        host.StepSeconds(0.9f);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        public List<string> Journal = new();

        protected override void OnFrame()
        {
            // Spawns in the first frame only.
            if (Spawned != null) return;
            var o = new SceneObject("spawned");
            Spawned = o.Add<Recorder>(); // inside a frame: OnCreate and OnEnabled at once
            Journal.Add("after add");
            // Attached after Add on purpose: a creation that came later than Add would write
            // s.create into this journal and fail the test.
            Spawned.Journal = Journal;
            Spawned.Label = "s";
        }
    }

    [Fact]
    public void Adding_a_component_inside_a_frame_creates_it_at_once_and_starts_it_next_frame()
    {
        using var host = new HeadlessHost();
        Spawner spawner;
        using (host.Enter()) spawner = new SceneObject("spawner").Add<Spawner>();
        host.StepFrames(1);
        Assert.Equal(new[] { "after add" }, spawner.Journal); // its create ran before the journal was attached
        host.StepFrames(1);
        Assert.Equal(new[] { "after add", "s.start", "s.frame" }, spawner.Journal);
    }

    private sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so the number shows whether the hook is called again after
            // it has failed.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_other_components_still_run()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Thrower t;
        // Added ahead of the recorder, so the exception comes before r.frame in the same frame.
        using (host.Enter()) t = new SceneObject("t").Add<Thrower>();
        host.AddRecorder("r", journal);
        host.StepFrames(2);
        // Throwing does not switch the component off: it runs in both frames.
        Assert.Equal(2, t.Frames);
        Assert.Contains("r.frame", journal);
        Assert.True(host.LogRing.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = host.AddRecorder("a", journal);
        host.StepFrames(1);
        journal.Clear();
        using (host.Enter())
        {
            var hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            // Only the hierarchy state changes; the object's own flag stays true, which is why
            // moving it back to the root is enough to enable it again.
            r.Object.SetParent(hidden);
            Assert.False(r.Object.ActiveInHierarchy);
            Assert.True(r.Object.ActiveSelf);
            r.Object.SetParent(null);
        }
        Assert.Equal(new[] { "a.disable", "a.enable" }, journal);
    }

    [Fact]
    public void An_object_that_was_never_active_is_destroyed_without_OnDestroyed()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = host.AddRecorder("a", journal);
        using (host.Enter())
        {
            r.Object.SetActive(false);
            SceneObject.Destroy(r.Object);
        }
        host.StepFrames(1);
        // OnDestroyed pairs with OnCreate: an object that never got the one does not get the
        // other, though it is destroyed all the same.
        Assert.Empty(journal);
        Assert.True(r.IsDestroyed);
    }
}
