using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>Where pictures go on an atlas page, and the edges and mip levels each block carries.</summary>
public class AtlasLayoutTests
{
    [Fact]
    public void Packed_rectangles_stay_inside_the_area_on_the_grid_and_never_overlap()
    {
        var random = new Random(12);
        var packer = new SkylinePacker(1024, 1024, 16);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Mixed sizes like the game's art: a few tall pictures among many small icons.
        for (int i = 0; i < 400; i++)
        {
            int w = i % 25 == 0 ? random.Next(200, 400) : random.Next(8, 120);
            int h = i % 25 == 0 ? random.Next(200, 500) : random.Next(8, 120);
            if (!packer.TryPlace(w, h, out int x, out int y))
                continue;
            placed.Add((x, y, packer.Round(w), packer.Round(h)));
        }

        // More is offered than fits: what was placed should cover most of the area.
        long used = placed.Sum(r => (long)r.W * r.H);
        Assert.True(used > 0.75 * 1024 * 1024, $"The placed rectangles cover most of the area, not {used / (1024.0 * 1024):P0}.");
        foreach (var r in placed)
        {
            Assert.True(r.X % 16 == 0 && r.Y % 16 == 0, $"{r} sits on the 16-pixel grid.");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1024 && r.Y + r.H <= 1024, $"{r} lies inside the area.");
        }
        for (int i = 0; i < placed.Count; i++)
        {
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} and {b} do not overlap.");
            }
        }
    }

    [Fact]
    public void A_tall_picture_leaves_the_rest_of_its_row_to_short_ones()
    {
        var packer = new SkylinePacker(1000, 1000);
        Assert.True(packer.TryPlace(400, 900, out _, out _));
        // Beside the tall one, 600 x 900 is free: nine 600 x 100 strips fit there before any goes below it.
        for (int i = 0; i < 9; i++)
        {
            Assert.True(packer.TryPlace(600, 100, out int x, out int y));
            Assert.Equal((400, i * 100), (x, y));
        }
    }

    [Theory]
    [InlineData(1001, 10)] // wider than the area
    [InlineData(10, 1001)] // taller than the area
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_rectangle_that_cannot_fit_is_refused(int w, int h)
    {
        var packer = new SkylinePacker(1000, 1000);
        Assert.False(packer.TryPlace(w, h, out _, out _));
    }

    [Fact]
    public void A_full_area_refuses_more_until_it_is_cleared()
    {
        var packer = new SkylinePacker(100, 100);
        Assert.True(packer.TryPlace(100, 60, out _, out _));
        Assert.False(packer.TryPlace(100, 60, out _, out _));
        packer.Clear();
        Assert.True(packer.TryPlace(100, 60, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void A_block_repeats_the_pictures_edge_texels_around_it_and_halves_each_level()
    {
        // A 2 x 1 picture: red on the left, transparent blue on the right.
        byte[] picture = [255, 0, 0, 255, 0, 0, 255, 0];
        int size = SpriteAtlas.Grid * 2 + SpriteAtlas.Grid; // padding both sides, rounded up to the grid
        var levels = SpriteAtlas.BuildBlock(picture, 2, 1, size, size);

        Assert.Equal(SpriteAtlas.Levels, levels.Length);
        (byte, byte, byte, byte) At(int level, int x, int y)
        {
            int w = size >> level, i = (y * w + x) * 4;
            return (levels[level][i], levels[level][i + 1], levels[level][i + 2], levels[level][i + 3]);
        }
        int pad = SpriteAtlas.Pad;
        Assert.Equal((255, 0, 0, 255), At(0, pad, pad));
        Assert.Equal((0, 0, 255, 0), At(0, pad + 1, pad));
        // Outside the picture each texel copies the nearest edge texel, as a clamped texture samples.
        Assert.Equal((255, 0, 0, 255), At(0, 0, 0));
        Assert.Equal((0, 0, 255, 0), At(0, size - 1, size - 1));
        for (int l = 1; l < levels.Length; l++)
            Assert.Equal((size >> l) * (size >> l) * 4, levels[l].Length);
        // The next level's texel over the picture averages the 2 x 2 texels under it: half red, half blue.
        Assert.Equal((128, 0, 128, 128), At(1, pad / 2, pad / 2));
    }
}
