/*
 * Registers eleven shop offer sprites of 128 by 128 pixels, each as a callback that paints on a
 * Pen. Register is the entry point; Drop, Seed and Wheel hold the motifs that are drawn more than
 * once at different sizes or tilts. Coordinates are pixels with y growing downward, so a leaf
 * angle of -90 points up. Shapes join the recipe in call order and later ones cover earlier ones,
 * so the order of statements inside a callback is part of the picture.
 */
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Pictures of the seed and diamond shop offers, one per offer, so no two slots look alike.</summary>
internal static class OfferArt
{
    public static void Register()
    {
        ArtLibrary.Sprite("offer/fertiliser", 128, 128, p =>
        {
            IconArt.SeedBag(p, 64, 66, 50);
            // Both leaves grow from (64, 40) and come after the bag, so they cover it where they
            // overlap. At -60 degrees the 34 long leaf ends near (81, 11).
            p.Leaf(64, 40, 34, 14, -60, Palette.LeafLight, Palette.LeafDark);
            p.Leaf(64, 40, 30, 12, -120, Palette.Leaf, Palette.LeafDark);
        });
        ArtLibrary.Sprite("offer/water", 128, 128, p => Drop(p, 64, 70, 40, Palette.Water, Palette.WaterDark));
        ArtLibrary.Sprite("offer/seeds", 128, 128, p =>
        {
            p.GroundShadow(64, 110, 50, 8);
            Seed(p, 36, 78, 24, -25);
            Seed(p, 92, 78, 24, 25);
            Seed(p, 64, 46, 26, 0);
        });
        ArtLibrary.Sprite("offer/greenhouse", 128, 128, p =>
        {
            p.GroundShadow(64, 108, 52, 8);
            p.Rect(18, 56, 92, 48, 6).Gradient(Palette.BlueLight, Palette.Blue).Outline(Palette.Ink, Palette.Outline);
            // The roof base at y 60 hides the walls' top edge at 56 and overhangs them by 6 pixels
            // on both sides, so the two shapes have to move together.
            p.Solid(Palette.BlueLight, 12, 60, 64, 18, 116, 60);
            p.Line(44, 60, 44, 104, 4).Fill(Palette.White);
            p.Line(84, 60, 84, 104, 4).Fill(Palette.White);
            p.Leaf(64, 102, 24, 10, -90, Palette.Leaf, Palette.LeafDark);
            p.Shine(34, 70, 5);
        });
        ArtLibrary.Sprite("offer/tractor", 128, 128, p =>
        {
            p.GroundShadow(64, 108, 54, 8);
            p.Rect(20, 50, 60, 36, 6).Gradient(Palette.RedLight, Palette.RedDark).Outline(Palette.Ink, Palette.Outline);
            p.Rect(62, 28, 34, 40, 6).Gradient(Palette.RedLight, Palette.Red).Outline(Palette.Ink, Palette.Outline);
            p.Rect(68, 34, 22, 18, 4).Fill(Palette.BlueLight).Outline(Palette.Ink, 3);
            // Wheels come last to cover the body's lower edge at y 86. They meet the shadow at y
            // 108: 88 + 20 is 108 and 94 + 13 is 107.
            Wheel(p, 84, 88, 20);
            Wheel(p, 32, 94, 13);
        });
        ArtLibrary.Sprite("offer/sprinkler", 128, 128, p =>
        {
            p.GroundShadow(64, 110, 30, 6);
            p.Rect(58, 54, 12, 54, 4).Fill(Palette.StoneDark).Outline(Palette.Ink, 3);
            p.Ring(64, 56, 30, 36, 200, 340).Fill(Palette.Water);
            Drop(p, 28, 44, 12, Palette.Water, Palette.WaterDark);
            Drop(p, 100, 44, 12, Palette.Water, Palette.WaterDark);
            Drop(p, 64, 22, 12, Palette.Water, Palette.WaterDark);
        });
        ArtLibrary.Sprite("offer/barn", 128, 128, p =>
        {
            p.GroundShadow(64, 110, 54, 8);
            p.Rect(22, 54, 84, 52, 4).Gradient(Palette.RedLight, Palette.RedDark).Outline(Palette.Ink, Palette.Outline);
            p.Solid(Palette.WoodDark, 14, 58, 64, 18, 114, 58);
            p.Rect(50, 72, 28, 34, 3).Fill(Palette.Cream).Outline(Palette.Ink, 3);
            // The two braces join opposite corners of the door, (50, 72) to (78, 106), so they
            // depend on the door's rectangle.
            p.Line(50, 72, 78, 106, 4).Fill(Palette.RedDark);
            p.Line(78, 72, 50, 106, 4).Fill(Palette.RedDark);
        });
        ArtLibrary.Sprite("offer/bumper", 128, 128, p =>
        {
            p.GroundShadow(64, 110, 50, 8);
            p.Ellipse(64, 84, 46, 24).Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, Palette.Outline);
            p.Circle(44, 70, 16).Gradient(Palette.TomatoRed, Palette.RedDark).Outline(Palette.Ink, 3);
            p.Circle(82, 70, 16).Gradient(Palette.CabbageGreen, Palette.GreenDark).Outline(Palette.Ink, 3);
            p.Circle(63, 58, 18).Gradient(Palette.PumpkinOrange, Palette.OrangeDark).Outline(Palette.Ink, 3);
            p.Shine(58, 52, 4);
        });
        ArtLibrary.Sprite("offer/rich_soil", 128, 128, p =>
        {
            p.GroundShadow(64, 108, 50, 8);
            p.Ellipse(64, 86, 48, 22).Gradient(Palette.SoilLight, Palette.SoilDark).Outline(Palette.Ink, Palette.Outline);
            p.Leaf(64, 74, 34, 14, -60, Palette.LeafLight, Palette.LeafDark);
            p.Leaf(64, 74, 30, 12, -125, Palette.Leaf, Palette.LeafDark);
            IconArt.Diamond(p, 96, 40, 18);
        });
        ArtLibrary.Sprite("offer/golden_rain", 128, 128, p =>
        {
            Drop(p, 40, 46, 20, Palette.GoldLight, Palette.GoldDark);
            Drop(p, 86, 40, 22, Palette.GoldLight, Palette.GoldDark);
            // The tip, at y 88 - 1.5 * 24 = 52, rises between the upper drops, whose bodies end at
            // x 60 and x 64.
            Drop(p, 62, 88, 24, Palette.GoldLight, Palette.GoldDark);
        });
        ArtLibrary.Sprite("offer/magic", 128, 128, p =>
        {
            p.Line(30, 104, 76, 50, 10).Fill(Palette.PurpleDark).Outline(Palette.Ink, 3);
            // The star covers the wand's end at (76, 50), which is 10 pixels from the star's
            // centre and so within its inner radius of 13.
            p.Star(82, 42, 30, 13).Gradient(Palette.GoldLight, Palette.GoldDark).Outline(Palette.Ink, Palette.Outline);
            p.Star(34, 34, 10, 4).Fill(Palette.PurpleLight);
            p.Star(106, 88, 9, 4).Fill(Palette.PurpleLight);
            p.Shine(76, 34, 4);
        });
    }

    /// <summary>
    /// Builds a drop from a triangle and a circle. It reaches from cy - 1.5r to cy + 1.3r, so the
    /// water offer with cy 70 and r 40 spans y 10 to 122 before its outline.
    /// </summary>
    private static void Drop(Pen p, float cx, float cy, float r, Color light, Color dark)
    {
        p.PolyXY(cx - r * 0.8f, cy - r * 0.1f, cx, cy - r * 1.5f, cx + r * 0.8f, cy - r * 0.1f).Fill(light).Outline(Palette.Ink, Palette.Outline);
        p.Circle(cx, cy + r * 0.3f, r).Gradient(light, dark).Outline(Palette.Ink, Palette.Outline);
        // Over the circle's upper outline, so the tip and the body read as one drop.
        p.PolyXY(cx - r * 0.66f, cy - r * 0.05f, cx, cy - r * 1.3f, cx + r * 0.66f, cy - r * 0.05f).Fill(light);
        p.Shine(cx - r * 0.35f, cy + r * 0.05f, r * 0.18f);
    }

    private static void Seed(Pen p, float cx, float cy, float r, float deg)
    {
        // The ellipse is already in the recipe when Turn rotates it about its own centre. The
        // shine below is not turned, so it stays at the upper left whatever the tilt.
        p.Turn(p.Ellipse(cx, cy, r * 0.7f, r).Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, 3), deg, cx, cy);
        p.Shine(cx - r * 0.2f, cy - r * 0.4f, r * 0.15f);
    }

    private static void Wheel(Pen p, float cx, float cy, float r)
    {
        p.Circle(cx, cy, r).Fill(Palette.InkSoft).Outline(Palette.Ink, Palette.Outline);
        p.Circle(cx, cy, r * 0.45f).Fill(Palette.GoldLight).Outline(Palette.Ink, 3);
    }
}
