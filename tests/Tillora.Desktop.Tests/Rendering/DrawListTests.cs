/*
 * Compares what DrawList collects with what the scene's own transforms and camera give. Most tests
 * use a small Scene in a headless host: they change something, step a frame where needed, collect
 * again and check names, order and placement. The last test builds a farm of 150 fields and
 * compares the list with a full walk of the scene on each of 400 frames. The sprite tests keep one
 * DrawList across their collections, because following changes from one collection to the next is
 * what they test.
 */
using System.Numerics;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>
/// The retained draw list follows the scene between frames: what moves, appears, hides or changes is
/// drawn where and as the scene says, exactly as a walk of the whole scene would place it.
/// </summary>
public sealed class DrawListTests
{
    /// <summary>
    /// Holds a camera and a farm with two children, Near and Far; Child hangs under Near. Near and
    /// Child start on the canvas and Far starts off it.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly HeadlessHost _host = new();
        private readonly IDisposable _entered;
        public readonly DrawList List = new();
        public readonly Camera Camera;
        public readonly SceneObject Farm;
        public readonly SpriteRenderer Near, Far, Child;

        public Scene()
        {
            _entered = _host.Enter();
            // Sprites are registered by name, so a fresh Guid keeps scenes built in the same
            // process apart.
            var sprite = Sprites.Register("draw-list-" + Guid.NewGuid().ToString("N"), 100, 100, r => r.Rect(0, 0, 100, 100, 0).Fill(Color.White));
            Camera = new SceneObject("camera").Add<Camera>();
            Farm = new SceneObject("farm");
            Near = Sprite("near", Farm, sprite, new Vector3(1, 1, 0));
            // At a height of 100 this sprite is far outside the view, which gives the list
            // something to cull.
            Far = Sprite("far", Farm, sprite, new Vector3(0, 100, 0));
            // The position is relative to Near, so Child starts at (1 + 2, 1 + 0) = (3, 1) in the
            // world.
            Child = Sprite("child", Near.Object, sprite, new Vector3(2, 0, 0));
            _host.StepFrames(1);
        }

        private static SpriteRenderer Sprite(string name, SceneObject parent, Sprite sprite, Vector3 at)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = at;
            var r = o.Add<SpriteRenderer>();
            r.Sprite = sprite;
            return r;
        }

        public void Step() => _host.StepFrames(1);

        /// <summary>Where each drawn sprite lands, by name, in draw order.</summary>
        public List<(string Name, Vector2 At, Vector2 Size, float Degrees)> Drawn()
        {
            // The list is brought up to date on each call and its figures are copied out, so an
            // earlier result can still be compared after a later collection.
            List.Collect(Camera);
            return List.World.Select(w => (w.Renderer.Object.Name, w.At, w.Size, w.Degrees)).ToList();
        }

        // What a walk of the scene gives for one renderer: the transform's own world figures through the camera.
        public (Vector2 At, Vector2 Size, float Degrees) Expected(SpriteRenderer r) =>
            (Camera.WorldToScreen(r.Transform.Position), r.WorldSize / Camera.UnitsPerPixel, -r.Transform.RotationZ);

        public void Dispose()
        {
            // The host's scope is left before the host itself is disposed.
            _entered.Dispose();
            _host.Dispose();
        }
    }

    /// <summary>
    /// Allows 0.01 in each figure, as the list and the scene may round differently. Angles are
    /// compared as plain numbers, so -30 and 330 would count as different.
    /// </summary>
    private static void AssertPlaced(Scene scene, SpriteRenderer r, (string Name, Vector2 At, Vector2 Size, float Degrees) drawn)
    {
        var (at, size, degrees) = scene.Expected(r);
        Assert.Equal(r.Object.Name, drawn.Name);
        Assert.True(Vector2.Distance(at, drawn.At) < 0.01f && Vector2.Distance(size, drawn.Size) < 0.01f && MathF.Abs(degrees - drawn.Degrees) < 0.01f,
            $"{drawn.Name} is drawn at {drawn.At} size {drawn.Size} turned {drawn.Degrees}, where the scene puts it at {at} size {size} turned {degrees}");
    }

    [Fact]
    public void Sprites_are_drawn_where_the_scene_puts_them_after_they_or_their_parents_move_turn_scale_or_change_parent()
    {
        using var scene = new Scene();
        Assert.Equal(["near", "child"], scene.Drawn().Select(d => d.Name));
        Assert.Equal(1, scene.List.Culled);

        // The changes build on each other: each runs with all earlier ones still in force. After
        // the first, for instance, Child is at (-2 + 2, 3 + 0) = (0, 3), and later it is placed by
        // world position under a turned parent and a stretched grandparent.
        var moves = new (string What, Action Change)[]
        {
            ("the parent moves", () => scene.Near.Transform.LocalPosition = new Vector3(-2, 3, 0)),
            ("the parent turns", () => scene.Near.Transform.LocalRotationZ = 30),
            ("the grandparent scales", () => scene.Farm.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1)),
            ("the child moves by its world position", () => scene.Child.Transform.Position = new Vector3(0, -4, 0)),
            ("the child turns by its world rotation", () => scene.Child.Transform.RotationZ = 45),
            ("the child changes parent", () => scene.Child.Object.SetParent(scene.Farm, keepWorld: false)),
            ("the camera moves", () => scene.Camera.Transform.LocalPosition = new Vector3(1, -1, -10)),
        };
        foreach (var (what, change) in moves)
        {
            change();
            scene.Step();
            var drawn = scene.Drawn();
            Assert.True(drawn.Count == 2, $"After {what}: {string.Join(", ", drawn.Select(d => d.Name))}");
            // Any name other than near is held against Child, so a wrongly drawn far fails on its
            // name in AssertPlaced.
            foreach (var d in drawn)
                AssertPlaced(scene, d.Name == "near" ? scene.Near : scene.Child, d);
        }
    }

    [Fact]
    public void A_sprite_that_hides_appears_or_changes_leaves_joins_or_changes_the_list()
    {
        using var scene = new Scene();
        // Collects anew on each call. The property changes below are followed by no step, so the
        // list has to notice them by itself.
        string Names() => string.Join(",", scene.Drawn().Select(d => d.Name));

        // Switching off the object takes its child along, and Far is still off the canvas, so
        // nothing is left.
        scene.Near.Object.SetActive(false);
        Assert.Equal("", Names());
        scene.Near.Object.SetActive(true);
        Assert.Equal("near,child", Names());

        // Disabling one renderer leaves its object and the other renderers alone.
        scene.Child.Enabled = false;
        Assert.Equal("near", Names());
        scene.Child.Enabled = true;

        // Brings Far into view. As Near's later sibling it comes after Near and everything under
        // Near.
        scene.Far.Transform.LocalPosition = new Vector3(0, -1, 0);
        Assert.Equal("near,child,far", Names());

        // Sorting: a higher order draws later; the same order keeps the hierarchy's order, which a move among siblings changes.
        scene.Near.SortingOrder = 5;
        // Child stays among those of order 0: a parent's sorting order does not carry over to its
        // children.
        Assert.Equal("child,far,near", Names());
        scene.Near.SortingOrder = 0;
        // Far now precedes Near under the farm, and Child still follows its parent.
        scene.Far.Object.SetAsFirstSibling();
        Assert.Equal("far,near,child", Names());

        // Taken before the size changes, for the comparison below.
        var bigger = scene.Drawn();
        scene.Child.Size = new Vector2(3, 1);
        var grown = scene.Drawn().Single(d => d.Name == "child");
        AssertPlaced(scene, scene.Child, grown);
        Assert.NotEqual(bigger.Single(d => d.Name == "child").Size, grown.Size);

        // At 300 x 50 against the former 100 x 100, a size kept from the old sprite would show.
        var wide = Sprites.Register("draw-list-wide-" + Guid.NewGuid().ToString("N"), 300, 50, r => r.Rect(0, 0, 300, 50, 0).Fill(Color.White));
        scene.Near.Sprite = wide;
        AssertPlaced(scene, scene.Near, scene.Drawn().Single(d => d.Name == "near"));

        // Hiding one renderer hands its place in the registry to another, which is still drawn where it belongs.
        scene.Far.Enabled = false;
        Assert.Equal("near,child", Names());
        AssertPlaced(scene, scene.Child, scene.Drawn().Single(d => d.Name == "child"));
        scene.Far.Enabled = true;

        // Creating and destroying objects is followed by a step before the list is read, unlike
        // the property changes above.
        var added = new SceneObject("new", scene.Farm).Add<SpriteRenderer>();
        added.Sprite = scene.Near.Sprite;
        scene.Step();
        Assert.Equal("far,near,child,new", Names());
        SceneObject.Destroy(added.Object);
        scene.Step();
        Assert.Equal("far,near,child", Names());
    }

    [Fact]
    public void Particle_systems_draw_by_sorting_order_then_hierarchy()
    {
        using var scene = new Scene();
        ParticleSystem Add(string name, int order)
        {
            var ps = new SceneObject(name, scene.Farm).Add<ParticleSystem>();
            ps.SortingOrder = order;
            return ps;
        }
        // Sparks is added first but has the highest order, so it must come last. Smoke and dust
        // share order 0 and keep their order under the farm.
        Add("sparks", 2);
        Add("smoke", 0);
        Add("dust", 0);
        scene.Step();
        scene.List.Collect(scene.Camera);
        Assert.Equal(["smoke", "dust", "sparks"], scene.List.Particles.Select(p => p.Object.Name));
    }

    [Fact]
    public void A_big_swaying_farm_seen_by_a_moving_camera_draws_what_a_walk_of_the_scene_draws_every_frame()
    {
        using var host = new HeadlessHost();
        using var entered = host.Enter();
        var sprite = Sprites.Register("draw-list-farm-" + Guid.NewGuid().ToString("N"), 60, 80, r => r.Rect(0, 0, 60, 80, 0).Fill(Color.White));
        var ground = Sprites.Register("draw-list-ground-" + Guid.NewGuid().ToString("N"), 300, 240, r => r.Rect(0, 0, 300, 240, 0).Fill(Color.White));
        var camera = new SceneObject("camera").Add<Camera>();
        var farm = new SceneObject("farm");
        var fields = new List<SceneObject>();
        var plants = new List<SceneObject>();
        var crops = new List<SceneObject>();
        // Three columns of fields running far below the screen, as a big farm's do; each a ground, a plant and crops on it.
        for (int f = 0; f < 150; f++)
        {
            var field = new SceneObject($"field{f}", farm);
            // The remainder picks the column (-3.4, 0 or 3.4) and the whole-number quotient picks
            // the row, 2.6 units apart. The last field, 149, is in row 49 at (3.4, 6 - 127.4) =
            // (3.4, -121.4).
            field.Transform.LocalPosition = new Vector3(-3.4f + 3.4f * (f % 3), 6 - 2.6f * (f / 3), 0);
            field.Add<SpriteRenderer>().Sprite = ground;
            var plant = new SceneObject($"plant{f}", field);
            plant.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
            for (int c = 0; c < 3; c++)
            {
                var crop = new SceneObject($"crop{f}.{c}", plant);
                crop.Transform.LocalPosition = new Vector3(-0.8f + 0.8f * c, 0.3f, 0);
                var r = crop.Add<SpriteRenderer>();
                r.Sprite = sprite;
                // Only crops get the field's number as their order; grounds keep the default.
                r.SortingOrder = f;
                crops.Add(crop);
            }
            fields.Add(field);
            plants.Add(plant);
        }
        var list = new DrawList();
        // The fixed seed repeats the same changes on each run, so a failing frame can be
        // reproduced.
        var random = new Random(21);
        var walked = new List<SpriteRenderer>();
        for (int frame = 0; frame < 400; frame++)
        {
            float t = frame / 60f;
            // Every plant leans in a gale and every crop sways and breathes; now and then something moves or grows.
            for (int i = 0; i < plants.Count; i++)
                plants[i].Transform.LocalRotationZ = 70 * MathF.Sin(t * 1.7f + i);
            for (int i = 0; i < crops.Count; i++)
            {
                crops[i].Transform.LocalRotationZ = 40 * MathF.Sin(t * 2.6f + i * 0.7f);
                crops[i].Transform.LocalScale = new Vector3(1, 1 + 0.03f * MathF.Sin(t * 5.2f + i), 1);
            }
            // Draws of 5 to 9 match no case, so about half of the frames have only the sway and
            // the camera's movement.
            switch (random.Next(10))
            {
                case 0:
                    // Scales by 1 to 1.5 on each axis. This is also what brings back a field that
                    // case 4 shrank to nothing.
                    fields[random.Next(fields.Count)].Transform.LocalScale = new Vector3(1 + 0.5f * random.NextSingle(), 1 + 0.5f * random.NextSingle(), 1);
                    break;
                case 1:
                    crops[random.Next(crops.Count)].Transform.LocalPosition = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, 0);
                    break;
                case 2:
                    // Lasts for this frame only, since the sway sets each plant's rotation again
                    // on the next one.
                    plants[random.Next(plants.Count)].Transform.LocalRotationZ = random.NextSingle() * 360;
                    break;
                case 3:
                    fields[random.Next(fields.Count)].Transform.LocalRotationZ = random.NextSingle() * 40 - 20;
                    break;
                case 4:
                    // Shrunk to nothing, to grow back from nothing later (as a popping icon does).
                    fields[random.Next(fields.Count)].Transform.LocalScale = new Vector3(0, 0, 1);
                    break;
            }
            // The camera pans down the farm and back, and jumps once.
            float y = frame == 250 ? -300 : -60 * MathF.Abs(MathF.Sin(t * 0.4f)) - 20 * (frame / 200);
            // The quotient frame / 200 is a whole number, so from frame 200 the camera sits 20
            // units lower, between 0 and -80 in all. On frame 250 alone it is at -300, far below
            // the last row at -121.4, and returns on the next frame.
            camera.Transform.LocalPosition = new Vector3(0.5f * MathF.Sin(t), y, -10);
            host.StepFrames(1);

            list.Collect(camera);
            DrawOrder.CollectWorld(host.Context, walked);
            // ToDictionary throws on a repeated key, so a renderer listed twice fails here.
            var drawn = list.World.ToDictionary(w => w.Renderer);
            float ppu = camera.PixelsPerUnit;
            foreach (var r in walked)
            {
                var at = camera.WorldToScreen(r.Transform.Position);
                var size = r.WorldSize * ppu;
                // Width plus height is more than half the diagonal, so this reach covers the
                // sprite at any angle.
                float reach = size.X + size.Y;
                // Leaves half a pixel of doubt at the edge. With a reach of 140, a sprite at x =
                // -139 must be drawn and one at -141 must not, while at -140 either is accepted.
                bool surelyIn = !Off(at, reach - 0.5f), surelyOut = Off(at, reach + 0.5f);
                Assert.False(surelyIn && !drawn.ContainsKey(r), $"Frame {frame}: {r.Object.Name} at {at} is on the canvas but not drawn.");
                Assert.False(surelyOut && drawn.ContainsKey(r), $"Frame {frame}: {r.Object.Name} at {at} is off the canvas but drawn.");
                if (drawn.TryGetValue(r, out var w))
                {
                    Assert.True(Vector2.Distance(at, w.At) < 0.05f && Vector2.Distance(size, w.Size) < 0.05f
                        && MathF.Abs(-r.Transform.RotationZ - w.Degrees) < 0.01f,
                        $"Frame {frame}: {r.Object.Name} is drawn at {w.At} size {w.Size} turned {w.Degrees}, where the scene puts it at {at} size {size} turned {-r.Transform.RotationZ}");
                }
            }
            // Comparing neighbours is enough to prove the whole order. The strict sign also rules
            // out ties, so the sequence is fully determined.
            for (int i = 1; i < list.World.Count; i++)
                Assert.True(DrawOrder.Compare(list.World[i - 1].Renderer, list.World[i - 1].Key, list.World[i].Renderer, list.World[i].Key) < 0);
        }
        // The far fields' sway was left alone, not worked out every frame.
        Assert.True(list.Stale > crops.Count / 2, $"{list.Stale} of {crops.Count} crops left stale");
    }

    /// <summary>
    /// True when the square reaching this far to each side of the point lies wholly past one edge
    /// of the canvas. Just touching an edge still counts as on it.
    /// </summary>
    private static bool Off(Vector2 at, float reach) =>
        at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > CanvasRenderer.Width || at.Y - reach > CanvasRenderer.Height;
}
