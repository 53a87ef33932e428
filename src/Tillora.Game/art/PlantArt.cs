/*
 * Registers the sprites of twelve plants with ArtLibrary, each drawn in code through a Pen.
 * Register walks the Kinds table and passes ArtLibrary callbacks that call a row's Plant or
 * Produce delegate, directly or by way of Planted and Card. Plant drawings get a foot point and
 * build upward by subtracting from y, while produce drawings are laid out round a centre. Ten
 * kinds share one fruit helper between plant and produce; rice and carrot have separate drawings.
 * Shapes are painted in call order, so each method goes from back to front and reordering its
 * lines changes what covers what.
 */
using System.Collections.Immutable;
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>
/// The plants. Each plant has a mature-plant drawing and a produce drawing; from them come its field
/// sprites (sprout, young, plant, planted plot), its icon, its card picture and the card's four pieces.
/// All drawings take a foot or centre point and a scale so one drawing serves every size.
/// </summary>
internal static class PlantArt
{
    /// <summary>
    /// The foot stands at y 122, leaving 122 px above it. The sunflower, the tallest, needs about
    /// 121.6 units, or 115.5 px at the plant sprite's scale of 0.95, so a much larger scale would
    /// leave the canvas.
    /// </summary>
    public const int PlantW = 96, PlantH = 128;
    /// <summary>
    /// The icon callback centres the produce at the literal point (64, 62), so a new size needs new
    /// numbers there too.
    /// </summary>
    public const int IconSize = 128;
    /// <summary>
    /// Both must stay even, because the pieces use integer halves (128 by 160). Card also holds
    /// literals such as the centre x of 128 that assume this size.
    /// </summary>
    public const int CardW = 256, CardH = 320;

    private delegate void PlantDraw(Pen p, float x, float foot, float s);
    private delegate void ProduceDraw(Pen p, float cx, float cy, float s);

    /// <summary>
    /// One row of the table. Slug becomes part of the sprite names, the two card colours form the
    /// card's gradient, and the delegates let Register handle every kind with the same code.
    /// </summary>
    private sealed record Kind(string Slug, Color Main, Color CardTop, Color CardBottom, PlantDraw Plant, ProduceDraw Produce);

    /// <summary>
    /// Row order matters: Slugs copies it and is documented as plant id order, so a row inserted in
    /// the middle shifts the ids after it. The table must also stay above Slugs, since static
    /// initialisers run from top to bottom.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("rice", Palette.RiceGold, Palette.Hex("#FFF3C4"), Palette.Hex("#F2D98A"), Rice, RiceIcon),
        new("carrot", Palette.CarrotOrange, Palette.Hex("#FFE2C2"), Palette.Hex("#FFB978"), Carrot, CarrotIcon),
        new("corn", Palette.CornYellow, Palette.Hex("#FFF5B8"), Palette.Hex("#F8D75A"), Corn, CornIcon),
        new("tomato", Palette.TomatoRed, Palette.Hex("#FFD9CC"), Palette.Hex("#FF9A86"), Tomato, TomatoIcon),
        new("cabbage", Palette.CabbageGreen, Palette.Hex("#E8F8CF"), Palette.Hex("#B9E58A"), Cabbage, CabbageIcon),
        new("strawberry", Palette.StrawberryRed, Palette.Hex("#FFD6DC"), Palette.Hex("#FF9AAA"), Strawberry, StrawberryIcon),
        new("eggplant", Palette.EggplantPurple, Palette.Hex("#EEDCFA"), Palette.Hex("#C9A2EA"), Eggplant, EggplantIcon),
        new("chili", Palette.ChiliRed, Palette.Hex("#FFE0CC"), Palette.Hex("#FFAA7A"), Chili, ChiliIcon),
        new("pumpkin", Palette.PumpkinOrange, Palette.Hex("#FFE8C4"), Palette.Hex("#FFC070"), Pumpkin, PumpkinIcon),
        new("sunflower", Palette.SunflowerYellow, Palette.Hex("#DDF3FF"), Palette.Hex("#9ED8F5"), Sunflower, SunflowerIcon),
        new("pineapple", Palette.PineappleGold, Palette.Hex("#FFF0C8"), Palette.Hex("#F5CF6A"), Pineapple, PineappleIcon),
        new("watermelon", Palette.WatermelonRed, Palette.Hex("#E0F5D6"), Palette.Hex("#A8DC8E"), Watermelon, WatermelonIcon),
    };

    /// <summary>Plant slugs in plant id order.</summary>
    public static readonly ImmutableArray<string> Slugs = [.. Kinds.Select(k => k.Slug)];

    /// <summary>Where the plants of a planted plot stand, in plot pixels (foot points), back row first.</summary>
    public static readonly ImmutableArray<Vector2> PlotSpots =
    [
        new(80, 96), new(150, 92), new(220, 96),
        new(80, 170), new(150, 166), new(220, 170),
    ];

    /// <summary>
    /// Passed with the sprout, young and plant sprites, which stand on the ground; the planted
    /// plot, icon, card and pieces are registered without it.
    /// </summary>
    private static readonly Vector2 Foot = new(0.5f, 1f);

    /// <summary>
    /// Each kind yields ten sprites: three growth stages, the planted plot, the icon, the card and
    /// four card pieces.
    /// </summary>
    public static void Register()
    {
        // A foreach variable is new on each pass, so the callbacks below can capture k and still
        // draw their own kind whenever they run.
        foreach (var k in Kinds)
        {
            // Prefix for the kind's names: corn gives "plant/corn/", and so "plant/corn/icon" or
            // "plant/corn/piece0".
            string b = "plant/" + k.Slug + "/";
            // The callback does not use k, so all kinds look the same at this stage. The 6 px
            // under the foot hold the lower edge of the soil mound, which ends at y 125.
            ArtLibrary.Sprite(b + "sprout", PlantW, PlantH, p => Sprout(p, PlantW / 2f, PlantH - 6, 1f), Foot);
            ArtLibrary.Sprite(b + "young", PlantW, PlantH, p =>
            {
                // The mature-plant drawings paint no shadow themselves, so the caller does it, and
                // does it first to keep it behind the plant.
                p.GroundShadow(PlantW / 2f, PlantH - 6, 30, 6);
                // Young is the mature drawing at 0.62 against 0.95, about two thirds of the full
                // height.
                k.Plant(p, PlantW / 2f, PlantH - 6, 0.62f);
            }, Foot);
            ArtLibrary.Sprite(b + "plant", PlantW, PlantH, p =>
            {
                p.GroundShadow(PlantW / 2f, PlantH - 6, 36, 7);
                k.Plant(p, PlantW / 2f, PlantH - 6, 0.95f);
            }, Foot);
            ArtLibrary.Sprite(b + "planted", GroundArt.PlotW, GroundArt.PlotH, p => Planted(p, k));
            ArtLibrary.Sprite(b + "icon", IconSize, IconSize, p =>
            {
                p.GroundShadow(64, 112, 40, 7);
                k.Produce(p, 64, 62, 1f);
            });
            ArtLibrary.Sprite(b + "card", CardW, CardH, p => Card(p, k));
            // The pieces are numbered by row: 0 top left, 1 top right, 2 bottom left, 3 bottom
            // right.
            for (int i = 0; i < 4; i++)
            {
                // A for loop has a single i shared by all its passes, so a callback run after the
                // loop would read 4. The copy gives each callback its own number.
                int q = i;
                ArtLibrary.Sprite(b + "piece" + q, CardW / 2, CardH / 2, p =>
                {
                    // Shifts the card so that the wanted quarter lands on the small canvas: q = 3
                    // gives (-128, -160). It must be set before Card draws.
                    p.Offset = new Vector2(-(q % 2) * CardW / 2f, -(q / 2) * CardH / 2f);
                    Card(p, k);
                }, cull: true);
            }
        }
    }

    private static void Planted(Pen p, Kind k)
    {
        // The watered plot, then six plants, back row first so the front row overlaps it.
        GroundArt.Soil(p, wet: true);
        // Plants in a row stand 70 px apart, and the widest leaves reach about 47 units, or 33 px
        // at 0.7, so neighbours barely meet. The rows are 74 px apart, while a sunflower is about
        // 85 px tall here and so overlaps the row behind.
        foreach (var spot in PlotSpots)
        {
            p.GroundShadow(spot.X, spot.Y, 28, 5);
            k.Plant(p, spot.X, spot.Y, 0.7f);
        }
    }

    /// <summary>
    /// Draws the full card in fixed coordinates for 256 by 320. The card sprite and all four pieces
    /// use it, so a change here reaches both and the pieces keep matching the whole.
    /// </summary>
    private static void Card(Pen p, Kind k)
    {
        float o = Palette.Outline;
        // The 4 px inset leaves room for the outline to spread outward from the edge.
        p.Rect(4, 4, CardW - 8, CardH - 8, Palette.Radius).Gradient(k.CardTop, k.CardBottom).Outline(Palette.Ink, o);
        // Sun rays behind the produce.
        for (int i = 0; i < 12; i++)
        {
            // Each ray spans 12 of its 30 degrees, leaving an 18 degree gap; ray 1 runs from 30 to
            // 42. With a length of 116 round (128, 150) the tips stay within x 12 to 244, inside
            // the frame.
            float a = i * 30 * MathF.PI / 180, a2 = (i * 30 + 12) * MathF.PI / 180;
            p.PolyXY(128, 150, 128 + 116 * MathF.Cos(a), 150 + 116 * MathF.Sin(a), 128 + 116 * MathF.Cos(a2), 150 + 116 * MathF.Sin(a2))
                .Fill(new Color(255, 255, 255, 60));
        }
        // Ground strip under the produce.
        p.Rect(16, 236, CardW - 32, 56, 20).Gradient(Palette.GrassLight, Palette.GrassDark).Outline(Palette.Ink, 3);
        p.GroundShadow(128, 262, 84, 10);
        // At 1.55 the corn cob reaches 36 * 1.35 * 1.55, about 75 px, below y 160. It ends near
        // 235, just where the ground strip starts.
        k.Produce(p, 128, 160, 1.55f);
        p.Rect(14, 14, CardW - 28, 26, 13).Fill(Palette.Highlight);
        // Repeats the first rectangle with a clear fill, so that the border lies over everything
        // painted since. Its position and size must match that first call.
        p.Rect(4, 4, CardW - 8, CardH - 8, Palette.Radius).Fill(Color.Clear).Outline(Palette.Ink, o);
    }

    /// <summary>The house outline, thinner only for very small parts.</summary>
    private static float Ow(float s) => MathF.Min(Pen.O, Pen.O * s + 1);

    /// <summary>
    /// Paints its own shadow, unlike the mature plants, so callers must not add one.
    /// </summary>
    private static void Sprout(Pen p, float x, float foot, float s)
    {
        p.GroundShadow(x, foot, 18 * s, 4 * s);
        // The mound comes before the stem, which rises from its middle. The 2 px lift is not
        // scaled.
        p.Ellipse(x, foot - 2, 14 * s, 5 * s).Fill(Palette.SoilDark);
        p.Line(x, foot - 2, x, foot - 30 * s, 5 * s).Fill(Palette.Stem);
        // Leaf angles are in degrees with y pointing down, so negative angles point up: -160 is up
        // and to the left, -20 up and to the right.
        p.Leaf(x, foot - 26 * s, 26 * s, 15 * s, -160, Palette.LeafLight, Palette.LeafDark);
        p.Leaf(x, foot - 28 * s, 28 * s, 15 * s, -20, Palette.Leaf, Palette.LeafDark);
    }

    // ---- mature plants (foot point, scale: 1 = about 90 px tall) ----

    private static void Rice(Pen p, float x, float foot, float s)
    {
        // A clump of blades with three drooping golden panicles.
        for (int i = -3; i <= 3; i++)
        {
            // Feet are 3 units apart but tips 12, which fans the blades out. The middle blade is
            // 92 units tall and each step outward loses 8, so the outermost are 68.
            float tx = x + i * 12 * s, ty = foot - (92 - MathF.Abs(i) * 8) * s;
            p.Line(x + i * 3 * s, foot, tx, ty, 4.5f * s).Fill(i % 2 == 0 ? Palette.Leaf : Palette.LeafLight).Outline(Palette.Ink, 1.5f);
        }
        // Each entry holds the sideways offset, the height of the top and the side the ear droops
        // to.
        foreach (var (dx, h, dir) in new[] { (-12f, 86f, -1f), (2f, 100f, 1f), (14f, 82f, 1f) })
        {
            float bx = x + dx * s, by = foot - h * s;
            p.Line(bx, by + 24 * s, bx, by, 3 * s).Fill(Palette.Stem);
            for (int g = 0; g < 4; g++)
            {
                // Each grain goes 5.5 units further out and 7 lower, so the fourth sits 19.5 out
                // and 21 below the top.
                float gx = bx + dir * (3 + g * 5.5f) * s, gy = by + g * 7 * s;
                // The added 0.5 px is not scaled, which keeps the grains from vanishing at small
                // scales.
                p.Ellipse(gx, gy, 4.5f * s + 0.5f, 6.5f * s + 0.5f).Gradient(Palette.GoldLight, Palette.RiceGold)
                    .Outline(Palette.GoldDark, 1.5f);
            }
        }
    }

    private static void Carrot(Pen p, float x, float foot, float s)
    {
        // Five fronds fan from -134 to -46 degrees, the outer ones shorter. They start 14 units
        // up, behind the root's top edge at 20, so the root painted next hides their bases.
        for (int i = -2; i <= 2; i++)
            Feather(p, x + i * 3 * s, foot - 14 * s, (58 - MathF.Abs(i) * 6) * s, -90 + i * 22);
        // Ow keeps the outline near full width while the scale is close to 1 and narrows it below
        // that, so small parts are not swamped by ink.
        p.Ellipse(x, foot - 8 * s, 19 * s, 12 * s).Gradient(Palette.OrangeLight, Palette.CarrotOrange)
            .Outline(Palette.Ink, Ow(s));
        p.Line(x - 8 * s, foot - 10 * s, x - 2 * s, foot - 10 * s, 2 * s + 0.5f).Fill(Palette.OrangeDark);
        // Painted last and wider than the root, so the root's lower end looks buried.
        p.Ellipse(x, foot, 22 * s, 5 * s).Fill(Palette.SoilDark);
    }

    /// <summary>A feathery carrot-top frond: a stem with small leaflets on both sides.</summary>
    private static void Feather(Pen p, float x, float y, float len, float angle)
    {
        // Leaf takes degrees but MathF needs radians, so both forms of the angle are kept.
        float a = angle * MathF.PI / 180;
        float ex = x + len * MathF.Cos(a), ey = y + len * MathF.Sin(a);
        // Thickness follows length, 4 px at 64, and stops at 2 px for fronds of 32 px or less.
        p.Line(x, y, ex, ey, MathF.Max(2, 4 * len / 64)).Fill(Palette.Stem);
        for (int j = 1; j <= 3; j++)
        {
            // The leaflet pairs sit at 0.5, 0.7 and 0.9 of the stem, which leaves the lower half
            // bare.
            float t = 0.3f + j * 0.2f;
            float bx = x + (ex - x) * t, by = y + (ey - y) * t;
            p.Leaf(bx, by, len * 0.34f, len * 0.16f, angle - 40, j % 2 == 0 ? Palette.Leaf : Palette.LeafLight, Palette.LeafDark);
            // The colour choice is the reverse of the line above, so the two leaflets of a pair
            // always differ.
            p.Leaf(bx, by, len * 0.34f, len * 0.16f, angle + 40, j % 2 == 0 ? Palette.LeafLight : Palette.Leaf, Palette.LeafDark);
        }
        // This end leaf adds 0.3 of the length. The carrot's middle frond thus tops out at 14 + 58
        // * 1.3, about 89 units.
        p.Leaf(ex, ey, len * 0.3f, len * 0.16f, angle, Palette.LeafLight, Palette.LeafDark);
    }

    private static void Corn(Pen p, float x, float foot, float s)
    {
        p.Rect(x - 4 * s, foot - 110 * s, 8 * s, 110 * s, 4 * s).Gradient(Palette.LeafLight, Palette.Stem).Outline(Palette.Ink, 2.5f);
        p.Leaf(x, foot - 20 * s, 50 * s, 14 * s, -160, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 36 * s, 50 * s, 14 * s, -20, Palette.LeafLight, Palette.LeafDark);
        p.Leaf(x, foot - 70 * s, 40 * s, 12 * s, -150, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 90 * s, 34 * s, 10 * s, -40, Palette.LeafLight, Palette.LeafDark);
        // The helper's scale is multiplied by the plant's: a plant at 0.95 draws its cob at about
        // 0.59.
        CornCob(p, x + 12 * s, foot - 64 * s, 0.62f * s);
        p.Line(x, foot - 110 * s, x - 6 * s, foot - 120 * s, 3 * s).Fill(Palette.RiceGold);
        p.Line(x, foot - 110 * s, x + 7 * s, foot - 121 * s, 3 * s).Fill(Palette.RiceGold);
    }

    private static void CornCob(Pen p, float cx, float cy, float s)
    {
        p.Ellipse(cx, cy, 16 * s, 36 * s).Gradient(Palette.GoldLight, Palette.CornYellow).Outline(Palette.Ink, Ow(s));
        // Six rows of three kernels, from 24 units above the centre to 23.5 below, which stays
        // inside the 16 by 36 body.
        for (int r = 0; r < 6; r++)
            for (int c = -1; c <= 1; c++)
                p.Circle(cx + c * 8 * s, cy - 24 * s + r * 9.5f * s, 3.2f * s).Fill(Palette.GoldDark.WithAlpha(0.45f));
        // The husks follow the kernels because they have to cover the lower ones.
        p.PolyXY(cx - 4 * s, cy + 36 * s, cx - 20 * s, cy - 4 * s, cx - 14 * s, cy - 20 * s, cx - 2 * s, cy + 16 * s)
            .Fill(Palette.Leaf).Outline(Palette.Ink, 2.5f);
        p.PolyXY(cx + 4 * s, cy + 36 * s, cx + 20 * s, cy - 2 * s, cx + 16 * s, cy - 16 * s, cx + 2 * s, cy + 18 * s)
            .Fill(Palette.LeafLight).Outline(Palette.Ink, 2.5f);
    }

    /// <summary>
    /// Builds foliage from two side balls and a lighter one on top, painted last. The factors w and
    /// h spread the ball centres but not their radii, so large values pull the clump apart.
    /// </summary>
    private static void Bush(Pen p, float x, float foot, float s, Color top, Color bottom, float w = 1, float h = 1)
    {
        p.Ball(x - 20 * s * w, foot - 28 * s * h, 22 * s, top, bottom);
        p.Ball(x + 20 * s * w, foot - 30 * s * h, 22 * s, top, bottom);
        p.Ball(x, foot - 48 * s * h, 26 * s, Palette.LeafLight, top);
        // The highlight sits 16 * h units above the top ball's centre. That ball's radius is 26,
        // so h has to stay below about 1.6 to keep the shine on the leaves.
        p.Ellipse(x - 6 * s, foot - 64 * s * h, 12 * s, 4 * s).Fill(Palette.Highlight);
    }

    private static void Tomato(Pen p, float x, float foot, float s)
    {
        p.Line(x, foot, x, foot - 30 * s, 5 * s).Fill(Palette.Stem);
        Bush(p, x, foot, s, Palette.Leaf, Palette.LeafDark, 1.1f, 1.2f);
        // Offsets from the foot in unscaled units, negative y being up. The fruit comes after the
        // bush so that it shows in front.
        foreach (var (dx, dy) in new[] { (-20f, -36f), (16f, -26f), (2f, -58f), (24f, -50f) })
            TomatoFruit(p, x + dx * s, foot + dy * s, 0.5f * s);
    }

    private static void TomatoFruit(Pen p, float cx, float cy, float s)
    {
        p.Ellipse(cx, cy, 24 * s, 21 * s).Gradient(Palette.RedLight, Palette.TomatoRed).Outline(Palette.Ink, Ow(s));
        // Small details use 1.5 + s instead of Ow, a thinner line that still grows with the fruit.
        p.Star(cx, cy - 18 * s, 10 * s, 4 * s, 5).Fill(Palette.Leaf).Outline(Palette.Ink, 1.5f + s);
        p.Ellipse(cx - 9 * s, cy - 7 * s, 6 * s, 4 * s).Fill(Palette.Highlight);
    }

    private static void Cabbage(Pen p, float x, float foot, float s)
    {
        p.Leaf(x, foot - 10 * s, 46 * s, 28 * s, -170, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 10 * s, 46 * s, 28 * s, -10, Palette.Leaf, Palette.LeafDark);
        // The head spans 3 to 57 units above the foot, so it covers the leaf bases at 10 and must
        // be painted after them.
        CabbageHead(p, x, foot - 30 * s, 0.9f * s);
    }

    private static void CabbageHead(Pen p, float cx, float cy, float s)
    {
        p.Ball(cx, cy, 30 * s, Palette.Lighter(Palette.CabbageGreen, 0.3f), Palette.CabbageGreen);
        // Ring takes inner radius, outer radius and a range of degrees. 110 to 250 is the left
        // side and -70 to 70 the right, giving two mirrored leaf veins.
        p.Ring(cx - 4 * s, cy + 2 * s, 17 * s, 21 * s, 110, 250).Fill(Palette.LeafDark.WithAlpha(0.5f));
        p.Ring(cx + 4 * s, cy + 2 * s, 17 * s, 21 * s, -70, 70).Fill(Palette.LeafDark.WithAlpha(0.5f));
        p.Line(cx, cy - 20 * s, cx, cy + 22 * s, 2.5f * s + 0.5f).Fill(Palette.LeafDark.WithAlpha(0.5f));
        p.Ellipse(cx - 10 * s, cy - 16 * s, 10 * s, 5 * s).Fill(Palette.Highlight);
    }

    private static void Strawberry(Pen p, float x, float foot, float s)
    {
        p.Leaf(x, foot - 6 * s, 42 * s, 26 * s, -150, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 6 * s, 42 * s, 26 * s, -30, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 8 * s, 48 * s, 26 * s, -90, Palette.LeafLight, Palette.LeafDark);
        StrawberryFruit(p, x - 22 * s, foot - 14 * s, 0.48f * s);
        StrawberryFruit(p, x + 20 * s, foot - 18 * s, 0.52f * s);
        // The tip hangs 28 * 0.44 - 8, about 4.3 units, below the foot. That still fits the 6 px
        // margin at 0.95.
        StrawberryFruit(p, x + 2 * s, foot - 8 * s, 0.44f * s);
    }

    private static void StrawberryFruit(Pen p, float cx, float cy, float s)
    {
        // The points run from the left shoulder across the top and down to the tip, 28 units below
        // the centre.
        p.PolyXY(cx - 24 * s, cy - 14 * s, cx - 14 * s, cy - 22 * s, cx + 14 * s, cy - 22 * s, cx + 24 * s, cy - 14 * s,
                cx + 18 * s, cy + 10 * s, cx, cy + 28 * s, cx - 18 * s, cy + 10 * s)
            .Gradient(Palette.RedLight, Palette.StrawberryRed).Outline(Palette.Ink, Ow(s));
        // i / 3 is the row and i % 3 the column: two rows of three seeds, the second shifted by 4,
        // then one seed (i = 6) at (-10, 14).
        for (int i = 0; i < 7; i++)
            p.Ellipse(cx + ((i % 3) - 1) * 10 * s + (i / 3 % 2) * 4 * s, cy - 8 * s + (i / 3) * 11 * s, 1.8f * s + 0.5f, 2.6f * s + 0.5f)
                .Fill(Palette.GoldLight);
        p.Star(cx, cy - 22 * s, 14 * s, 5 * s, 5).Fill(Palette.Leaf).Outline(Palette.Ink, 1.5f + s);
    }

    private static void Eggplant(Pen p, float x, float foot, float s)
    {
        p.Line(x, foot, x, foot - 40 * s, 5 * s).Fill(Palette.Stem);
        Bush(p, x, foot, s, Palette.Leaf, Palette.LeafDark, 1.0f, 1.3f);
        EggplantFruit(p, x - 16 * s, foot - 30 * s, 0.5f * s, 12);
        EggplantFruit(p, x + 18 * s, foot - 26 * s, 0.55f * s, -10);
    }

    private static void EggplantFruit(Pen p, float cx, float cy, float s, float tilt)
    {
        var body = p.Ellipse(cx, cy + 10 * s, 18 * s, 34 * s).Gradient(Palette.PurpleLight, Palette.EggplantPurple)
            .Outline(Palette.Ink, Ow(s));
        // Turning about a point near the stalk lets the fruit swing while its top stays under the
        // leaf star, which is not turned.
        p.Turn(body, tilt, cx, cy - 20 * s);
        // The highlight needs the same angle and pivot as the body, or it would slide off it.
        p.Turn(p.Ellipse(cx - 6 * s, cy - 2 * s, 5 * s, 12 * s).Fill(Palette.Highlight), tilt, cx, cy - 20 * s);
        p.Star(cx, cy - 22 * s, 13 * s, 5 * s, 5).Fill(Palette.Leaf).Outline(Palette.Ink, 1.5f + s);
    }

    private static void Chili(Pen p, float x, float foot, float s)
    {
        p.Line(x, foot, x, foot - 36 * s, 5 * s).Fill(Palette.Stem);
        Bush(p, x, foot, s, Palette.LeafLight, Palette.Leaf, 0.9f, 1.2f);
        // The third value of each entry is the pod's tilt in degrees.
        foreach (var (dx, dy, t) in new[] { (-18f, -40f, 20f), (14f, -34f, -15f), (0f, -60f, 5f), (24f, -56f, -25f) })
            ChiliPod(p, x + dx * s, foot + dy * s, 0.45f * s, t);
    }

    private static void ChiliPod(Pen p, float cx, float cy, float s, float tilt)
    {
        var pod = p.PolyXY(cx - 10 * s, cy - 20 * s, cx + 10 * s, cy - 20 * s, cx + 8 * s, cy + 10 * s, cx + 2 * s, cy + 34 * s,
                cx - 4 * s, cy + 36 * s, cx - 8 * s, cy + 8 * s)
            .Gradient(Palette.RedLight, Palette.ChiliRed).Outline(Palette.Ink, Ow(s));
        p.Turn(pod, tilt, cx, cy - 20 * s);
        // The cap is turned with the pod about the same pivot, so the two stay joined.
        p.Turn(p.Rect(cx - 7 * s, cy - 28 * s, 14 * s, 10 * s, 4 * s).Fill(Palette.Leaf).Outline(Palette.Ink, 1.5f + s), tilt, cx, cy - 20 * s);
    }

    private static void Pumpkin(Pen p, float x, float foot, float s)
    {
        p.Leaf(x - 10 * s, foot - 26 * s, 40 * s, 34 * s, -140, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x + 10 * s, foot - 26 * s, 40 * s, 34 * s, -40, Palette.LeafLight, Palette.LeafDark);
        PumpkinFruit(p, x, foot - 22 * s, 0.8f * s);
    }

    private static void PumpkinFruit(Pen p, float cx, float cy, float s)
    {
        // The side lobes go first and the middle one overlaps both; their outlines make the ribs.
        p.Ellipse(cx - 18 * s, cy, 18 * s, 24 * s).Gradient(Palette.OrangeLight, Palette.PumpkinOrange).Outline(Palette.Ink, Ow(s));
        p.Ellipse(cx + 18 * s, cy, 18 * s, 24 * s).Gradient(Palette.OrangeLight, Palette.PumpkinOrange).Outline(Palette.Ink, Ow(s));
        p.Ellipse(cx, cy, 20 * s, 26 * s).Gradient(Palette.Lighter(Palette.OrangeLight, 0.2f), Palette.PumpkinOrange)
            .Outline(Palette.Ink, Ow(s));
        p.Rect(cx - 4 * s, cy - 36 * s, 8 * s, 14 * s, 3 * s).Fill(Palette.WoodDark).Outline(Palette.Ink, 1.5f + s);
        // 450 is 90 degrees after a full turn, so the tendril sweeps 270 degrees from 180 on.
        p.Ring(cx + 12 * s, cy - 30 * s, 5 * s, 8 * s, 180, 450).Fill(Palette.Stem);
        p.Ellipse(cx - 6 * s, cy - 14 * s, 6 * s, 4 * s).Fill(Palette.Highlight);
    }

    private static void Sunflower(Pen p, float x, float foot, float s)
    {
        p.Rect(x - 3.5f * s, foot - 96 * s, 7 * s, 96 * s, 3 * s).Gradient(Palette.LeafLight, Palette.Stem).Outline(Palette.Ink, 2.5f);
        p.Leaf(x, foot - 30 * s, 36 * s, 22 * s, -160, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x, foot - 50 * s, 36 * s, 22 * s, -20, Palette.LeafLight, Palette.LeafDark);
        // The head is centred just above the stalk's top at 96 and hides it. Petals reach 38 *
        // 0.62 units higher, to about 121.6.
        SunflowerHead(p, x, foot - 98 * s, 0.62f * s);
    }

    private static void SunflowerHead(Pen p, float cx, float cy, float s)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180;
            // Petals have radius 12, but their centres are only about 13.5 units apart, so they
            // overlap into a closed ring. The disc painted next hides their inner ends.
            p.Ellipse(cx + 26 * s * MathF.Cos(a), cy + 26 * s * MathF.Sin(a), 12 * s, 12 * s)
                .Fill(i % 2 == 0 ? Palette.SunflowerYellow : Palette.GoldLight).Outline(Palette.Ink, 1.5f + s);
        }
        p.Circle(cx, cy, 20 * s).Gradient(Palette.WoodDark, Palette.SoilWet).Outline(Palette.Ink, Ow(s));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60 * MathF.PI / 180;
            p.Circle(cx + 10 * s * MathF.Cos(a), cy + 10 * s * MathF.Sin(a), 2.5f * s + 0.5f).Fill(Palette.Wood);
        }
    }

    private static void Pineapple(Pen p, float x, float foot, float s)
    {
        p.Leaf(x, foot - 4 * s, 40 * s, 14 * s, -160, Palette.LeafDark, Palette.Stem);
        p.Leaf(x, foot - 4 * s, 40 * s, 14 * s, -20, Palette.LeafDark, Palette.Stem);
        PineappleFruit(p, x, foot - 40 * s, 0.8f * s);
    }

    private static void PineappleFruit(Pen p, float cx, float cy, float s)
    {
        // The crown leaves start 26 units above the centre and the body reaches 28, so the body
        // painted afterwards hides their bases.
        foreach (var a in new[] { -125f, -105f, -90f, -75f, -55f })
            p.Leaf(cx, cy - 26 * s, 34 * s, 12 * s, a, a == -90f ? Palette.LeafLight : Palette.Leaf, Palette.LeafDark);
        p.Ellipse(cx, cy + 4 * s, 22 * s, 32 * s).Gradient(Palette.GoldLight, Palette.PineappleGold).Outline(Palette.Ink, Ow(s));
        // Diamond-pattern skin: small rhombi on a grid that stays inside the body.
        for (int r = -2; r <= 2; r++)
            for (int c = -2; c <= 2; c++)
            {
                // Odd rows move by half a column. In C# a negative odd r gives a remainder of -1,
                // which is also not 0, so rows above the middle shift as well.
                float dx = c * 9 * s + (r % 2 == 0 ? 0 : 4.5f * s), dy = r * 11 * s + 4 * s;
                // Skips marks outside an 18 by 27 ellipse, smaller than the 22 by 32 body so that
                // whole rhombi fit. In row 2, column 1 gives 0.25 + 0.66 and is drawn, while
                // column 2 gives 1.66 and is skipped.
                if ((dx * dx) / (18 * 18 * s * s) + ((dy - 4 * s) * (dy - 4 * s)) / (27 * 27 * s * s) > 1)
                    continue;
                p.PolyXY(cx + dx, cy + dy - 3.5f * s, cx + dx + 3 * s, cy + dy, cx + dx, cy + dy + 3.5f * s, cx + dx - 3 * s, cy + dy)
                    .Fill(Palette.GoldDark.WithAlpha(0.7f));
            }
        p.Ellipse(cx - 8 * s, cy - 10 * s, 5 * s, 9 * s).Fill(Palette.Highlight);
    }

    private static void Watermelon(Pen p, float x, float foot, float s)
    {
        p.Leaf(x - 12 * s, foot - 20 * s, 38 * s, 30 * s, -150, Palette.Leaf, Palette.LeafDark);
        p.Leaf(x + 12 * s, foot - 22 * s, 36 * s, 28 * s, -35, Palette.LeafLight, Palette.LeafDark);
        Melon(p, x, foot - 22 * s, 0.8f * s);
    }

    private static void Melon(Pen p, float cx, float cy, float s)
    {
        p.Ellipse(cx, cy, 36 * s, 26 * s).Gradient(Palette.Lighter(Palette.WatermelonGreen, 0.25f), Palette.WatermelonGreen)
            .Outline(Palette.Ink, Ow(s));
        // Stripe half-heights fall from 22 to 17 to 12 toward the sides, following the curve so
        // that no stripe crosses the rind's edge.
        for (int i = -2; i <= 2; i++)
            p.Ellipse(cx + i * 12 * s, cy, 4 * s, 22 * s - MathF.Abs(i) * 5 * s).Fill(Palette.LeafDark);
        p.Ellipse(cx - 14 * s, cy - 12 * s, 10 * s, 5 * s).Fill(Palette.Highlight);
        p.Ellipse(cx, cy, 36 * s, 26 * s).Fill(Color.Clear).Outline(Palette.Ink, Ow(s));
    }

    // ---- produce (icons and card pictures; centre point, scale 1 = fits a 128 px icon) ----

    private static void RiceIcon(Pen p, float cx, float cy, float s)
    {
        // A sheaf of rice tied with a straw band.
        for (int i = -3; i <= 3; i++)
            p.Line(cx + i * 4 * s, cy + 44 * s, cx + i * 10 * s, cy - 10 * s, 4 * s).Fill(i % 2 == 0 ? Palette.GoldDark : Palette.RiceGold);
        // Grains run from the top of an ear down and outward: the first is 50 units above the
        // centre, the fifth 14 above and 16 further out.
        foreach (var (dx, dir) in new[] { (-22f, -1f), (-8f, -1f), (8f, 1f), (22f, 1f) })
            for (int g = 0; g < 5; g++)
                p.Ellipse(cx + dx * s + dir * g * 4 * s, cy - 14 * s - (4 - g) * 9 * s, 6 * s, 8 * s)
                    .Gradient(Palette.GoldLight, Palette.RiceGold).Outline(Palette.Ink, 2.5f);
        p.Rect(cx - 18 * s, cy + 14 * s, 36 * s, 10 * s, 4 * s).Fill(Palette.WoodDark).Outline(Palette.Ink, 2.5f);
    }

    private static void CarrotIcon(Pen p, float cx, float cy, float s)
    {
        // The root lies diagonally, so the working centre is moved once and later offsets build on
        // it. In the icon (64, 62) becomes (58, 70), with the tip at (28, 110).
        cx -= 6 * s;
        cy += 8 * s;
        var tip = new Vector2(cx - 30 * s, cy + 40 * s);
        for (int i = -1; i <= 1; i++)
            Feather(p, cx + 14 * s, cy - 22 * s, 36 * s, -60 + i * 25);
        p.PolyXY(cx + 26 * s, cy - 34 * s, cx + 34 * s, cy - 16 * s, tip.X, tip.Y, cx + 2 * s, cy - 30 * s, cx + 14 * s, cy - 38 * s)
            .Gradient(Palette.OrangeLight, Palette.CarrotOrange).Outline(Palette.Ink, Pen.O);
        for (int i = 0; i < 3; i++)
            p.Line(cx + (8 - i * 12) * s, cy + (-14 + i * 14) * s, cx + (18 - i * 12) * s, cy + (-8 + i * 14) * s, 2.5f).Fill(Palette.OrangeDark);
        p.Ellipse(cx + 10 * s, cy - 22 * s, 5 * s, 8 * s).Fill(Palette.Highlight);
    }

    private static void CornIcon(Pen p, float cx, float cy, float s) => CornCob(p, cx, cy, 1.35f * s);

    private static void TomatoIcon(Pen p, float cx, float cy, float s) => TomatoFruit(p, cx, cy + 4 * s, 1.7f * s);

    private static void CabbageIcon(Pen p, float cx, float cy, float s)
    {
        p.Leaf(cx, cy + 24 * s, 44 * s, 30 * s, -170, Palette.Leaf, Palette.LeafDark);
        p.Leaf(cx, cy + 24 * s, 44 * s, 30 * s, -10, Palette.Leaf, Palette.LeafDark);
        CabbageHead(p, cx, cy, 1.45f * s);
    }

    private static void StrawberryIcon(Pen p, float cx, float cy, float s) => StrawberryFruit(p, cx, cy + 2 * s, 1.55f * s);

    /// <summary>
    /// The fruit hangs 44 units below its centre but rises only 24 above it, hence the shift
    /// upward.
    /// </summary>
    private static void EggplantIcon(Pen p, float cx, float cy, float s) => EggplantFruit(p, cx, cy - 4 * s, 1.25f * s, -20);

    private static void ChiliIcon(Pen p, float cx, float cy, float s)
    {
        ChiliPod(p, cx - 12 * s, cy - 16 * s, 1.05f * s, 25);
        ChiliPod(p, cx + 14 * s, cy - 18 * s, 1.1f * s, -18);
    }

    private static void PumpkinIcon(Pen p, float cx, float cy, float s) => PumpkinFruit(p, cx, cy + 6 * s, 1.35f * s);

    private static void SunflowerIcon(Pen p, float cx, float cy, float s) => SunflowerHead(p, cx, cy, 1.25f * s);

    /// <summary>
    /// The crown reaches 60 * 1.2 - 10 = 62 units above the centre, exactly the room an icon has
    /// above y 62. A larger scale or a smaller shift would cut it off.
    /// </summary>
    private static void PineappleIcon(Pen p, float cx, float cy, float s) => PineappleFruit(p, cx, cy + 10 * s, 1.2f * s);

    private static void WatermelonIcon(Pen p, float cx, float cy, float s)
    {
        // A slice: red flesh, white band, green rind, dark seeds.
        float r = 46 * s;
        // Three wedges share one centre and shrink from 46 to 39 to 34, so they must be painted
        // from largest to smallest. With y pointing down, 20 to 160 degrees is the lower side.
        p.Ring(cx, cy - 16 * s, 0, r, 20, 160).Fill(Palette.WatermelonGreen).Outline(Palette.Ink, Pen.O);
        p.Ring(cx, cy - 16 * s, 0, r - 7 * s, 20, 160).Fill(Palette.Cream);
        p.Ring(cx, cy - 16 * s, 0, r - 12 * s, 20, 160).Fill(Palette.WatermelonRed);
        // Inks the two straight edges again, since the white and red wedges have covered part of
        // that line.
        p.PolyXY(cx + r * MathF.Cos(20 * MathF.PI / 180), cy - 16 * s + r * MathF.Sin(20 * MathF.PI / 180), cx, cy - 16 * s,
            cx + r * MathF.Cos(160 * MathF.PI / 180), cy - 16 * s + r * MathF.Sin(160 * MathF.PI / 180)).Fill(Color.Clear).Outline(Palette.Ink, Pen.O);
        foreach (var (dx, dy) in new[] { (-14f, 2f), (0f, 8f), (14f, 2f), (-6f, 18f), (8f, 18f) })
            p.Ellipse(cx + dx * s, cy + dy * s, 2.5f * s, 4 * s).Fill(Palette.Ink);
        Melon(p, cx + 20 * s, cy + 30 * s, 0.55f * s);
    }
}
