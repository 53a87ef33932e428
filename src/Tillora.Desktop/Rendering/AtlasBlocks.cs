using Raylib_cs;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>A sprite's block on an atlas page: its rows rasterised, its edges repeated, its mip levels.</summary>
public sealed partial class SpriteAtlas
{
    /// <summary>
    /// A sprite's block at every level: the picture at (<see cref="Pad"/>, <see cref="Pad"/>) with its edge texels
    /// repeated outwards, then each level the 2 x 2 average of the one above (as a GPU builds mip levels).
    /// </summary>
    public static byte[][] BuildBlock(byte[] rgba, int width, int height, int blockWidth, int blockHeight)
    {
        var levels = NewLevels(blockWidth, blockHeight);
        FillBlockRows(levels, rgba, 0, width, height, blockWidth, 0, blockHeight);
        return levels;
    }

    private static byte[][] NewLevels(int blockWidth, int blockHeight)
    {
        var levels = new byte[Levels][];
        for (int l = 0; l < Levels; l++)
            levels[l] = new byte[(blockWidth >> l) * (blockHeight >> l) * 4];
        return levels;
    }

    /// <summary>
    /// Block rows <paramref name="r0"/> to <paramref name="r1"/> (multiples of <see cref="Grid"/>) at every level,
    /// from the picture's rows starting at <paramref name="firstRow"/> that <paramref name="rows"/> holds.
    /// </summary>
    private static void FillBlockRows(byte[][] levels, byte[] rows, int firstRow, int width, int height, int blockWidth, int r0, int r1)
    {
        var block = levels[0];
        for (int y = r0; y < r1; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, height - 1) - firstRow;
            for (int x = 0; x < blockWidth; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, width - 1);
                int s = (sy * width + sx) * 4, d = (y * blockWidth + x) * 4;
                block[d] = rows[s];
                block[d + 1] = rows[s + 1];
                block[d + 2] = rows[s + 2];
                block[d + 3] = rows[s + 3];
            }
        }
        int w = blockWidth;
        for (int l = 1; l < Levels; l++)
        {
            int nw = w / 2;
            var next = levels[l];
            var prev = levels[l - 1];
            for (int y = r0 >> l; y < r1 >> l; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    int a = ((2 * y) * w + 2 * x) * 4, b = a + 4, c = a + w * 4, d = c + 4, o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        next[o + k] = (byte)((prev[a + k] + prev[b + k] + prev[c + k] + prev[d + k] + 2) >> 2);
                }
            }
            w = nw;
        }
    }

    /// <summary>
    /// The picture's rows <paramref name="y0"/> to <paramref name="y1"/>, pixel for pixel as rasterising the whole
    /// sprite gives them, in a raster whose first row is the picture's row <c>FirstRow</c> (at most
    /// <paramref name="y0"/>): the recipe is drawn moved up by that row into a raster just tall enough.
    /// </summary>
    internal static (byte[] Rows, int FirstRow) RasterRows(Sprite sprite, int y0, int y1)
    {
        if (y0 == 0 && y1 == sprite.Height)
            return (SpriteRasterizer.Rasterize(sprite), 0);
        // Transparent texels take their colour from painted ones up to two rows away: the band is drawn
        // with those rows beside it, which its block then leaves out.
        int from = Math.Max(0, y0 - BleedRows), to = Math.Min(sprite.Height, y1 + BleedRows);
        var moved = new SpriteRecipe();
        foreach (var shape in sprite.Recipe.Shapes)
            moved.Add(Moved(shape, -from));
        return (SpriteRasterizer.Rasterize(moved, sprite.Width, to - from), from);
    }

    private const int BleedRows = 2;

    private static Shape Moved(Shape s, float dy)
    {
        var moved = s.Kind switch
        {
            ShapeKind.Rect => Shape.Rect(s.X, s.Y + dy, s.W, s.H, s.Radius),
            ShapeKind.Circle => Shape.Circle(s.X, s.Y + dy, s.W),
            ShapeKind.Ellipse => Shape.Ellipse(s.X, s.Y + dy, s.W, s.H),
            ShapeKind.Polygon => Shape.Polygon([.. s.Points.Select(p => p with { Y = p.Y + dy })]),
            ShapeKind.Line when s.Points.Count == 2 => Shape.Line(s.Points[0] with { Y = s.Points[0].Y + dy }, s.Points[1] with { Y = s.Points[1].Y + dy }, s.Width),
            ShapeKind.Line => Shape.Polygon([]),
            _ => Shape.Ring(s.X, s.Y + dy, s.W, s.H, s.StartDeg, s.EndDeg),
        };
        moved.Fill(s.FillColor);
        if (s.GradientTop is { } top && s.GradientBottom is { } bottom)
            moved.Gradient(top, bottom);
        if (s.OutlineColor is { } outline)
            moved.Outline(outline, s.OutlineWidth);
        if (s.RotationDeg != 0)
            moved.Rotate(s.RotationDeg, s.RotationPivot with { Y = s.RotationPivot.Y + dy });
        return moved;
    }

    /// <summary>An RGBA image in CPU memory holding <paramref name="rgba"/>; the caller unloads it.</summary>
    public static unsafe Raylib_cs.Image ToImage(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        return image;
    }
}
