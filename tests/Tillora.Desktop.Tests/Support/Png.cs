/*
 * Decodes a PNG file into one array of RGBA bytes, so that a test can sample single pixels or
 * measure how much a picture varies. Read walks the chunks, joins the compressed image data,
 * inflates it, undoes the filter of each row and widens the pixels to four bytes. Pixel and
 * LumaVariance work on that finished array and never go back to the file.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tillora.Desktop.Tests.Support;

/// <summary>A small PNG reader (8-bit greyscale, RGB and RGBA, non-interlaced): enough to check screenshots.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Rgba { get; private init; } = [];

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Rows follow each other without padding: in a picture 10 wide, pixel (3, 2) starts at
        // byte (2 * 10 + 3) * 4 = 92. x has to stay below Width, since a larger one lands in the
        // next row.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static Png Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P' || data[2] != (byte)'N' || data[3] != (byte)'G')
            throw new InvalidDataException($"{path} is not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The image data may be split over several IDAT chunks that form one zlib stream, so the
        // pieces are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header, byte 8 is the bit depth and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0)
                    throw new InvalidDataException("Only 8-bit non-interlaced PNG files are read here.");
                colorType = body[9];
            }
            else if (type == "IDAT")
                idat.Write(body);
            else if (type == "IEND")
                break;
            // 12 is the length, the type and the checksum after the body, 4 bytes each.
            pos += 12 + len;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here.") };
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        // Starts as zeros because the first row is filtered as if a black row lay above it. The
        // two buffers swap after each row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row: with a stride of 30, row 2 starts at 62.
            int row = y * (stride + 1);
            byte filter = src[row];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are the same channel of the pixel to the left, above and above left;
                // those outside the picture count as 0.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = src[row + 1 + x];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 3: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(cur, s, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, Rgba = rgba };
    }

    /// <summary>The variance of the pixels' brightness: near 0 for a blank picture.</summary>
    public double LumaVariance()
    {
        double sum = 0, sum2 = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            double l = 0.299 * Rgba[i * 4] + 0.587 * Rgba[i * 4 + 1] + 0.114 * Rgba[i * 4 + 2];
            sum += l;
            sum2 += l * l;
        }
        double mean = sum / n;
        // Mean of the squares minus the square of the mean: half black and half white gives
        // 32512.5 - 16256.25 = 16256.25.
        return sum2 / n - mean * mean;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c: for 10, 20 and 12 the estimate is 18, so 20
        // wins. Ties must go to a, then b, to match the encoder.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
