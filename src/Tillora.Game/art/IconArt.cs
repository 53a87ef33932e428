/*
 * Draws the game's small pictures from plain shapes and registers them as "icon/" sprites in
 * ArtLibrary. Registration picks a canvas, a centre and a size for each name, then either draws in
 * place or hands the Pen to a drawing method that scales its proportions from those numbers. The
 * drawing methods keep no state: they add shapes to the Pen's recipe, and later shapes cover
 * earlier ones, so statement order is part of the picture. Y grows downwards. Other art can call
 * the same methods with its own Pen, as CardArt does with the padlock on its lock cover.
 */
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Currency, header and small icons. Each picture is a function of a centre and a size so the
/// same drawing serves icons, effects and props.</summary>
internal static class IconArt
{
    /// <summary>
    /// The size passed to a drawing is a radius or half-extent, not the full width, and nothing
    /// here fits it to the canvas. Check the farthest shape when changing a number: the coin's
    /// lower disc ends at 48 + 4.8 + 40 = 92.8 of 96, before its outline.
    /// </summary>
    public static void Register()
    {
        ArtLibrary.Sprite("icon/coin", 96, 96, p => Coin(p, 48, 48, 40));
        ArtLibrary.Sprite("icon/sats", 96, 96, p => Sats(p, 48, 48, 40));
        ArtLibrary.Sprite("icon/seed", 96, 96, p => SeedBag(p, 48, 50, 40));
        ArtLibrary.Sprite("icon/diamond", 96, 96, p => Diamond(p, 48, 50, 40));
        ArtLibrary.Sprite("icon/box", 128, 128, p => Box(p, 64, 70, 52, open: false));
        // The open box sits 4 pixels lower than the closed one because its glow rises higher: the
        // glow's top is at about y 17, while the closed lid starts at about y 30.
        ArtLibrary.Sprite("icon/box_open", 128, 128, p => Box(p, 64, 74, 52, open: true));
        ArtLibrary.Sprite("icon/card", 96, 96, p => Cards(p, 48, 48, 38));
        ArtLibrary.Sprite("icon/gift", 96, 96, p => Gift(p, 48, 52, 38));
        ArtLibrary.Sprite("icon/video", 96, 96, p => Video(p, 48, 48, 38));
        ArtLibrary.Sprite("icon/shop", 96, 96, p => Shop(p, 48, 50, 38));
        ArtLibrary.Sprite("icon/upgrade", 96, 96, p =>
        {
            p.Ball(48, 48, 38, Palette.GreenLight, Palette.GreenDark);
            UiArt.UpArrow(p, 48, 48, 48, Palette.White);
        });
        // Same disc as the enabled icon, in red. The slash comes last so that it crosses the arrow
        // instead of disappearing under it.
        ArtLibrary.Sprite("icon/upgrade_off", 96, 96, p =>
        {
            p.Ball(48, 48, 38, Palette.RedLight, Palette.RedDark);
            UiArt.UpArrow(p, 48, 46, 40, Palette.White);
            p.Line(22, 74, 74, 22, 8).Fill(Palette.White).Outline(Palette.Ink, 3);
        });
        ArtLibrary.Sprite("icon/sell", 96, 96, p => PropArt.Truck(p, 48, 56, 84, loaded: true));
        ArtLibrary.Sprite("icon/settings", 96, 96, p => Gear(p, 48, 48, 38));
        ArtLibrary.Sprite("icon/lock", 64, 64, p => Padlock(p, 32, 34, 26));
        ArtLibrary.Sprite("icon/star", 64, 64, p =>
        {
            // A five-pointed star reaches farther up than down from its centre. With centre 34 and
            // radius 28 it spans about 6 to 56.7, which places it near the middle of the 64-pixel
            // canvas.
            p.Star(32, 34, 28, 13).Gradient(Palette.GoldLight, Palette.GoldDark).Outline(Palette.Ink, Palette.Outline);
            p.Shine(25, 24, 4);
        });
        ArtLibrary.Sprite("icon/speed", 64, 64, p => Bolt(p, 32, 32, 28));
        ArtLibrary.Sprite("icon/auto", 64, 64, p =>
        {
            p.Ball(32, 32, 27, Palette.BlueLight, Palette.BlueDark);
            // The end angle passes 360 because the arc crosses the zero direction: 200 to 470 is a
            // 270-degree sweep, leaving a gap from 110 to 200 degrees.
            p.Ring(32, 32, 11, 18, 200, 470).Fill(Palette.White);
            p.Solid(Palette.White, 40, 8, 52, 18, 38, 24);
        });
        ArtLibrary.Sprite("icon/check", 64, 64, p =>
        {
            p.Ball(32, 32, 27, Palette.GreenLight, Palette.GreenDark);
            // Six x, y pairs trace the tick as one concave outline; (30, 32) is the inner elbow
            // and (30, 46) the outer one.
            p.Solid(Palette.White, 16, 32, 24, 24, 30, 32, 44, 16, 52, 24, 30, 46);
        });
        ArtLibrary.Sprite("icon/close", 64, 64, p =>
        {
            p.Line(18, 18, 46, 46, 10).Fill(Palette.White).Outline(Palette.Ink, 3);
            p.Line(46, 18, 18, 46, 10).Fill(Palette.White).Outline(Palette.Ink, 3);
        });
        ArtLibrary.Sprite("icon/plus", 64, 64, p =>
        {
            p.Ball(32, 32, 26, Palette.GreenLight, Palette.GreenDark);
            // The two white bars have no outline, so they merge into one plus where they overlap.
            // Both are centred on 32: 27 + 5 and 16 + 16.
            p.Rect(27, 16, 10, 32, 4).Fill(Palette.White);
            p.Rect(16, 27, 32, 10, 4).Fill(Palette.White);
        });
        ArtLibrary.Sprite("icon/sound", 64, 64, p =>
        {
            p.Solid(Palette.Cream, 10, 24, 22, 24, 36, 12, 36, 52, 22, 40, 10, 40);
            // Both sound waves are centred on the speaker's mouth at (36, 32) and open 50 degrees
            // either side of straight right. The outer one ends at x 60, inside the canvas.
            p.Ring(36, 32, 10, 15, -50, 50).Fill(Palette.Cream);
            p.Ring(36, 32, 19, 24, -50, 50).Fill(Palette.Cream);
        });
        ArtLibrary.Sprite("icon/music", 64, 64, p =>
        {
            p.Ellipse(20, 48, 10, 8).Fill(Palette.Cream).Outline(Palette.Ink, 3);
            p.Ellipse(46, 42, 10, 8).Fill(Palette.Cream).Outline(Palette.Ink, 3);
            p.Rect(26, 12, 6, 36).Fill(Palette.Cream).Outline(Palette.Ink, 2);
            p.Rect(52, 8, 6, 34).Fill(Palette.Cream).Outline(Palette.Ink, 2);
            // The beam is drawn after the stems to hide their top ends. It spans x 26 to 58, from
            // the left edge of one stem to the right edge of the other.
            p.Solid(Palette.Cream, 26, 12, 58, 6, 58, 16, 26, 22);
        });
        ArtLibrary.Sprite("icon/arrow_up", 64, 64, p => UiArt.UpArrow(p, 32, 32, 50, Palette.GreenLight));
    }

    /// <summary>
    /// Builds the coin from stacked discs; each measure is a fraction of r except the outline,
    /// which has only two widths.
    /// </summary>
    public static void Coin(Pen p, float cx, float cy, float r)
    {
        // Below radius 20 the outline drops from 4 to 2.4 pixels, so that it does not swallow a
        // small coin.
        float o = Palette.Outline * (r >= 20 ? 1 : 0.6f);
        // The same disc shifted down by 0.12 r shows below the face as the coin's thickness, 4.8
        // pixels at r = 40.
        p.Circle(cx, cy + r * 0.12f, r).Fill(Palette.GoldDark).Outline(Palette.Ink, o);
        p.Circle(cx, cy, r).Gradient(Palette.GoldLight, Palette.Gold).Outline(Palette.Ink, o);
        p.Circle(cx, cy, r * 0.7f).Fill(Palette.GoldDark.WithAlpha(0.35f));
        // The tops of this disc and the darker one beneath coincide (0.66 + 0.04 = 0.7), so the
        // dark one shows as a crescent, widest at the bottom: 3.2 pixels at r = 40. Its gradient
        // runs opposite to the face's.
        p.Circle(cx, cy - r * 0.04f, r * 0.66f).Gradient(Palette.Gold, Palette.GoldLight);
        // A sprout stamped on the face.
        p.Rect(cx - r * 0.07f, cy - r * 0.15f, r * 0.14f, r * 0.5f, r * 0.05f).Fill(Palette.GoldDark);
        // Each leaf's offset from cx equals its horizontal radius, so both leaves just touch the
        // stem's centre line.
        p.Ellipse(cx - r * 0.22f, cy - r * 0.2f, r * 0.22f, r * 0.12f).Fill(Palette.GoldDark);
        p.Ellipse(cx + r * 0.22f, cy - r * 0.28f, r * 0.22f, r * 0.12f).Fill(Palette.GoldDark);
        p.Ellipse(cx - r * 0.35f, cy - r * 0.5f, r * 0.2f, r * 0.12f).Fill(Palette.Highlight);
    }

    /// <summary>The earning layer's sats: an orange coin with a lightning bolt, unlike the farm's gold coin.</summary>
    public static void Sats(Pen p, float cx, float cy, float r)
    {
        float o = Palette.Outline * (r >= 20 ? 1 : 0.6f);
        p.Circle(cx, cy + r * 0.12f, r).Fill(Palette.OrangeDark).Outline(Palette.Ink, o);
        p.Circle(cx, cy, r).Gradient(Palette.OrangeLight, Palette.Orange).Outline(Palette.Ink, o);
        p.Circle(cx, cy, r * 0.72f).Fill(Palette.OrangeDark.WithAlpha(0.45f));
        // Uses PolyXY rather than Solid because Solid fixes the outline at full width; here it is
        // 0.6 of the coin's own outline, 2.4 pixels at r = 40.
        p.PolyXY(
                cx + r * 0.12f, cy - r * 0.62f, cx - r * 0.34f, cy + r * 0.08f, cx - r * 0.02f, cy + r * 0.08f,
                cx - r * 0.14f, cy + r * 0.62f, cx + r * 0.34f, cy - r * 0.1f, cx + r * 0.02f, cy - r * 0.1f)
            .Fill(Palette.Cream).Outline(Palette.Ink, o * 0.6f);
        p.Ellipse(cx - r * 0.38f, cy - r * 0.5f, r * 0.18f, r * 0.1f).Fill(Palette.Highlight);
    }

    /// <summary>
    /// The sack reaches from 0.95 s above the centre to 0.82 s below, and its shadow ends a full s
    /// below: y 90 for the icon's centre 50 and size 40.
    /// </summary>
    public static void SeedBag(Pen p, float cx, float cy, float s)
    {
        // Burlap sack tied at the neck, a green seed on the front.
        p.GroundShadow(cx, cy + s * 0.88f, s * 0.7f, s * 0.12f);
        // The gathered top goes first, since the body and then the red tie must cover its lower
        // edge.
        p.Solid(Palette.BurlapDark,
            cx - s * 0.32f, cy - s * 0.5f, cx + s * 0.32f, cy - s * 0.5f,
            cx + s * 0.5f, cy - s * 0.78f, cx + s * 0.2f, cy - s * 0.95f,
            cx, cy - s * 0.72f, cx - s * 0.2f, cy - s * 0.95f, cx - s * 0.5f, cy - s * 0.78f);
        p.PolyXY(
                cx - s * 0.3f, cy - s * 0.48f, cx + s * 0.3f, cy - s * 0.48f,
                cx + s * 0.68f, cy + s * 0.1f, cx + s * 0.72f, cy + s * 0.55f,
                cx + s * 0.5f, cy + s * 0.82f, cx - s * 0.5f, cy + s * 0.82f,
                cx - s * 0.72f, cy + s * 0.55f, cx - s * 0.68f, cy + s * 0.1f)
            .Gradient(Palette.Burlap, Palette.BurlapDark).Outline(Palette.Ink, Palette.Outline);
        // The tie spans 0.56 s to 0.40 s above the centre, hiding the seam between the gathered
        // top (0.50 s) and the body (0.48 s).
        p.Rect(cx - s * 0.36f, cy - s * 0.56f, s * 0.72f, s * 0.16f, s * 0.08f).Fill(Palette.RedDark)
            .Outline(Palette.Ink, Palette.Outline * 0.75f);
        p.Ellipse(cx, cy + s * 0.25f, s * 0.2f, s * 0.28f).Gradient(Palette.LeafLight, Palette.LeafDark)
            .Outline(Palette.Ink, Palette.Outline * 0.75f);
        p.Line(cx, cy + s * 0.05f, cx, cy + s * 0.45f, s * 0.05f).Fill(Palette.LeafDark);
        p.Ellipse(cx - s * 0.35f, cy - s * 0.05f, s * 0.1f, s * 0.2f).Fill(Palette.Highlight);
    }

    public static void Diamond(Pen p, float cx, float cy, float s)
    {
        float o = Palette.Outline;
        // Three heights shape the gem: flat top, widest line and lower tip. For centre 50 and size
        // 40 they are 25.2, 41.2 and 81.2.
        float top = cy - s * 0.62f, girdle = cy - s * 0.22f, bottom = cy + s * 0.78f;
        float w = s * 0.95f, tw = s * 0.5f;
        p.Solid(Palette.TealDark, cx - w, girdle, cx + w, girdle, cx, bottom);
        p.PolyXY(cx - tw, top, cx + tw, top, cx + w, girdle, cx - w, girdle)
            .Gradient(Palette.TealLight, Palette.Teal).Outline(Palette.Ink, o);
        // The middle facet is 0.45 w to each side at the widest line, the same as the upper facet
        // below, so the two meet without a step.
        p.PolyXY(cx - w * 0.45f, girdle, cx + w * 0.45f, girdle, cx, bottom).Fill(Palette.Teal);
        p.PolyXY(cx - tw * 0.4f, top, cx + tw * 0.4f, top, cx + w * 0.45f, girdle, cx - w * 0.45f, girdle)
            .Fill(Palette.Lighter(Palette.TealLight, 0.3f));
        p.Line(cx - w, girdle, cx + w, girdle, 2.5f).Fill(Palette.Ink);
        // The middle facet has painted over part of the lower outline, so it is drawn again here;
        // the clear fill leaves the facets visible.
        p.PolyXY(cx - w, girdle, cx + w, girdle, cx, bottom).Fill(Color.Clear).Outline(Palette.Ink, o);
        p.Star(cx - s * 0.45f, top + s * 0.12f, s * 0.2f, s * 0.05f, 4, 0).Fill(Palette.White);
    }

    /// <summary>The card box: a purple chest with gold trim and a star lock; open, it glows and cards fly out.</summary>
    public static void Box(Pen p, float cx, float cy, float s, bool open)
    {
        float o = Palette.Outline;
        // The chest body is wider than s: for s = 52 it is 88.4 by 49.4.
        float w = s * 1.7f, h = s * 0.95f;
        // x and y are the top left corner of the body, not of the whole picture. Lid, cards and
        // glow are placed upwards from y, so moving y moves everything together.
        float x = cx - w / 2, y = cy - h / 2 + s * 0.2f;
        p.GroundShadow(cx, y + h + 2, w * 0.55f, s * 0.12f);
        // These shapes must precede the body, which then hides the lower part of the glow and
        // makes the cards seem to come from inside.
        if (open)
        {
            // Inside of the lid standing up behind the chest, the glow, and two cards flying out.
            p.PolyXY(x + w * 0.04f, y - s * 0.02f, x - w * 0.02f, y - s * 0.62f, x + w * 1.02f, y - s * 0.62f, x + w * 0.96f, y - s * 0.02f)
                .Gradient(Palette.PurpleDark, Palette.Purple).Outline(Palette.Ink, o);
            p.Rect(x - w * 0.02f, y - s * 0.7f, w * 1.04f, s * 0.14f, s * 0.06f).Fill(Palette.Gold).Outline(Palette.Ink, o * 0.75f);
            p.Circle(cx, y - s * 0.2f, s * 0.62f).Fill(Palette.GoldLight.WithAlpha(0.55f));
            // The pivot is the card's own centre (-0.52 + 0.2 = -0.32 across, -0.62 + 0.27 = -0.35
            // down), so the card tilts without moving. The blue card follows the same rule; keep
            // pivot and rectangle in step.
            p.Rect(cx - s * 0.52f, y - s * 0.62f, s * 0.4f, s * 0.54f, s * 0.07f).Gradient(Palette.Cream, Palette.Parchment)
                .Outline(Palette.Ink, o * 0.75f).Rotate(-18, new System.Numerics.Vector2(cx - s * 0.32f, y - s * 0.35f));
            p.Rect(cx + s * 0.1f, y - s * 0.72f, s * 0.4f, s * 0.54f, s * 0.07f).Gradient(Palette.BlueLight, Palette.Blue)
                .Outline(Palette.Ink, o * 0.75f).Rotate(14, new System.Numerics.Vector2(cx + s * 0.3f, y - s * 0.45f));
            // Placed at the blue card's pivot, so it stays centred on the card though it is not
            // rotated itself.
            p.Star(cx + s * 0.3f, y - s * 0.45f, s * 0.12f, s * 0.05f).Fill(Palette.Gold);
            p.Star(cx, y - s * 0.08f, s * 0.3f, s * 0.08f, 4, 0).Fill(Palette.White);
        }
        // Body with gold corner bands.
        p.Rect(x, y, w, h, s * 0.12f).Gradient(Palette.Purple, Palette.PurpleDark).Outline(Palette.Ink, o);
        p.Rect(x + w * 0.1f, y, w * 0.1f, h).Fill(Palette.Gold).Outline(Palette.Ink, o * 0.5f);
        p.Rect(x + w * 0.8f, y, w * 0.1f, h).Fill(Palette.Gold).Outline(Palette.Ink, o * 0.5f);
        // The gold bands run the full height and cover the body's edge, so the outline is repeated
        // over them with a clear fill.
        p.Rect(x, y, w, h, s * 0.12f).Fill(Color.Clear).Outline(Palette.Ink, o);
        // The closed lid is drawn after the body and overlaps its top by 0.1 s. Its bands use the
        // same x and width as the body's, so the gold looks continuous.
        if (!open)
        {
            // Rounded lid.
            p.Rect(x - s * 0.04f, y - s * 0.5f, w + s * 0.08f, s * 0.6f, s * 0.28f).Gradient(Palette.PurpleLight, Palette.Purple)
                .Outline(Palette.Ink, o);
            p.Rect(x + w * 0.1f, y - s * 0.47f, w * 0.1f, s * 0.55f).Fill(Palette.GoldLight).Outline(Palette.Ink, o * 0.5f);
            p.Rect(x + w * 0.8f, y - s * 0.47f, w * 0.1f, s * 0.55f).Fill(Palette.GoldLight).Outline(Palette.Ink, o * 0.5f);
            p.Rect(x + w * 0.25f, y - s * 0.42f, w * 0.5f, s * 0.12f, s * 0.06f).Fill(Palette.Highlight);
            p.Rect(x - s * 0.04f, y - s * 0.02f, w + s * 0.08f, s * 0.12f, s * 0.05f).Fill(Palette.GoldDark).Outline(Palette.Ink, o * 0.75f);
        }
        // Star lock plate.
        p.Rect(cx - s * 0.22f, y - s * 0.1f, s * 0.44f, s * 0.46f, s * 0.1f).Gradient(Palette.GoldLight, Palette.GoldDark)
            .Outline(Palette.Ink, o);
        // With the palette outline at 4 this gives 2; the 1.5 floor only takes effect if that
        // outline falls below 3.
        p.Star(cx, y + s * 0.13f, s * 0.15f, s * 0.07f).Fill(Palette.White).Outline(Palette.Ink, MathF.Max(1.5f, o * 0.5f));
    }

    public static void Cards(Pen p, float cx, float cy, float s)
    {
        // One pivot below both cards makes them fan out like a held hand. The star needs the front
        // card's angle and this same pivot to stay in place on it.
        var pivot = new System.Numerics.Vector2(cx, cy + s);
        p.Rect(cx - s * 0.45f, cy - s * 0.7f, s * 0.9f, s * 1.3f, s * 0.14f).Gradient(Palette.BlueLight, Palette.Blue)
            .Outline(Palette.Ink, Palette.Outline).Rotate(-16, pivot);
        p.Rect(cx - s * 0.45f, cy - s * 0.75f, s * 0.9f, s * 1.3f, s * 0.14f).Gradient(Palette.Cream, Palette.Parchment)
            .Outline(Palette.Ink, Palette.Outline).Rotate(10, pivot);
        p.Star(cx + s * 0.12f, cy - s * 0.08f, s * 0.3f, s * 0.13f).Fill(Palette.Gold).Outline(Palette.Ink, 2.5f)
            .Rotate(10, pivot);
    }

    public static void Gift(Pen p, float cx, float cy, float s)
    {
        float o = Palette.Outline;
        p.Rect(cx - s * 0.75f, cy - s * 0.2f, s * 1.5f, s * 0.95f, s * 0.1f).Gradient(Palette.RedLight, Palette.Red)
            .Outline(Palette.Ink, o);
        p.Rect(cx - s * 0.88f, cy - s * 0.5f, s * 1.76f, s * 0.36f, s * 0.1f).Gradient(Palette.RedLight, Palette.RedDark)
            .Outline(Palette.Ink, o);
        // Drawn over box and lid: 1.25 s long from the lid's top at -0.5 s to the box's bottom at
        // 0.75 s.
        p.Rect(cx - s * 0.14f, cy - s * 0.5f, s * 0.28f, s * 1.25f).Fill(Palette.Gold).Outline(Palette.Ink, o * 0.6f);
        p.Blob(cx - s * 0.35f, cy - s * 0.68f, s * 0.3f, s * 0.18f, Palette.GoldLight, Palette.Gold);
        p.Blob(cx + s * 0.35f, cy - s * 0.68f, s * 0.3f, s * 0.18f, Palette.GoldLight, Palette.Gold);
        // The knot comes last to cover the gap of 0.1 s between the two bow loops.
        p.Ball(cx, cy - s * 0.6f, s * 0.13f, Palette.GoldLight, Palette.GoldDark);
    }

    public static void Video(Pen p, float cx, float cy, float s)
    {
        p.Rect(cx - s * 0.9f, cy - s * 0.62f, s * 1.8f, s * 1.24f, s * 0.3f).Gradient(Palette.OrangeLight, Palette.OrangeDark)
            .Outline(Palette.Ink, Palette.Outline);
        // The tip lies farther from cx than the back edge, 0.42 s against 0.28 s, which keeps the
        // triangle's centre of mass within 0.05 s of cx.
        p.Solid(Palette.White, cx - s * 0.28f, cy - s * 0.38f, cx + s * 0.42f, cy, cx - s * 0.28f, cy + s * 0.38f);
        p.Rect(cx - s * 0.75f, cy - s * 0.52f, s * 1.5f, s * 0.2f, s * 0.1f).Fill(Palette.Highlight);
    }

    public static void Shop(Pen p, float cx, float cy, float s)
    {
        float o = Palette.Outline;
        // Market stall: striped awning over a wooden counter.
        p.Rect(cx - s * 0.8f, cy - s * 0.1f, s * 1.6f, s * 0.85f, s * 0.08f).Gradient(Palette.WoodLight, Palette.Wood)
            .Outline(Palette.Ink, o);
        p.Rect(cx - s * 0.25f, cy + s * 0.2f, s * 0.5f, s * 0.55f, s * 0.06f).Fill(Palette.WoodDark).Outline(Palette.Ink, o * 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // Four stripes of 0.45 s fill the awning's 1.8 s exactly, from -0.9 s to 0.9 s.
            // Changing the count means changing the width too.
            float x0 = cx - s * 0.9f + i * s * 0.45f;
            p.PolyXY(x0, cy - s * 0.72f, x0 + s * 0.45f, cy - s * 0.72f, x0 + s * 0.45f, cy - s * 0.15f, x0, cy - s * 0.15f)
                .Fill(i % 2 == 0 ? Palette.Red : Palette.Cream);
            // An ellipse as wide as its stripe, centred on the stripe's lower edge, gives the
            // awning a scalloped hem in the same colour.
            p.Ellipse(x0 + s * 0.225f, cy - s * 0.15f, s * 0.225f, s * 0.14f).Fill(i % 2 == 0 ? Palette.Red : Palette.Cream)
                .Outline(Palette.Ink, o * 0.6f);
        }
        p.Rect(cx - s * 0.9f, cy - s * 0.82f, s * 1.8f, s * 0.2f, s * 0.08f).Fill(Palette.RedDark).Outline(Palette.Ink, o);
        // The stripes carry no outline of their own, so one clear rectangle frames them all.
        p.PolyXY(cx - s * 0.9f, cy - s * 0.72f, cx + s * 0.9f, cy - s * 0.72f, cx + s * 0.9f, cy - s * 0.15f, cx - s * 0.9f, cy - s * 0.15f).Fill(Color.Clear)
            .Outline(Palette.Ink, o);
    }

    public static void Gear(Pen p, float cx, float cy, float s)
    {
        int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            // Each tooth is drawn at the top and turned about the gear's centre, 45 degrees apart.
            // It starts 0.58 s from the centre, so the disc of radius 0.7 s drawn next hides its
            // root and leaves 0.28 s showing.
            p.Rect(cx - s * 0.16f, cy - s * 0.98f, s * 0.32f, s * 0.4f, s * 0.06f).Fill(Palette.GrayDark)
                .Outline(Palette.Ink, 3).Rotate(a, new System.Numerics.Vector2(cx, cy));
        }
        p.Ball(cx, cy, s * 0.7f, Palette.GrayLight, Palette.Gray);
        p.Circle(cx, cy, s * 0.28f).Fill(Palette.WoodDark).Outline(Palette.Ink, Palette.Outline);
    }

    public static void Padlock(Pen p, float cx, float cy, float s)
    {
        // Size 20 still gets the full outline, which is the size the card lock cover uses;
        // anything smaller gets 2.8 pixels.
        float o = Palette.Outline * (s >= 20 ? 1 : 0.7f);
        // Angles 180 to 360 give the upper half of the ring, the shackle's arch.
        p.Ring(cx, cy - s * 0.3f, s * 0.34f, s * 0.56f, 180, 360).Fill(Palette.GrayLight).Outline(Palette.Ink, o);
        // These short legs bridge the arch's ends at -0.3 s and the body's top at -0.2 s. The body
        // is drawn afterwards and hides their lower ends.
        p.Rect(cx - s * 0.56f, cy - s * 0.35f, s * 0.12f, s * 0.2f).Fill(Palette.GrayLight);
        p.Rect(cx + s * 0.44f, cy - s * 0.35f, s * 0.12f, s * 0.2f).Fill(Palette.GrayLight);
        p.Rect(cx - s * 0.8f, cy - s * 0.2f, s * 1.6f, s * 1.1f, s * 0.22f).Gradient(Palette.GoldLight, Palette.GoldDark)
            .Outline(Palette.Ink, o);
        p.Circle(cx, cy + s * 0.22f, s * 0.16f).Fill(Palette.Ink);
        // The slot starts inside the round hole, and both are plain ink, so they read as one
        // keyhole.
        p.Rect(cx - s * 0.06f, cy + s * 0.25f, s * 0.12f, s * 0.32f, s * 0.04f).Fill(Palette.Ink);
        p.Rect(cx - s * 0.65f, cy - s * 0.12f, s * 1.3f, s * 0.18f, s * 0.08f).Fill(Palette.Highlight);
    }

    /// <summary>
    /// Here s is half the height: size 28 about centre 32 spans y 4 to 60. Solid keeps the outline
    /// at full palette width whatever the size.
    /// </summary>
    public static void Bolt(Pen p, float cx, float cy, float s)
    {
        p.Solid(Palette.GoldLight,
            cx + s * 0.2f, cy - s, cx - s * 0.55f, cy + s * 0.15f, cx - s * 0.02f, cy + s * 0.15f,
            cx - s * 0.25f, cy + s, cx + s * 0.6f, cy - s * 0.2f, cx + s * 0.05f, cy - s * 0.2f);
    }
}
