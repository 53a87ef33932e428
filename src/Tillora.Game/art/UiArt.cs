/*
 * Draws the sprites of the UI with pen calls and registers each with ArtLibrary under a "ui/..."
 * name, which is how UiKit's widgets find them. Within a drawing later shapes cover earlier ones,
 * so most run from shadow through body to gloss, and reordering the calls changes the picture.
 * Pieces that must resize pass a Border, whose corners keep their size when the sprite is sliced,
 * so rounded corners and end caps have to fit inside it. Register makes the whole set and ends
 * with AppIcon, while BarFill and UpArrow hold shapes drawn from within it.
 */
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Panels, buttons, bars and the other nine-slice pieces of the UI.</summary>
internal static class UiArt
{
    /// <summary>Button colour variants: name, light, base, dark.</summary>
    internal static readonly (string Name, Color Light, Color Mid, Color Dark)[] ButtonColors =
    {
        ("green", Palette.GreenLight, Palette.Green, Palette.GreenDark),
        ("orange", Palette.OrangeLight, Palette.Orange, Palette.OrangeDark),
        ("blue", Palette.BlueLight, Palette.Blue, Palette.BlueDark),
        ("red", Palette.RedLight, Palette.Red, Palette.RedDark),
        ("purple", Palette.PurpleLight, Palette.Purple, Palette.PurpleDark),
        ("gray", Palette.GrayLight, Palette.Gray, Palette.GrayDark),
    };

    /// <summary>
    /// Sizes and coordinates are in each sprite's own pixels, with y growing downwards. Renaming a
    /// sprite here breaks the lookups made by name elsewhere.
    /// </summary>
    public static void Register()
    {
        // Shared outline width, captured by the drawing lambdas below; small details pass their
        // own thinner widths.
        var O = Palette.Outline;

        ArtLibrary.Sprite("ui/white", 8, 8, p => p.Rect(0, 0, 8, 8).Fill(Palette.White));
        ArtLibrary.Sprite("ui/circle", 64, 64, p => p.Circle(32, 32, 31).Fill(Palette.White));
        ArtLibrary.Sprite("ui/shadow", 64, 64, p =>
        {
            // Radii 31, 25, 19, 13 and 7: the faint discs pile up towards the centre, one layer at
            // the rim and five in the middle, which gives a soft edge. Two more passes would make
            // the radius negative.
            for (int i = 0; i < 5; i++)
                p.Circle(32, 32, 31 - i * 6).Fill(new Color(43, 26, 16, 18));
        });
        // One flat colour, so 8 pixels are enough even when UiKit.Backdrop stretches it over the
        // whole screen.
        ArtLibrary.Sprite("ui/backdrop", 8, 8, p => p.Rect(0, 0, 8, 8).Fill(Palette.Hex("#1E140CB0")));

        // Header bar: wooden plank with a lighter top edge; squared top so it can sit at the screen edge.
        ArtLibrary.Sprite("ui/header", 120, 120, p =>
        {
            // The shadow reaches y 120 and the plank ends at 112, so 8 pixels of shadow show below
            // it.
            p.Rect(0, 8, 120, 112, Palette.Radius).Fill(Palette.Shadow);
            // Inset by O / 2 at the left and right, which leaves half an outline width free inside
            // the sprite.
            p.Rect(0 + O / 2, 0, 120 - O, 112, Palette.Radius).Gradient(Palette.WoodLight, Palette.Wood)
                .Outline(Palette.Ink, O);
            p.Rect(10, 8, 100, 22, 10).Fill(Palette.Highlight);
            // The groove lies between the 40-pixel borders, so slicing stretches it with the
            // middle of the plank.
            p.Line(12, 70, 108, 70, 3).Fill(Palette.WoodDark.WithAlpha(0.45f));
        }, border: new Border(40, 40, 40, 40));

        // Dialog window: cream parchment with a wooden rim.
        ArtLibrary.Sprite("ui/panel", 120, 120, p =>
        {
            p.Rect(2, 8, 116, 110, Palette.Radius + 6).Fill(Palette.Shadow);
            // The wood spans 2 to 118 across and 2 to 112 down, the cream 14 to 106 and 14 to 100,
            // which leaves a rim of 12 pixels all round. The corner curve stays within the
            // 48-pixel border as long as Palette.Radius is at most 40.
            p.Rect(2, 2, 116, 110, Palette.Radius + 6).Gradient(Palette.WoodLight, Palette.WoodDark)
                .Outline(Palette.Ink, O);
            p.Rect(14, 14, 92, 86, Palette.Radius - 8).Gradient(Palette.Cream, Palette.Parchment)
                .Outline(Palette.InkSoft, 2);
        }, border: new Border(48, 48, 48, 48));

        ArtLibrary.Sprite("ui/panel_inner", 80, 80, p =>
        {
            // Both rects end at y 78, but the darker one starts 4 pixels higher, so it shows only
            // along the top and the area looks sunken.
            p.Rect(2, 2, 76, 76, Palette.Radius - 6).Fill(Palette.ParchmentDark);
            p.Rect(2, 6, 76, 72, Palette.Radius - 6).Fill(Palette.Parchment);
        }, border: new Border(28, 26, 28, 26));

        ArtLibrary.Sprite("ui/slot", 120, 120, p =>
        {
            p.Rect(4, 8, 112, 108, Palette.Radius).Fill(Palette.ShadowSoft);
            p.Rect(4, 4, 112, 108, Palette.Radius).Gradient(Palette.White, Palette.Cream)
                .Outline(Palette.ParchmentDark, O);
        }, border: new Border(40, 40, 40, 40));

        // Title ribbon with folded tails.
        ArtLibrary.Sprite("ui/ribbon", 240, 96, p =>
        {
            // The last point, at x 18 halfway down the outer edge, cuts the notch of the tail. The
            // right tail mirrors it with x replaced by 240 - x, so change both together.
            p.Solid(Palette.RedDark, 4, 30, 40, 30, 40, 86, 4, 86, 18, 58);
            p.Solid(Palette.RedDark, 236, 30, 200, 30, 200, 86, 236, 86, 222, 58);
            // Drawn after the tails to cover their inner ends: the plate starts at x 24 and the
            // left tail runs to 40.
            p.Plate(24, 6, 192, 70, Palette.RedLight, Palette.Red, 18);
        }, border: new Border(60, 40, 60, 40));

        ArtLibrary.Sprite("ui/banner", 240, 120, p =>
        {
            p.Plate(6, 6, 228, 104, Palette.Cream, Palette.Parchment, Palette.Radius + 8);
            // The strip, y 82 to 96, falls in the bottom 40 pixels kept by the border, so its
            // thickness survives slicing.
            p.Rect(16, 82, 208, 14, 7).Fill(Palette.ParchmentDark);
        }, border: new Border(60, 40, 60, 40));

        ArtLibrary.Sprite("ui/toast", 120, 80, p =>
        {
            p.Rect(4, 8, 112, 68, 30).Fill(Palette.Shadow);
            // The corners end at 4 + 30 = 34, just inside the 36-pixel border.
            p.Rect(4, 4, 112, 68, 30).Fill(Palette.Hex("#3A2516E6")).Outline(Palette.Cream.WithAlpha(0.5f), 2);
        }, border: new Border(36, 36, 36, 36));

        // UiKit.ButtonSprite builds the same names from the lower-cased ButtonColor members, so
        // each member needs an entry in ButtonColors. The colours are fresh variables on each
        // pass, so every lambda keeps its own.
        foreach (var (name, light, mid, dark) in ButtonColors)
        {
            ArtLibrary.Sprite("ui/button/" + name, 120, 110, p =>
            {
                // Raised look: darker base under the face, face gradient, gloss band.
                p.Rect(4, 14, 112, 92, Palette.Radius).Fill(Palette.Shadow);
                p.Rect(4, 10, 112, 90, Palette.Radius).Fill(dark).Outline(Palette.Ink, O);
                // The face ends at y 88 and the base at 100, which leaves a 12-pixel lip below.
                // UiKit.Button makes its label 10 pixels shorter than the button to centre the
                // text higher, nearer the middle of the face.
                p.Rect(4, 4, 112, 84, Palette.Radius).Gradient(light, mid).Outline(Palette.Ink, O);
                p.Rect(14, 12, 92, 22, 11).Fill(Palette.Highlight);
            }, border: new Border(40, 40, 40, 44));
        }

        ArtLibrary.Sprite("ui/button/round", 128, 128, p =>
        {
            p.Circle(64, 70, 56).Fill(Palette.Shadow);
            p.Circle(64, 66, 56).Fill(Palette.WoodDark).Outline(Palette.Ink, O);
            // The face is centred at y 60, not 64, to leave room for the base and shadow;
            // UiKit.IconButton likewise moves its icon up slightly.
            p.Circle(64, 60, 56).Gradient(Palette.WoodLight, Palette.Wood).Outline(Palette.Ink, O);
            p.Circle(64, 60, 44).Gradient(Palette.Cream, Palette.Parchment);
            p.Ellipse(64, 32, 30, 10).Fill(Palette.Highlight);
        });

        ArtLibrary.Sprite("ui/close", 96, 96, p =>
        {
            p.Circle(48, 52, 42).Fill(Palette.Shadow);
            p.Circle(48, 48, 42).Gradient(Palette.RedLight, Palette.Red).Outline(Palette.Ink, O);
            p.Ellipse(48, 24, 24, 9).Fill(Palette.Highlight);
            p.Line(32, 32, 64, 64, 12).Fill(Palette.White).Outline(Palette.Ink, 3);
            p.Line(64, 32, 32, 64, 12).Fill(Palette.White).Outline(Palette.Ink, 3);
        });

        ArtLibrary.Sprite("ui/badge", 64, 64, p =>
        {
            // Radius 28 in a half-size of 32 leaves 4 pixels around the disc for the white
            // outline.
            p.Circle(32, 32, 28).Gradient(Palette.RedLight, Palette.Red).Outline(Palette.White, O);
            p.Ellipse(32, 16, 14, 5).Fill(Palette.Highlight);
        });

        ArtLibrary.Sprite("ui/pill", 120, 72, p =>
        {
            p.Rect(4, 8, 112, 60, 30).Fill(Palette.ShadowSoft);
            // Radius 30 is half the height of 60, so the ends are full half circles.
            p.Rect(4, 4, 112, 60, 30).Fill(Palette.Hex("#4A2E1FCC")).Outline(Palette.Ink, O);
            p.Rect(14, 10, 92, 12, 6).Fill(Palette.Hex("#FFFFFF22"));
        }, border: new Border(36, 34, 36, 34));

        ArtLibrary.Sprite("ui/bar/frame", 120, 48, p =>
        {
            p.Rect(2, 6, 116, 40, 20).Fill(Palette.ShadowSoft);
            // The trough runs from 2 to 118 and from 2 to 42; BarFill paints 4 pixels inside it on
            // every side.
            p.Rect(2, 2, 116, 40, 20).Fill(Palette.SoilDark).Outline(Palette.Ink, O);
            p.Rect(8, 8, 104, 10, 5).Fill(Palette.Hex("#00000033"));
        }, border: new Border(24, 22, 24, 22));
        // Uses the same canvas size as the frame, because UiKit.ProgressBar lays the fill over the
        // frame at the same rect and relies on the margin drawn into the sprite.
        ArtLibrary.Sprite("ui/bar/fill", 120, 48, p => BarFill(p, Palette.GreenLight, Palette.Green),
            border: new Border(24, 22, 24, 22));
        ArtLibrary.Sprite("ui/bar/fill_gold", 120, 48, p => BarFill(p, Palette.GoldLight, Palette.GoldDark),
            border: new Border(24, 22, 24, 22));
        ArtLibrary.Sprite("ui/loading/frame", 120, 56, p =>
        {
            p.Rect(2, 8, 116, 46, 23).Fill(Palette.Shadow);
            p.Rect(2, 2, 116, 46, 23).Gradient(Palette.WoodDark, Palette.SoilDark).Outline(Palette.Ink, O);
        }, border: new Border(28, 26, 28, 26));
        ArtLibrary.Sprite("ui/loading/fill", 120, 56, p =>
        {
            // Sits 4 pixels inside the loading frame on each side, again on a canvas of equal
            // size.
            p.Rect(6, 6, 108, 38, 19).Gradient(Palette.GoldLight, Palette.Gold);
            p.Rect(14, 10, 92, 10, 5).Fill(Palette.Highlight);
        }, border: new Border(28, 26, 28, 26));

        ArtLibrary.Sprite("ui/upgrade_badge", 96, 96, p =>
        {
            p.Circle(48, 52, 42).Fill(Palette.Shadow);
            p.Circle(48, 48, 42).Gradient(Palette.GreenLight, Palette.GreenDark).Outline(Palette.Ink, O);
            UpArrow(p, 48, 48, 52, Palette.White);
        });

        ArtLibrary.Sprite("ui/slider/track", 120, 32, p =>
            p.Rect(4, 6, 112, 20, 10).Fill(Palette.SoilDark).Outline(Palette.Ink, 3),
            border: new Border(16, 14, 16, 14));
        ArtLibrary.Sprite("ui/slider/fill", 120, 32, p =>
        {
            // Same rect and outline as the track, so the two line up when overlaid at the same
            // size.
            p.Rect(4, 6, 112, 20, 10).Gradient(Palette.GreenLight, Palette.Green).Outline(Palette.Ink, 3);
        }, border: new Border(16, 14, 16, 14));
        ArtLibrary.Sprite("ui/slider/handle", 64, 64, p =>
        {
            p.Circle(32, 35, 26).Fill(Palette.Shadow);
            p.Ball(32, 32, 26, Palette.White, Palette.Parchment);
            p.Circle(32, 32, 9).Fill(Palette.Green);
        });
        ArtLibrary.Sprite("ui/toggle/on", 128, 64, p =>
        {
            p.Rect(4, 6, 120, 52, 26).Gradient(Palette.GreenLight, Palette.Green).Outline(Palette.Ink, O);
            // The knob sits at x 96, the mirror of 32 in the off sprite. Size and track are the
            // same in both, so swapping the sprites moves only the knob.
            p.Ball(96, 32, 22, Palette.White, Palette.Cream);
        });
        ArtLibrary.Sprite("ui/toggle/off", 128, 64, p =>
        {
            p.Rect(4, 6, 120, 52, 26).Gradient(Palette.GrayDark, Palette.Gray).Outline(Palette.Ink, O);
            p.Ball(32, 32, 22, Palette.White, Palette.Cream);
        });
        ArtLibrary.Sprite("ui/input", 120, 96, p =>
        {
            p.Rect(4, 4, 112, 88, Palette.Radius).Fill(Palette.White).Outline(Palette.InkSoft, O);
            p.Rect(10, 10, 100, 10, 5).Fill(Palette.Hex("#00000014"));
        }, border: new Border(36, 36, 36, 36));

        // Title plate: a wooden sign with a grassy top, sprouts and coins; the title text goes on the board.
        ArtLibrary.Sprite("ui/logo", 640, 280, p =>
        {
            p.Rect(40, 70, 560, 190, 48).Fill(Palette.Shadow);
            p.Rect(30, 56, 580, 190, 48).Gradient(Palette.WoodLight, Palette.WoodDark).Outline(Palette.Ink, O);
            p.Rect(56, 84, 528, 134, 30).Gradient(Palette.Cream, Palette.Parchment).Outline(Palette.InkSoft, 3);
            // Painted after the boards so that the grass, y 48 to 88, overlaps the wood's top edge
            // and the first 4 pixels of the cream.
            p.Rect(30, 48, 580, 40, 20).Gradient(Palette.GrassLight, Palette.GrassDark).Outline(Palette.Ink, O);
            // Nine tufts at x 70, 132 and so on up to 566, alternating between two greens, all
            // within the strip's 30 to 610.
            for (int i = 0; i < 9; i++)
                GroundArt.Tuft(p, 70 + i * 62, 52, 9, i % 2 == 0 ? Palette.GrassLight : Palette.Grass, outline: false);
            p.Line(120, 50, 120, 28, 6).Fill(Palette.Stem);
            // The two angles lie 65 degrees either side of -90, so the leaves mirror each other
            // about the stem; the other sprout uses 60. They join 4 pixels below the stem's tip.
            p.Leaf(120, 32, 36, 20, -155, Palette.LeafLight, Palette.LeafDark);
            p.Leaf(120, 32, 38, 20, -25, Palette.Leaf, Palette.LeafDark);
            p.Line(520, 50, 520, 24, 6).Fill(Palette.Stem);
            p.Leaf(520, 28, 40, 22, -150, Palette.Leaf, Palette.LeafDark);
            p.Leaf(520, 28, 42, 22, -30, Palette.LeafLight, Palette.LeafDark);
            // The coins are drawn late and stick out past the board: this one reaches x 22, while
            // the wood starts at 30.
            IconArt.Coin(p, 52, 226, 30);
            IconArt.Coin(p, 592, 222, 26);
            p.Star(320, 252, 16, 7).Fill(Palette.Gold).Outline(Palette.Ink, 3);
        });
        AppIcon();
    }

    /// <summary>The window's icon: a rounded grassy tile with a sprout and a coin, readable at 32 pixels.</summary>
    internal static void AppIcon()
    {
        ArtLibrary.Sprite(ArtNames.AppIcon, 128, 128, p =>
        {
            p.Rect(6, 8, 116, 114, 28).Fill(Palette.Shadow);
            p.Rect(4, 4, 120, 114, 28).Gradient(Palette.GrassLight, Palette.GrassDark).Outline(Palette.Ink, 5);
            p.Rect(20, 72, 88, 34, 16).Gradient(Palette.SoilWet, Palette.SoilDark).Outline(Palette.Ink, 4);
            // The stem starts at y 80, inside the soil patch (72 to 106), so the sprout appears to
            // grow out of it.
            p.Line(58, 80, 58, 44, 8).Fill(Palette.Stem);
            p.Leaf(58, 50, 40, 24, -150, Palette.LeafLight, Palette.LeafDark);
            p.Leaf(58, 50, 42, 24, -30, Palette.Leaf, Palette.LeafDark);
            IconArt.Coin(p, 96, 30, 20);
        });
    }

    /// <summary>
    /// Shared by the green and gold fills, so both fit "ui/bar/frame"; if the frame's geometry
    /// changes, change this rect with it.
    /// </summary>
    private static void BarFill(Pen p, Color light, Color dark)
    {
        p.Rect(6, 6, 108, 32, 16).Gradient(light, dark);
        p.Rect(14, 10, 92, 8, 4).Fill(Palette.Highlight);
    }

    /// <summary>A chunky outlined up arrow centred at (cx, cy) of the given height.</summary>
    internal static void UpArrow(Pen p, float cx, float cy, float size, Color fill)
    {
        // Head width and shaft width are fixed shares of the height, so the arrow keeps its
        // proportions. Size 52 gives a head 41.6 wide and a shaft 18.72 wide.
        float h = size, w = size * 0.8f, sw = size * 0.36f;
        // The head meets the shaft 2% of the height above the centre. For size 52 at cy 48 the
        // values are top 22, mid 46.96 and bottom 74.
        float top = cy - h / 2, mid = cy - h * 0.02f, bottom = cy + h / 2;
        // Seven points, clockwise from the tip: right corner of the head, down and across the
        // shaft, then back up to the left corner.
        p.Solid(fill,
            cx, top,
            cx + w / 2, mid,
            cx + sw / 2, mid,
            cx + sw / 2, bottom,
            cx - sw / 2, bottom,
            cx - sw / 2, mid,
            cx - w / 2, mid);
    }
}
