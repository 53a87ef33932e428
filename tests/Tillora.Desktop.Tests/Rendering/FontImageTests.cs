using Raylib_cs;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

/// <summary>The font atlas image as it goes to the GPU: its alpha alone, and the mip levels built beside it.</summary>
public unsafe class FontImageTests
{
    private static Image Make(PixelFormat format, int width, int height, byte[] data)
    {
        byte* p = (byte*)Raylib.MemAlloc((uint)data.Length);
        for (int i = 0; i < data.Length; i++)
            p[i] = data[i];
        return new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    private static byte[] Bytes(Image image, int count)
    {
        var bytes = new byte[count];
        for (int i = 0; i < count; i++)
            bytes[i] = ((byte*)image.Data)[i];
        return bytes;
    }

    [Fact]
    public void Each_mip_texel_averages_its_rows_pairs_first_then_the_two_rows_rounding_up_at_each_step()
    {
        // Four 2 x 2 blocks side by side, each a case where the rounding order shows: the software driver
        // averages each row's pair, then the two results, rounding half up every time.
        byte[] level0 =
        [
            0, 1, 10, 11, 255, 0, 7, 8,
            0, 0, 10, 10, 0, 0, 8, 9,
        ];
        // (0+1 -> 1, 0+0 -> 0) -> 1; (10+11 -> 11, 10+10 -> 10) -> 11; (255+0 -> 128, 0) -> 64; (7+8 -> 8, 8+9 -> 9) -> 9
        byte[] level1 = [1, 11, 64, 9];
        // then (1+11 -> 6) and (64+9 -> 37) on one row, and the last level (6+37 -> 22)
        byte[] level2 = [6, 37];
        byte[] level3 = [22];

        var image = FontAtlas.WithMipmaps(Make(PixelFormat.UncompressedGrayscale, 8, 2, level0));
        try
        {
            Assert.Equal(4, image.Mipmaps);
            Assert.Equal([.. level0, .. level1, .. level2, .. level3], Bytes(image, 16 + 4 + 2 + 1));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_white_atlas_keeps_its_alpha_alone_and_one_with_any_colour_stays_as_it_was()
    {
        var white = FontAtlas.AlphaOnly(Make(PixelFormat.UncompressedGrayAlpha, 2, 1, [255, 0, 255, 200]));
        var grey = FontAtlas.AlphaOnly(Make(PixelFormat.UncompressedGrayAlpha, 2, 1, [255, 0, 254, 200]));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, white.Format);
            Assert.Equal([0, 200], Bytes(white, 2));
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, grey.Format);
            Assert.Equal([255, 0, 254, 200], Bytes(grey, 4));
        }
        finally
        {
            Raylib.UnloadImage(white);
            Raylib.UnloadImage(grey);
        }
    }
}
