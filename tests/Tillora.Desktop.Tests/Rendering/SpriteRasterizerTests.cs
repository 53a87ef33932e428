/*
 * Rasterizes small recipes to 64 by 64 pixels and reads the bytes back to check coverage, drawing
 * order and the direction of rotation. A test adds shapes to a SpriteRecipe, and
 * SpriteRasterizer.Rasterize turns the whole recipe into one array of four bytes a pixel, row by
 * row from the top.
 */
using System.Numerics;
using Tillora.Desktop.Rendering;
using Tillora.Engine;

namespace Tillora.Desktop.Tests.Rendering;

public class SpriteRasterizerTests
{
    /// <summary>
    /// Alpha is the fourth byte of a pixel: (1, 1) at width 64 is byte (64 + 1) * 4 + 3 = 263.
    /// </summary>
    private static byte AlphaAt(byte[] rgba, int w, int x, int y) => rgba[(y * w + x) * 4 + 3];

    /// <summary>
    /// Each entry holds an action instead of a finished recipe, so every case draws into a recipe
    /// of its own.
    /// </summary>
    public static TheoryData<string, Action<SpriteRecipe>> Shapes => new()
    {
        { "rect", r => r.Rect(8, 8, 48, 48, 10).Fill(Color.Red) },
        { "circle", r => r.Circle(32, 32, 20).Fill(Color.Red) },
        { "ellipse", r => r.Ellipse(32, 32, 24, 12).Fill(Color.Red) },
        { "polygon", r => r.Polygon(new Vector2(10, 54), new Vector2(32, 8), new Vector2(54, 54)).Fill(Color.Red) },
        { "line", r => r.Line(new Vector2(8, 32), new Vector2(56, 32), 8).Fill(Color.Red) },
        { "ring", r => r.Ring(32, 32, 14, 26).Fill(Color.Red) },
        { "rotated", r => r.Rect(16, 28, 32, 8).Fill(Color.Red).Rotate(90, new Vector2(32, 32)) },
        { "outline only", r => r.Circle(32, 32, 20).Fill(Color.Clear).Outline(Color.Red, 4) },
        { "gradient", r => r.Rect(0, 0, 64, 64).Gradient(Color.Red, Color.Blue) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeKindPaintsItsMiddleRowAndLeavesTheCornerEmpty(string name, Action<SpriteRecipe> draw)
    {
        var recipe = new SpriteRecipe();
        draw(recipe);
        byte[] px = SpriteRasterizer.Rasterize(recipe, 64, 64);
        // Scans the whole middle row and column, because the ring and the outlined circle are
        // empty at the centre pixel itself.
        bool painted = Enumerable.Range(0, 64).Any(x => AlphaAt(px, 64, x, 32) > 0) || Enumerable.Range(0, 64).Any(y => AlphaAt(px, 64, 32, y) > 0);
        Assert.True(painted, $"The {name} shows.");
        // The gradient fills the whole canvas, so its corner is painted.
        if (name != "gradient")
            Assert.Equal(0, AlphaAt(px, 64, 1, 1));
    }

    [Fact]
    public void LaterShapesDrawOverEarlierOnesAndRotationTurnsClockwise()
    {
        var recipe = new SpriteRecipe();
        recipe.Rect(0, 0, 64, 64).Fill(Color.Red);
        recipe.Circle(32, 32, 10).Fill(Color.Blue);
        recipe.Rect(28, 4, 8, 20).Fill(Color.Green).Rotate(90, new Vector2(32, 32)); // the bar above the centre turns to its right
        byte[] px = SpriteRasterizer.Rasterize(recipe, 64, 64);
        int Idx(int x, int y) => (y * 64 + x) * 4;
        // Blue here shows the circle covering the red drawn before it.
        Assert.Equal((0, 0, 255), (px[Idx(32, 32)], px[Idx(32, 32) + 1], px[Idx(32, 32) + 2]));
        // The bar spans x 28 to 36 and y 4 to 24. A clockwise quarter turn about (32, 32) takes it
        // to x 40 to 60 and y 28 to 36, with its middle at (50, 32).
        Assert.Equal(255, px[Idx(50, 32) + 1]);
        // This pixel lies in the bar's place before the turn; no green may remain there.
        Assert.Equal(0, px[Idx(32, 10) + 1]);
    }
}
