/*
 * Registers the drawing recipes for outdoor props, the truck, the tutorial hand and the card box
 * with ArtLibrary: each has a name, a canvas size, a callback that draws on a Pen and, for some,
 * an anchor given as a fraction of the canvas. Nothing is registered until Register runs. Y grows
 * downwards and later shapes paint over earlier ones, so statement order is layer order. Post and
 * Flower hold repeated shapes, while Truck works in its own 340-wide design space and can be drawn
 * at other sizes.
 */
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Farm decor, the truck, the tutorial hand and the big card box.</summary>
internal static class PropArt
{
    /// <summary>
    /// Bottom centre of the canvas, so a prop is placed by the point where it meets the ground.
    /// </summary>
    private static readonly Vector2 Foot = new(0.5f, 1f);

    public static void Register()
    {
        // Captured by the callbacks below; Post, Truck and Hand read Palette.Outline for
        // themselves.
        float o = Palette.Outline;

        ArtLibrary.Sprite("decor/fence", 256, 96, p =>
        {
            p.GroundShadow(128, 90, 124, 6);
            p.Rect(6, 30, 244, 16, 6).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, o);
            p.Rect(6, 58, 244, 16, 6).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, o);
            // Posts come after both rails so that they cover them, and run from y 12 to 80, past
            // the rails' span of 30 to 74.
            foreach (float x in new[] { 20f, 128f, 236f })
                Post(p, x, 12, 80);
        }, Foot);
        ArtLibrary.Sprite("decor/fence_v", 48, 256, p =>
        {
            p.Rect(16, 10, 16, 236, 6).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, o);
            foreach (float y in new[] { 24f, 128f, 232f })
                p.Rect(8, y - 12, 32, 24, 8).Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, o);
        }, Foot);

        Flower("decor/flower_red", Palette.Red, Palette.Gold);
        Flower("decor/flower_yellow", Palette.Gold, Palette.OrangeDark);
        Flower("decor/flower_white", Palette.White, Palette.Gold);
        Flower("decor/flower_purple", Palette.PurpleLight, Palette.GoldLight);

        ArtLibrary.Sprite("decor/stone", 96, 64, p =>
        {
            p.GroundShadow(48, 56, 42, 7);
            p.Blob(44, 38, 34, 20, Palette.Stone, Palette.StoneDark);
            p.Blob(70, 46, 16, 11, Palette.Stone, Palette.StoneDark);
            p.Ellipse(36, 28, 14, 5).Fill(Palette.Highlight);
        }, Foot);
        ArtLibrary.Sprite("decor/bush", 160, 120, p =>
        {
            p.GroundShadow(80, 110, 70, 9);
            p.Ball(44, 74, 34, Palette.Leaf, Palette.LeafDark);
            p.Ball(116, 74, 34, Palette.Leaf, Palette.LeafDark);
            // Painted after the two side balls so that the lighter middle one overlaps both and
            // reads as the front.
            p.Ball(80, 56, 42, Palette.LeafLight, Palette.Leaf);
            p.Circle(66, 46, 6).Fill(Palette.Red).Outline(Palette.Ink, 2);
            p.Circle(104, 66, 6).Fill(Palette.Red).Outline(Palette.Ink, 2);
            p.Circle(48, 78, 6).Fill(Palette.Red).Outline(Palette.Ink, 2);
            p.Ellipse(70, 30, 18, 6).Fill(Palette.Highlight);
        }, Foot);
        ArtLibrary.Sprite("decor/tree", 240, 300, p =>
        {
            p.GroundShadow(120, 288, 90, 12);
            // The flared base goes under the straight trunk, and the crown painted later hides the
            // trunk's top at y 170.
            p.Solid(Palette.WoodDark, 104, 290, 108, 170, 132, 170, 138, 290);
            p.Rect(106, 170, 28, 118, 6).Gradient(Palette.Wood, Palette.WoodDark).Outline(Palette.Ink, o);
            p.Ball(70, 150, 56, Palette.Leaf, Palette.LeafDark);
            p.Ball(170, 150, 56, Palette.Leaf, Palette.LeafDark);
            p.Ball(120, 96, 78, Palette.LeafLight, Palette.Leaf);
            foreach (var (x, y) in new[] { (88f, 80f), (150f, 110f), (70f, 150f), (176f, 160f), (124f, 56f), (110f, 140f) })
            {
                p.Ball(x, y, 10, Palette.RedLight, Palette.Red);
                p.Shine(x - 3, y - 4, 3);
            }
            p.Ellipse(96, 44, 30, 10).Fill(Palette.Highlight);
        }, Foot);
        ArtLibrary.Sprite("decor/pond", 320, 200, p =>
        {
            p.Ellipse(160, 108, 150, 84).Fill(Palette.ShadowSoft);
            p.Ellipse(160, 100, 150, 84).Gradient(Palette.Stone, Palette.StoneDark).Outline(Palette.Ink, o);
            // The radii are 18 and 14 smaller than those of the stone ellipse, which leaves that
            // much stone showing as the bank.
            p.Ellipse(160, 100, 132, 70).Gradient(Palette.Water, Palette.WaterDark);
            p.Ellipse(120, 78, 44, 10).Fill(Palette.Highlight);
            p.Ellipse(200, 120, 30, 7).Fill(Palette.Highlight);
            // Lily pad.
            p.Circle(220, 84, 18).Fill(Palette.Leaf).Outline(Palette.Ink, 3);
            // A wedge in the water colour, from the pad's centre to its right edge (220 + 18 =
            // 238), makes the pad look notched.
            p.Solid(Palette.WaterDark, 220, 84, 238, 78, 238, 90);
            p.Circle(214, 78, 5).Fill(Palette.RedLight);
        });
        ArtLibrary.Sprite("decor/barn", 360, 320, p =>
        {
            p.GroundShadow(180, 308, 160, 12);
            p.Rect(40, 130, 280, 176, 10).Gradient(Palette.Red, Palette.RedDark).Outline(Palette.Ink, o);
            for (int i = 0; i < 6; i++)
                p.Line(60 + i * 48, 140, 60 + i * 48, 300, 3).Fill(Palette.RedDark);
            // The roof trim is one chevron: three outer points, then three inner ones in reverse
            // order. The dark gable on the next line reuses the inner points, so change both
            // together or a gap opens.
            p.Solid(Palette.Cream, 20, 140, 180, 20, 340, 140, 316, 152, 180, 48, 44, 152);
            p.Solid(Palette.WoodDark, 44, 152, 180, 48, 316, 152);
            p.Rect(130, 200, 100, 106, 8).Fill(Palette.Cream).Outline(Palette.Ink, o);
            // Inset by 10 from the frame at the sides and top, but ending at the same y of 306;
            // the two braces run between this panel's corners.
            p.Rect(140, 210, 80, 96).Fill(Palette.RedDark);
            p.Line(140, 210, 220, 306, 8).Fill(Palette.Cream);
            p.Line(220, 210, 140, 306, 8).Fill(Palette.Cream);
            p.Circle(180, 110, 24).Fill(Palette.Cream).Outline(Palette.Ink, o);
            p.Circle(180, 110, 14).Fill(Palette.WoodDark);
        }, Foot);
        ArtLibrary.Sprite("decor/mushroom", 64, 64, p =>
        {
            p.GroundShadow(32, 60, 22, 4);
            p.Rect(24, 30, 16, 28, 6).Fill(Palette.Cream).Outline(Palette.Ink, 3);
            p.PolyXY(6, 34, 14, 14, 32, 6, 50, 14, 58, 34).Gradient(Palette.RedLight, Palette.Red).Outline(Palette.Ink, 3);
            p.Circle(22, 22, 4).Fill(Palette.White);
            p.Circle(40, 18, 5).Fill(Palette.White);
            p.Circle(46, 28, 3).Fill(Palette.White);
        }, Foot);
        ArtLibrary.Sprite("decor/hay", 140, 110, p =>
        {
            p.GroundShadow(70, 102, 62, 8);
            p.Rect(10, 20, 120, 82, 26).Gradient(Palette.GoldLight, Palette.GoldDark).Outline(Palette.Ink, o);
            p.Rect(10, 44, 120, 8).Fill(Palette.WoodDark);
            p.Rect(10, 72, 120, 8).Fill(Palette.WoodDark);
            for (int i = 0; i < 8; i++)
                p.Line(22 + i * 14, 26, 18 + i * 14, 40, 2).Fill(Palette.GoldDark);
        }, Foot);

        // Width 340 gives scale 1, so the design is only shifted right by 10, which centres it in
        // the 360 canvas. Both truck sprites share size and anchor, so swapping them does not move
        // the body.
        ArtLibrary.Sprite("truck", 360, 240, p => Truck(p, 180, 130, 340, loaded: true), Foot);
        ArtLibrary.Sprite("truck/idle", 360, 240, p => Truck(p, 180, 130, 340, loaded: false), Foot);
        // The anchor is the pointing spot: 0.24 * 160 = 38.4 and 0.16 * 190 = 30.4, which match
        // the tilted fingertip. Moving the finger in Hand means working these out again.
        ArtLibrary.Sprite("hand", 160, 190, Hand, new Vector2(0.24f, 0.16f));

        ArtLibrary.Sprite("box/closed", 320, 320, p => IconArt.Box(p, 160, 180, 120, open: false));
        ArtLibrary.Sprite("box/open", 320, 320, p => IconArt.Box(p, 160, 190, 120, open: true));
        // Uses the same canvas size and default anchor as box/closed, so the two line up when
        // drawn at one position. The lid's shape is written out here and has to follow changes to
        // the closed box by hand.
        ArtLibrary.Sprite("box/lid", 320, 320, p =>
        {
            // The closed chest's lid alone, for lifting it off in the box dialog.
            p.Rect(52, 118, 216, 72, 34).Gradient(Palette.PurpleLight, Palette.Purple).Outline(Palette.Ink, o);
            p.Rect(80, 122, 20, 66).Fill(Palette.GoldLight).Outline(Palette.Ink, o * 0.5f);
            p.Rect(220, 122, 20, 66).Fill(Palette.GoldLight).Outline(Palette.Ink, o * 0.5f);
            p.Rect(110, 128, 100, 14, 7).Fill(Palette.Highlight);
            p.Rect(52, 176, 216, 14, 6).Fill(Palette.GoldDark).Outline(Palette.Ink, o * 0.75f);
        });
    }

    /// <summary>
    /// Draws a picket 18 wide centred on x. The tip is at top and the shoulders sit 8 lower, so a
    /// top of 12 puts them at 20.
    /// </summary>
    private static void Post(Pen p, float x, float top, float bottom)
    {
        p.PolyXY(x - 9, bottom, x - 9, top + 8, x, top, x + 9, top + 8, x + 9, bottom)
            .Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, Palette.Outline);
    }

    /// <summary>
    /// Registers one flower; petal and heart are captured by the callback, so the kinds differ only
    /// in name and colours.
    /// </summary>
    private static void Flower(string name, Color petal, Color heart)
    {
        ArtLibrary.Sprite(name, 64, 80, p =>
        {
            p.GroundShadow(32, 76, 18, 4);
            p.Line(32, 76, 32, 34, 5).Fill(Palette.Stem);
            p.Leaf(32, 64, 20, 10, -150, Palette.Leaf, Palette.LeafDark);
            p.Leaf(32, 58, 20, 10, -30, Palette.Leaf, Palette.LeafDark);
            for (int k = 0; k < 5; k++)
            {
                // Petals sit 72 degrees apart, and -90 turns the first straight up because y grows
                // downwards: k = 0 gives the centre (32, 17), k = 1 about (42.5, 24.6).
                float a = (k * 72 - 90) * MathF.PI / 180;
                p.Circle(32 + 11 * MathF.Cos(a), 28 + 11 * MathF.Sin(a), 9).Fill(petal).Outline(Palette.Ink, 2.5f);
            }
            p.Circle(32, 28, 7).Fill(heart).Outline(Palette.Ink, 2.5f);
        }, new Vector2(0.5f, 1f));
    }

    /// <summary>The farm truck facing left; (cx, cy) the centre of the body, w the overall width.</summary>
    public static void Truck(Pen p, float cx, float cy, float w, bool loaded)
    {
        // The shapes are laid out in a design 340 wide with its centre at (170, 130); w = 170, for
        // example, gives s = 0.5.
        float s = w / 340f;
        // Line width does not follow the scale; it drops once, to 60 percent, when the truck is
        // under half size.
        float o = Palette.Outline * (s >= 0.5f ? 1 : 0.6f);
        // X and Y map design points to the canvas, while lengths and radii are only multiplied by
        // s, since they must not be shifted.
        float X(float v) => cx + (v - 170) * s;
        float Y(float v) => cy + (v - 130) * s;
        p.GroundShadow(X(170), Y(222), 160 * s, 12 * s);
        // The load is painted before the bed, whose top edge at Y(110) hides the lowest 6 units of
        // the crates so that they seem to sit inside.
        if (loaded)
        {
            // Crates and produce heaped in the bed.
            p.Ball(X(190), Y(92), 26 * s, Palette.PumpkinOrange, Palette.OrangeDark);
            p.Ball(X(240), Y(86), 30 * s, Palette.WatermelonGreen, Palette.LeafDark);
            p.Ball(X(290), Y(94), 24 * s, Palette.TomatoRed, Palette.RedDark);
            p.Rect(X(160), Y(76), 60 * s, 40 * s, 6 * s).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, o);
            p.Rect(X(250), Y(70), 64 * s, 46 * s, 6 * s).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, o);
            p.Ball(X(215), Y(68), 18 * s, Palette.CornYellow, Palette.GoldDark);
        }
        // Bed.
        p.Rect(X(140), Y(110), 190 * s, 70 * s, 10 * s).Gradient(Palette.Wood, Palette.WoodDark).Outline(Palette.Ink, o);
        p.Line(X(150), Y(140), X(320), Y(140), 3 * s).Fill(Palette.WoodDark);
        // Cab.
        p.PolyXY(X(20), Y(180), X(20), Y(120), X(50), Y(110), X(70), Y(54), X(150), Y(54), X(150), Y(180))
            .Gradient(Palette.BlueLight, Palette.Blue).Outline(Palette.Ink, o);
        p.PolyXY(X(80), Y(66), X(138), Y(66), X(138), Y(110), X(64), Y(110)).Gradient(Palette.SkyBottom, Palette.SkyTop)
            .Outline(Palette.Ink, o * 0.75f);
        p.Rect(X(14), Y(166), 146 * s, 22 * s, 8 * s).Fill(Palette.BlueDark).Outline(Palette.Ink, o);
        p.Circle(X(26), Y(136), 9 * s).Fill(Palette.GoldLight).Outline(Palette.Ink, o * 0.6f);
        p.Rect(X(84), Y(70), 30 * s, 10 * s, 5 * s).Fill(Palette.Highlight);
        // Wheels.
        foreach (float wx in new[] { 70f, 270f })
        {
            p.Circle(X(wx), Y(190), 32 * s).Fill(Palette.Ink);
            p.Circle(X(wx), Y(190), 30 * s).Fill(Palette.InkSoft).Outline(Palette.Ink, o);
            p.Circle(X(wx), Y(190), 13 * s).Fill(Palette.GrayLight).Outline(Palette.Ink, o * 0.6f);
        }
    }

    private static void Hand(Pen p)
    {
        // A cartoon hand pointing up, tilted to the left; the fingertip is at about (38, 30) after the tilt.
        var skin = Palette.Cream;
        var shade = Palette.ParchmentDark;
        var pivot = new Vector2(86, 96);
        const float tilt = -20;
        float O = Palette.Outline;
        // Takes the coordinates of an upright hand and turns each piece about the same pivot, so
        // the hand tilts as one. A piece with another angle or pivot would drift out of place.
        void Part(float x, float y, float w, float h, float r, Color top, Color bottom) =>
            p.Rect(x, y, w, h, r).Gradient(top, bottom).Outline(Palette.Ink, O).Rotate(tilt, pivot);
        p.Rect(44, 76, 84, 74, 30).Fill(Palette.ShadowSoft).Rotate(tilt, pivot + new Vector2(8, 8));
        // Cuff.
        Part(52, 140, 76, 34, 12, Palette.BlueLight, Palette.Blue);
        // Palm with the folded fingers.
        Part(44, 70, 84, 80, 30, skin, shade);
        Part(78, 66, 26, 34, 13, skin, shade);
        Part(100, 72, 26, 32, 13, skin, shade);
        // Index finger.
        Part(48, 8, 30, 90, 15, Palette.White, skin);
        // Thumb across the palm.
        Part(28, 92, 56, 28, 14, skin, shade);
        // Needs no gradient or outline, so it bypasses Part, but it must repeat the same tilt and
        // pivot to stay on the index finger.
        p.Rect(55, 18, 9, 34, 4.5f).Fill(Palette.Highlight).Rotate(tilt, pivot);
    }
}
