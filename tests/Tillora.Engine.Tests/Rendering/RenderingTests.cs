/*
 * Covers what is drawn and in which order: colours, sprite and clip registries, camera mapping,
 * sorting, particles and the animator. Most tests build scene objects inside `host.Enter()`,
 * because the static registries and new objects belong to the entered host, then advance time with
 * StepFrames or StepSeconds and read the components directly. Nothing is compared as pixels. Draw
 * order is checked by asking DrawOrder to fill a list and comparing names.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Rendering;

public class RenderingTests
{
    /// <summary>
    /// The leading # is optional, and six digits mean full opacity. A fourth pair is the alpha, so
    /// 80 in hex gives 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8800", 255, 136, 0, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    [InlineData("12ab34", 18, 171, 52, 255)]
    public void Colours_parse_from_hex(string hex, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    /// <summary>
    /// The three-digit shorthand is refused rather than expanded, as are digits outside the hex
    /// range.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void An_unknown_sprite_gives_a_placeholder_and_logs_once()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var name = "missing-" + Guid.NewGuid();
        var a = Sprites.Get(name);
        var b = Sprites.Get(name);
        Assert.True(a.IsPlaceholder);
        // The first lookup creates the placeholder and logs; the second returns the same object
        // silently, so a sprite missing in each frame can't flood the log.
        Assert.Same(a, b);
        Assert.Single(host.LogRing.Snapshot(), l => l.Message.Contains(name));
        // Handing out a placeholder doesn't count as registering the name.
        Assert.False(Sprites.Has(name));
    }

    [Fact]
    public void Each_host_finds_only_its_own_sprites_and_clips_by_name()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        Sprite mine;
        AudioClip click;
        using (one.Enter())
        {
            mine = Sprites.Register("shared-name", 8, 8, r => r.Rect(0, 0, 8, 8).Fill(Color.Red));
            click = AudioClips.Register("shared-click", new AudioRecipe().Add(Waveform.Sine, 440, 440, 0.1f));
        }
        using (two.Enter())
        {
            // These lookups come before two registers anything, so a hit could only leak in from
            // one.
            Assert.False(Sprites.Has("shared-name"));
            Assert.True(Sprites.Get("shared-name").IsPlaceholder);
            Assert.Null(AudioClips.Get("shared-click"));
            var theirs = Sprites.Register("shared-name", 16, 16, r => r.Circle(8, 8, 8));
            // The placeholder handed out a moment ago must give way to the real sprite, which the
            // width of 16 confirms. It must not show up in All either.
            Assert.Equal(16, Sprites.Get("shared-name").Width);
            Assert.Equal([theirs], Sprites.All);
        }
        using (one.Enter())
        {
            Assert.Same(mine, Sprites.Get("shared-name"));
            Assert.Same(click, AudioClips.Get("shared-click"));
            Assert.Equal([mine], Sprites.All);
        }
        // Code outside every host neither sees nor changes a host's registry.
        Assert.False(Sprites.Has("shared-name"));
        Assert.False(AudioClips.Has("shared-click"));
        // The missing clip is reported to the host that asked for it, not to the one that owns a
        // clip of that name.
        Assert.Contains(two.LogRing.Snapshot(), l => l.Message.Contains("shared-click"));
        Assert.DoesNotContain(one.LogRing.Snapshot(), l => l.Message.Contains("not registered"));
    }

    [Fact]
    public void Sprites_are_registered_as_recipes()
    {
        var s = Sprites.Register("test-panel-" + Guid.NewGuid(), 64, 32, r =>
        {
            r.Rect(0, 0, 64, 32, 8).Gradient(Color.White, Color.Black).Outline(Color.Black, 2);
            r.Circle(32, 16, 10).Fill(Color.Red);
        }, border: Border.All(12));
        // Rect and Circle each add a shape, while Gradient, Outline and Fill style the shape they
        // follow, so six calls make two shapes.
        Assert.Equal(2, s.Recipe.Shapes.Count);
        Assert.Equal(ShapeKind.Circle, s.Recipe.Shapes[1].Kind);
        // 64 by 32 pixels become 0.64 by 0.32, that is 100 pixels to a world unit.
        Assert.Equal(new Vector2(0.64f, 0.32f), s.WorldSize);
        Assert.Same(s, Sprites.Get(s.Name));
    }

    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(0, 0, -5.4f, 9.6f)]
    [InlineData(1080, 1920, 5.4f, -9.6f)]
    public void The_camera_maps_canvas_pixels_to_world_units_and_back(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var cam = new SceneObject("Main Camera").Add<Camera>();
        // The size is half the visible height: 1920 pixels span 19.2 units, 100 to a unit. Pixel
        // (0, 0) lies 540 left of the centre and 960 above it, so it maps to (-5.4, 9.6); Y grows
        // downwards on the canvas and upwards in the world.
        cam.OrthographicSize = 9.6f;
        var world = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        var back = cam.WorldToScreen(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void World_sprites_draw_by_layer_then_order_then_hierarchy()
    {
        using var host = new HeadlessHost();
        var sprite = Sprites.Register("dot-" + Guid.NewGuid(), 4, 4, r => r.Circle(2, 2, 2));
        using (host.Enter())
        {
            // Each call makes a new root object, so the order of the calls below is the hierarchy
            // order that settles ties.
            SpriteRenderer Add(string name, int order, string layer = "Default")
            {
                var r = new SceneObject(name).Add<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingOrder = order;
                r.SortingLayer = layer;
                return r;
            }
            Add("b1", 1);
            Add("a0", 0);
            Add("b1-later", 1);
            // The orders run against the layers on purpose: sorting by order alone would put fg
            // first and bg last.
            Add("fg", -5, "Foreground");
            Add("bg", 50, "Background");
        }
        var list = new List<SpriteRenderer>();
        DrawOrder.CollectWorld(host.Context, list);
        // b1 and b1-later share layer and order, so only their place in the hierarchy separates
        // them.
        Assert.Equal(new[] { "bg", "a0", "b1", "b1-later", "fg" }, list.Select(r => r.Name));
    }

    [Fact]
    public void The_sorting_layers_are_the_same_for_every_host_and_cannot_be_changed()
    {
        Assert.Equal(new[] { "Background", "Default", "Foreground", "Effects" }, DrawOrder.SortingLayers);
        // The cast reaches the mutating methods that a read-only list still has through IList, and
        // they must throw.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)DrawOrder.SortingLayers).Add("Overlay"));
        Assert.Throws<NotSupportedException>(() => ((IList<string>)DrawOrder.SortingLayers).Insert(0, "Overlay"));
        // A layer name that isn't in the list sorts as Default does.
        Assert.Equal(DrawOrder.LayerIndex("Default"), DrawOrder.LayerIndex("Overlay"));
    }

    [Fact]
    public void Ui_draw_order_is_hierarchy_order_with_clipping_inside_scroll_lists()
    {
        using var host = new HeadlessHost();
        var canvas = host.Canvas();
        using (host.Enter())
        {
            var a = TestScenes.Panel(canvas, "a", 0, 0, 100, 100);
            TestScenes.Panel(a, "a1", 0, 0, 10, 10);
            var list = TestScenes.Panel(canvas, "list", 0, 200, 300, 300);
            list.Add<ScrollList>();
            TestScenes.Panel(list, "row", 0, 0, 300, 50);
        }
        host.StepFrames(1);
        var canvases = new List<Canvas>();
        DrawOrder.CollectCanvases(host.Context, canvases);
        var items = new List<UiDrawItem>();
        DrawOrder.CollectUi(Assert.Single(canvases), items);
        Assert.Equal(new[] { "a", "a1", "list", "row" }, items.Select(i => i.Graphic.Name));
        Assert.True(items[3].Clipped);
        // The row is clipped to the rectangle of the panel that carries the ScrollList. That panel
        // itself, at index 2, is not clipped.
        Assert.Equal(new Rect(0, 200, 300, 300), items[3].Clip);
        Assert.False(items[2].Clipped);
    }

    [Fact]
    public void Particles_emit_move_age_and_can_be_read_and_written()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps;
        using (host.Enter())
        {
            ps = new SceneObject("fx").Add<ParticleSystem>();
            ps.Seed(7);
            ps.EmissionRate = 0;
            ps.Burst = 10;
            // Equal minimum and maximum values take the chance out of lifetime and speed, and zero
            // spread sends each particle straight up, so the checks below can rely on fixed
            // figures.
            ps.LifetimeMin = ps.LifetimeMax = 1f;
            ps.StartSpeedMin = ps.StartSpeedMax = 2f;
            ps.Direction = 90;
            ps.Spread = 0;
            ps.Gravity = new Vector3(0, -1, 0);
            ps.Play();
        }
        // The burst comes out in Play itself, before a frame has run.
        Assert.Equal(10, ps.ParticleCount);
        host.StepSeconds(0.5f);
        var buffer = new Particle[32];
        int n = ps.GetParticles(buffer);
        Assert.Equal(10, n);
        // Half a second at speed 2 gives 1 unit, less about 0.125 for gravity, so roughly 0.875;
        // the limit of 0.5 leaves room for the step size.
        Assert.True(buffer[0].Position.Y > 0.5f, "Particles move along their start velocity");
        Assert.True(buffer[0].Color.A < 255, "Colour fades over life");

        for (int i = 0; i < n; i++) buffer[i].Position = new Vector3(100, 100, 0);
        // The count replaces the whole population: three particles go on and the other seven are
        // gone.
        ps.SetParticles(buffer, 3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(100, ps.Particles[0].Position.X);
        // 0.5 s and 0.6 s exceed the lifetime of 1 s, so particles written back keep the age they
        // had.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount); // lives ended
        ps.Emit(2);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_rate_emits_steadily_and_Stop_ends_emission()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps;
        using (host.Enter())
        {
            ps = new SceneObject("fx").Add<ParticleSystem>();
            ps.EmissionRate = 60;
            // A lifetime of ten seconds outlasts both steps, so the count can change only through
            // emission: about 60 after one second, and the same after Stop.
            ps.LifetimeMin = ps.LifetimeMax = 10;
            ps.Play();
        }
        host.StepSeconds(1);
        Assert.InRange(ps.ParticleCount, 58, 61);
        ps.Stop();
        host.StepSeconds(1);
        Assert.InRange(ps.ParticleCount, 58, 61);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_animator_applies_poses_on_top_of_the_base_pose_without_drift_and_switches_on_bools()
    {
        using var host = new HeadlessHost();
        Sprite f1, f2;
        Animator anim;
        SpriteRenderer r;
        using (host.Enter())
        {
            // The animator finds its frames by name among the host's own sprites.
            f1 = Sprites.Register("anim-f1-" + Guid.NewGuid(), 4, 4, _ => { });
            f2 = Sprites.Register("anim-f2-" + Guid.NewGuid(), 4, 4, _ => { });
            var o = new SceneObject("plant");
            o.Transform.LocalPosition = new Vector3(3, 0, 0);
            r = o.Add<SpriteRenderer>();
            anim = o.Add<Animator>();
            // Two frames a second hold each sprite for half a second, which is why f2 shows after
            // the 0.5 s step.
            anim.DefineState("idle", new AnimState { Frames = { f1.Name, f2.Name }, Fps = 2 });
            // The pose offsets Y only, between -1 and 1. X must stay at the base value of 3, which
            // fails if a pose replaces the position instead of adding to it.
            anim.DefineState("bob", new AnimState { Pose = t => new AnimPose { Position = new Vector3(0, MathF.Sin(t * 10), 0) } });
            anim.AddTransition("idle", "bob", "wet", true);
            anim.AddTransition("bob", "idle", "wet", false);
        }
        host.StepFrames(1);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Same(f1, r.Sprite);
        host.StepSeconds(0.5f);
        Assert.Same(f2, r.Sprite);

        anim.SetBool("wet", true);
        host.StepSeconds(3.3f);
        Assert.Equal("bob", anim.CurrentState);
        Assert.Equal(3f, anim.Transform.LocalPosition.X, 3);
        anim.SetBool("wet", false);
        host.StepFrames(2);
        Assert.Equal("idle", anim.CurrentState);
        // Compared without tolerance: about 200 frames of sine offsets must leave no remainder
        // once the pose ends.
        Assert.Equal(new Vector3(3, 0, 0), anim.Transform.LocalPosition);
    }

    [Fact]
    public void A_one_shot_state_moves_to_its_next_state_when_it_ends()
    {
        using var host = new HeadlessHost();
        Animator anim;
        using (host.Enter())
        {
            anim = new SceneObject("o").Add<Animator>();
            anim.DefineState("idle", new AnimState());
            // Plays once for 0.3 s and then hands over to idle. At 0.2 s it is still running and
            // enlarged; at 0.4 s it has ended.
            anim.DefineState("pop", new AnimState { Loop = false, Duration = 0.3f, Next = "idle", Pose = t => AnimPose.Scaled(1 + t) });
        }
        host.StepFrames(1);
        anim.Play("pop");
        host.StepSeconds(0.2f);
        Assert.Equal("pop", anim.CurrentState);
        Assert.True(anim.Transform.LocalScale.X > 1.1f);
        host.StepSeconds(0.2f);
        Assert.Equal("idle", anim.CurrentState);
        // idle has no pose of its own, so the scale must return to the base value exactly.
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }
}
