using System.Numerics;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Art;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>Large pictures are rasterised in bands of rows on several threads: the block must not show the seams.</summary>
public class AtlasBandTests
{
    [Fact]
    public void Every_picture_of_the_game_comes_out_of_the_atlas_raster_as_drawn_whole()
    {
        using var host = new EngineHost();
        using var _ = host.Enter();
        ArtLibrary.RegisterAll();
        var all = ArtLibrary.SpriteNames.Select(Sprites.Get).ToList();
        // Large ones in bands, the rest in one piece, among them pictures taller than a band.
        Assert.Contains(all, s => s.Name == ArtNames.Farm);
        Assert.Contains(all, s => s.Width * s.Height < SpriteAtlas.BandedArea && s.Height + 2 * SpriteAtlas.Pad > SpriteAtlas.BandRows);

        foreach (var sprite in all)
            AssertSameBlock(sprite);
    }

    [Fact]
    public void Shapes_crossing_a_band_edge_rotated_outlined_or_shaded_look_the_same_in_bands()
    {
        using var host = new EngineHost();
        using var _ = host.Enter();
        // Edges fall every few rows of the picture: each shape below straddles at least one.
        int edge = SpriteAtlas.BandRows - SpriteAtlas.Pad;
        var sprite = Sprites.Register("band-edges-" + Guid.NewGuid().ToString("N"), 300, 700, r =>
        {
            r.Rect(0, 0, 300, 700).Gradient(Color.Red, Color.Blue);
            r.Circle(150, edge, 40.3f).Fill(Color.White).Outline(Color.Black, 5);
            r.Ellipse(80, 2 * edge + 0.7f, 60, 25).Fill(new Color(0, 200, 0, 128));
            r.Polygon(new Vector2(10, 3 * edge - 30), new Vector2(290, 3 * edge - 3.3f), new Vector2(150, 3 * edge + 44)).Fill(Color.Black);
            r.Line(new Vector2(20, 20), new Vector2(280, 680), 9).Fill(Color.White);
            r.Ring(150, 4 * edge, 20, 50, 30, 300).Fill(Color.Red);
            r.Rect(100, 5 * edge - 20, 100, 40, 8).Fill(Color.White).Rotate(30, new Vector2(150, 5 * edge));
        });

        AssertSameBlock(sprite);
    }

    private static void AssertSameBlock(Sprite sprite)
    {
        int bw = Round(sprite.Width + 2 * SpriteAtlas.Pad), bh = Round(sprite.Height + 2 * SpriteAtlas.Pad);
        var whole = SpriteAtlas.BuildBlock(SpriteRasterizer.Rasterize(sprite), sprite.Width, sprite.Height, bw, bh);
        var banded = SpriteAtlas.RasterBlock(sprite);
        Assert.Equal(whole.Length, banded.Length);
        for (int l = 0; l < whole.Length; l++)
        {
            Assert.Equal(whole[l].Length, banded[l].Length);
            int worst = 0, differing = 0;
            for (int i = 0; i < whole[l].Length; i++)
            {
                int d = Math.Abs(whole[l][i] - banded[l][i]);
                differing += d > 0 ? 1 : 0;
                worst = Math.Max(worst, d);
            }
            // A band draws its shapes moved by whole rows, which may round a sum the other way in the last bit:
            // now and then one channel comes out one step apart. A seam would differ along whole rows.
            Assert.True(worst <= 1 && differing * 10_000L < whole[l].Length,
                $"{sprite.Name}, level {l}: {differing} of {whole[l].Length} channel values differ, by up to {worst}.");
        }
    }

    private static int Round(int size) => (size + SpriteAtlas.Grid - 1) / SpriteAtlas.Grid * SpriteAtlas.Grid;
}
