/*
 * Checks the registered art and sounds against everything that names them: the game content, the
 * plant slugs and the art README. It also validates the sprite recipes and sound clips themselves.
 * The constructor registers the library before each test, which relies on registration being
 * repeatable; one test proves that by comparing instances. The recipe test sends each shape
 * through GeometryFault first and only then measures it with Bounds. Most checks collect their
 * faults in a list and assert once, so one run shows the whole extent of a problem.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Content;

namespace Tillora.Game.Tests.Art;

public class ArtLibraryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so RegisterAll runs many times in
    /// one process.
    /// </summary>
    public ArtLibraryTests() => ArtLibrary.RegisterAll();

    [Fact]
    public void Every_sprite_the_content_names_is_registered()
    {
        var content = GameContent.LoadEmbedded();
        var missing = new List<string>();
        // Records a null, empty or unregistered name. The quotes in the message make an empty name
        // visible.
        void Check(string where, string name)
        {
            if (string.IsNullOrEmpty(name) || !Sprites.Has(name))
                missing.Add($"{where}: \"{name}\"");
        }

        // Without this an empty catalogue would skip the loop and the test would pass having
        // checked nothing.
        Assert.NotEmpty(content.Plants.plants);
        for (int i = 0; i < content.Plants.plants.Length; i++)
        {
            var p = content.Plants.plants[i];
            Check($"plant {i} icon", p.icon);
            Check($"plant {i} card", p.card);
            Check($"plant {i} prePlant", p.prePlant);
            Assert.True(p.manhCard.Length == 4, $"Plant {i} has four piece pictures, not {p.manhCard.Length}.");
            foreach (var piece in p.manhCard)
                Check($"plant {i} piece", piece);
            // The material is a colour that tints the particles, or a sprite name.
            if (!Color.TryParseHex(p.material, out _))
                Check($"plant {i} material", p.material);
        }

        Assert.NotEmpty(content.Fields.fields);
        foreach (var f in content.Fields.fields)
        {
            Check($"field {f.name} fieldLock", f.fieldLock);
            Check($"field {f.name} fieldUnlock", f.fieldUnlock);
        }

        foreach (var item in content.Shops.coin)
            Check($"coin shop item \"{item.titleENG}\"", item.iconShow);
        foreach (var item in content.Shops.seed)
            Check($"seed shop item \"{item.titleENG}\"", item.iconShow);
        foreach (var item in content.Shops.diamond)
            Check($"diamond shop item \"{item.titleENG}\"", item.iconShow);

        Assert.True(missing.Count == 0, "Every picture named by the content is a registered sprite; missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_plant_slug_has_its_full_set_of_pictures()
    {
        // Each slug must supply all ten kinds, so eight slugs already mean eighty registered
        // pictures.
        string[] kinds = ["icon", "card", "piece0", "piece1", "piece2", "piece3", "plant", "sprout", "young", "planted"];
        Assert.True(ArtLibrary.PlantSlugs.Count >= 8, "The game draws at least eight plants.");
        foreach (var slug in ArtLibrary.PlantSlugs)
            foreach (var kind in kinds)
                Assert.True(Sprites.Has(ArtNames.Plant(slug, kind)), $"plant/{slug}/{kind} is registered.");
    }

    [Fact]
    public void Registering_twice_keeps_the_same_sprites_and_sounds()
    {
        // The sprite instances are remembered, not just their names, because an equal count would
        // not reveal that a second registration had replaced them and left earlier holders with
        // stale objects.
        var before = ArtLibrary.SpriteNames.ToDictionary(n => n, Sprites.Get);
        var clip = AudioClips.Get("click");
        int count = ArtLibrary.SpriteNames.Count;
        ArtLibrary.RegisterAll();
        Assert.Equal(count, ArtLibrary.SpriteNames.Count);
        foreach (var (name, sprite) in before)
            Assert.Same(sprite, Sprites.Get(name));
        Assert.Same(clip, AudioClips.Get("click"));
    }

    [Fact]
    public void Every_recipe_is_well_formed()
    {
        var faults = new List<string>();
        foreach (var name in ArtLibrary.SpriteNames)
        {
            Assert.True(Sprites.TryGet(name, out var sprite), $"{name} is registered.");
            if (sprite.Width <= 0 || sprite.Height <= 0)
                faults.Add($"{name}: size {sprite.Width}x{sprite.Height}");
            // The pivot is a fraction of the sprite's size, not a pixel position, so both parts
            // must lie in 0..1.
            if (sprite.Pivot.X < 0 || sprite.Pivot.X > 1 || sprite.Pivot.Y < 0 || sprite.Pivot.Y > 1)
                faults.Add($"{name}: pivot {sprite.Pivot} outside 0..1");
            var b = sprite.Border;
            // Opposite borders must leave something to stretch between them. At width 40, borders
            // of 20 and 20 are rejected, while 20 and 19 leave one pixel and pass. An empty border
            // means no slicing and is skipped.
            if (!b.IsEmpty && (b.Left + b.Right >= sprite.Width || b.Top + b.Bottom >= sprite.Height))
                faults.Add($"{name}: nine-slice border {b} leaves no middle in {sprite.Width}x{sprite.Height}");
            if (sprite.Recipe.Shapes.Count == 0)
                faults.Add($"{name}: empty recipe");

            // Card pieces are the card drawn shifted, so their shapes may run past the edge; everything
            // else keeps every shape inside its texture (allowing for half an outline and a pixel).
            bool clipped = name.Contains("/piece", StringComparison.Ordinal);
            var frame = new RectangleF(0, 0, sprite.Width, sprite.Height);
            for (int i = 0; i < sprite.Recipe.Shapes.Count; i++)
            {
                var s = sprite.Recipe.Shapes[i];
                // Geometry is judged before bounds, since a NaN coordinate or a missing point
                // would make the measured box meaningless. A faulty shape is reported once and its
                // bounds are not examined.
                var geometry = GeometryFault(s);
                if (geometry != null)
                {
                    faults.Add($"{name} shape {i} ({s.Kind}): {geometry}");
                    continue;
                }
                var box = Bounds(s);
                // Half of the outline lies outside the shape's edge, and one more pixel is
                // tolerated. An outline 4 wide gives a slack of 3, so in a sprite 100 wide the box
                // may run from -3 to 103.
                float slack = s.OutlineWidth / 2 + 1;
                bool inside = box.Left >= -slack && box.Top >= -slack && box.Right <= frame.Right + slack && box.Bottom <= frame.Bottom + slack;
                bool touches = ShapeBounds.Touches(s, sprite.Width, sprite.Height);
                // A card piece only has to touch its texture, because a shape entirely outside
                // would draw nothing; other sprites must contain the whole box.
                if (clipped ? !touches : !inside)
                    faults.Add($"{name} shape {i} ({s.Kind}): bounds {box} outside {sprite.Width}x{sprite.Height}");
            }
        }
        // At most forty faults are printed, but the assertion counts them all.
        Assert.True(faults.Count == 0, "Every recipe has a positive size and shapes inside its texture:\n" + string.Join("\n", faults.Take(40)));
    }

    [Fact]
    public void Every_sound_is_registered_and_audible()
    {
        // These names are the minimum; the loop below also tests any further sound the library
        // registers.
        string[] required = ["click", "coin", "harvest", "upgrade", "unlock", "error", "buy", "box_open", "music"];
        foreach (var name in required)
            Assert.Contains(name, ArtLibrary.SoundNames);
        foreach (var name in ArtLibrary.SoundNames)
        {
            Assert.True(AudioClips.Has(name), $"Sound \"{name}\" is registered.");
            var clip = AudioClips.Get(name)!;
            Assert.True(clip.Length > 0.02f && clip.Length < 30, $"Sound \"{name}\" lasts {clip.Length} s.");
            var samples = clip.Synthesize(8000);
            // The peak is taken over absolute values, so negative swings count as well. Pure
            // silence peaks at 0 and fails.
            Assert.True(samples.Max(MathF.Abs) > 0.05f, $"Sound \"{name}\" is audible.");
        }
        // Together with the upper limit in the loop, this keeps the music between 8 and just under
        // 30 seconds.
        Assert.True(AudioClips.Get("music")!.Length >= 8, "The music loop is at least eight seconds long.");
    }

    [Fact]
    public void The_readme_lists_every_sprite_and_sound()
    {
        var readme = File.ReadAllText(RepoFile("src/Tillora.Game/art/README.md"));
        // Names are searched for with their backticks, so a short name such as click is not
        // satisfied by ordinary prose or by a longer name. Sprites starting with plant/ or
        // card/level need no entry of their own; sounds have no such exemption.
        var unlisted = ArtLibrary.SpriteNames
            .Where(n => !n.StartsWith("plant/", StringComparison.Ordinal) && !n.StartsWith("card/level", StringComparison.Ordinal))
            .Where(n => !readme.Contains("`" + n + "`", StringComparison.Ordinal))
            .Concat(ArtLibrary.SoundNames.Where(n => !readme.Contains("`" + n + "`", StringComparison.Ordinal)))
            .ToList();
        Assert.True(unlisted.Count == 0, "art/README.md names every sprite and sound; unlisted: " + string.Join(", ", unlisted));
    }

    /// <summary>
    /// Turns a repository-relative path into a full one by climbing from the test output folder
    /// until a folder holds Tillora.slnx. If the climb passes the drive root, dir becomes null and
    /// the assertion fails.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tillora.slnx")))
            dir = dir.Parent;
        Assert.True(dir != null, "The tests run inside the repository.");
        return Path.Combine(dir!.FullName, relative);
    }

    /// <summary>
    /// Returns the first fault found as text, or null for a sound shape. Finiteness comes first
    /// because comparisons with NaN are false, so the range checks below would let it through.
    /// </summary>
    private static string? GeometryFault(Shape s)
    {
        bool finite = float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.W) && float.IsFinite(s.H);
        if (!finite || s.Points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
            return "a coordinate is not a finite number";
        if (s.OutlineColor.HasValue && s.OutlineWidth <= 0)
            return "outline without a width";
        // W and H change meaning with the kind: a size for Rect, radii for Circle and Ellipse, and
        // the inner and outer radius for Ring. A ring with radii 0..5 passes, while 5..5 has no
        // thickness and fails. Arms are tried in order, so a ring's radii are reported before its
        // angles. A shape that trips no guard falls through to null.
        return s.Kind switch
        {
            ShapeKind.Rect when s.W <= 0 || s.H <= 0 => $"size {s.W}x{s.H}",
            ShapeKind.Rect when s.Radius < 0 => $"radius {s.Radius}",
            ShapeKind.Circle or ShapeKind.Ellipse when s.W <= 0 || s.H <= 0 => $"radius {s.W}x{s.H}",
            ShapeKind.Ring when s.W < 0 || s.H <= s.W => $"radii {s.W}..{s.H}",
            ShapeKind.Ring when s.EndDeg <= s.StartDeg => $"angles {s.StartDeg}..{s.EndDeg}",
            ShapeKind.Polygon when s.Points.Count < 3 => $"{s.Points.Count} points",
            ShapeKind.Line when s.Points.Count != 2 || s.Width <= 0 => $"width {s.Width}",
            _ => null,
        };
    }

    /// <summary>
    /// Converts the two corners from ShapeBounds into position and size, the form that RectangleF
    /// stores.
    /// </summary>
    private static RectangleF Bounds(Shape s)
    {
        var (min, max) = ShapeBounds.Of(s);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Right and Bottom are derived from the stored position and size, so they cannot disagree with
    /// them. The text form prints corners, which reads directly against a sprite's size in a fault
    /// message.
    /// </summary>
    private readonly record struct RectangleF(float Left, float Top, float Width, float Height)
    {
        public float Right => Left + Width;
        public float Bottom => Top + Height;
        public override string ToString() => $"({Left:0.#}, {Top:0.#}) to ({Right:0.#}, {Bottom:0.#})";
    }
}
