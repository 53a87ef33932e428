using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tillora.Desktop.Rendering;

/// <summary>Finding the font and rasterising its faces: on worker threads where it can, on the GPU at the end.</summary>
public sealed partial class FontAtlas
{
    /// <summary>
    /// Finds the font (the setting's path when it names a file, else fontconfig's DejaVu Sans or Noto Sans)
    /// and loads it. Must be called after the window exists.
    /// </summary>
    public static FontAtlas Create(string? settingPath, Action<string> log, string tempDir) =>
        Begin(settingPath, tempDir).Finish(log);

    /// <summary>
    /// Starts finding and rasterising the font on worker threads, each face on its own, before any window exists;
    /// <see cref="FontLoad.Finish"/> puts the glyphs on the GPU once the window is there.
    /// </summary>
    public static FontLoad Begin(string? settingPath, string tempDir) => new(Task.Run(() => Find(settingPath, tempDir)), new FontCodepoints());

    /// <summary>A font being found and rasterised off the main thread.</summary>
    public sealed class FontLoad
    {
        private readonly Task<Found> _found;
        private readonly Task<PreparedFace> _regular;
        private readonly Task<PreparedFace?> _bold;
        private readonly FontCodepoints _codepoints;

        internal FontLoad(Task<Found> found, FontCodepoints codepoints)
        {
            _found = found;
            _codepoints = codepoints;
            int[] cps = codepoints.ToArray();
            _regular = found.ContinueWith(f => f.Result.Regular is { } path ? Prepare(path, cps) : default, TaskScheduler.Default);
            _bold = found.ContinueWith(f => f.Result.Bold is { } path ? Prepare(path, cps) : (PreparedFace?)null, TaskScheduler.Default);
        }

        /// <summary>Waits for the faces and uploads them. Call on the window's thread.</summary>
        public FontAtlas Finish(Action<string> log)
        {
            var found = _found.GetAwaiter().GetResult();
            foreach (string line in found.Log)
                log(line);
            return new FontAtlas(found.Regular, found.Bold, log, _codepoints, _regular.GetAwaiter().GetResult(), _bold.GetAwaiter().GetResult());
        }
    }

    internal sealed record Found(string? Regular, string? Bold, List<string> Log);

    private static Found Find(string? settingPath, string tempDir)
    {
        var log = new List<string>();
        string? regular = null, boldFace = null;
        if (!string.IsNullOrWhiteSpace(settingPath))
        {
            if (File.Exists(settingPath) && IsLoadable(settingPath))
                regular = settingPath;
            else
                log.Add($"The font setting names \"{settingPath}\", which is not a readable .ttf or .otf file; looking for a system font.");
        }
        if (regular == null)
        {
            foreach (string family in (string[])["DejaVu Sans", "Noto Sans"])
            {
                // Both faces are asked for at once: each answer is a process of its own.
                var boldQuery = Task.Run(() => FontConfig(family + ":bold", family));
                string? found = FontConfig(family, family);
                if (found != null)
                {
                    regular = found;
                    boldFace = boldQuery.GetAwaiter().GetResult();
                    break;
                }
            }
        }
        if (regular == null)
        {
            log.Add("No TTF font with Vietnamese letters was found (set FontPath, or install DejaVu Sans or Noto Sans); "
                + "texts use raylib's built-in font and show '?' for letters it lacks.");
            return new Found(null, null, log);
        }
        regular = AsciiPath(regular, tempDir);
        boldFace = boldFace == null ? null : AsciiPath(boldFace, tempDir);
        log.Add($"Font: {regular}{(boldFace != null ? $" (bold: {boldFace})" : "")}");
        return new Found(regular, boldFace, log);
    }

    private const uint TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
    private const int Red = 0x1903;

    /// <summary>Padding raylib leaves around each glyph in its atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// A face's glyphs rasterised and packed into an atlas image with every mip level below it, not yet on the GPU.
    /// </summary>
    private unsafe struct PreparedFace(GlyphInfo* glyphs, Raylib_cs.Rectangle* recs, Image atlas, int count)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Raylib_cs.Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly int Count = count;
    }

    // The CPU half of raylib's own font loading, which needs no window: the same glyphs, the same atlas.
    private static unsafe PreparedFace Prepare(string path, int[] cps)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        if (!HasWholeTableDirectory(file))
            return default;
        fixed (byte* data = file)
        fixed (int* c = cps)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (glyphs == null)
                return default;
            Raylib_cs.Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, GlyphPadding, 0);
            // Texts are drawn from the atlas texture only: the glyphs' own bitmaps are not kept.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new PreparedFace(glyphs, recs, WithMipmaps(AlphaOnly(atlas)), cps.Length);
        }
    }

    /// <summary>
    /// True when the file starts as a TrueType or OpenType font does and its table directory, and every table it
    /// lists, lie inside the file. raylib's rasteriser reads the tables wherever the directory says they are,
    /// without checking: a file that is no font (a setting naming the wrong file) would have it read past the end.
    /// </summary>
    internal static bool HasWholeTableDirectory(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
            return false;
        uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
            return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12L + 16L * tables > file.Length)
            return false;
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The atlas as raylib makes it (white, with the glyphs' coverage in its alpha) kept as its alpha alone, half
    /// the memory; the texture shows it as white with that alpha (see <see cref="Upload"/>), so it samples exactly
    /// as the two-channel one. An atlas with any texel not white stays as it is.
    /// </summary>
    internal static unsafe Image AlphaOnly(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1)
            return image;
        long texels = (long)image.Width * image.Height;
        byte* src = (byte*)image.Data;
        for (long i = 0; i < texels; i++)
        {
            if (src[2 * i] != 255)
                return image;
        }
        // raylib frees an image's data with its own allocator: the copy comes from the same one.
        byte* alpha = (byte*)Raylib.MemAlloc((uint)texels);
        for (long i = 0; i < texels; i++)
            alpha[i] = src[2 * i + 1];
        Raylib.UnloadImage(image);
        return image with { Data = alpha, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// The image (one or two bytes a texel) with its mip levels down to one texel after it, in one buffer as raylib
    /// uploads them. A level's texel is the rounded mean of the two texels of each of its rows, then of those two,
    /// which is how the software driver builds them on the GPU, texel for texel; here it costs the window's
    /// thread nothing.
    /// </summary>
    internal static unsafe Image WithMipmaps(Image image)
    {
        int bytes = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (bytes == 0 || image.Mipmaps != 1 || !IsPowerOfTwo(image.Width) || !IsPowerOfTwo(image.Height))
            return image;
        int levels = 1 + (int)Math.Log2(Math.Max(image.Width, image.Height));
        long total = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bytes;
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        long level0 = (long)image.Width * image.Height * bytes;
        Buffer.MemoryCopy(image.Data, chain, total, level0);
        Raylib.UnloadImage(image);
        byte* prev = chain;
        byte* next = chain + level0;
        for (int l = 1, w = image.Width, h = image.Height; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                byte* upper = prev + (long)(h > 1 ? 2 * y : 0) * w * bytes, lower = prev + (long)(h > 1 ? 2 * y + 1 : 0) * w * bytes;
                byte* o = next + (long)y * nw * bytes;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = (w > 1 ? 2 * x : 0) * bytes, x1 = (w > 1 ? 2 * x + 1 : 0) * bytes;
                    for (int k = 0; k < bytes; k++)
                    {
                        int top = (upper[x0 + k] + upper[x1 + k] + 1) >> 1, bottom = (lower[x0 + k] + lower[x1 + k] + 1) >> 1;
                        o[x * bytes + k] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            prev = next;
            next += (long)nw * nh * bytes;
            w = nw;
            h = nh;
        }
        return image with { Data = chain, Mipmaps = levels };
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    private static unsafe Font Upload(PreparedFace face)
    {
        if (face.Count == 0)
            return default;
        var atlas = face.Atlas;
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            // White, with the one channel as alpha (raylib shows a one-channel texture as grey and opaque).
            Gl.BindTexture(Gl.Texture2D, font.Texture.Id);
            Gl.TexParameteri(Gl.Texture2D, TextureSwizzleR, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, TextureSwizzleG, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, TextureSwizzleB, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, TextureSwizzleA, Red);
            Gl.BindTexture(Gl.Texture2D, 0);
        }
        if (atlas.Mipmaps == 1)
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FontConfig(string pattern, string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments as a list: the pattern is never parsed by a shell.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\t%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
                return null;
            string[] parts = output.Trim().Split('\t');
            if (parts.Length != 2)
                return null;
            // fontconfig answers with its nearest match; only the family asked for has the letters we need.
            bool familyMatches = parts[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            return familyMatches && File.Exists(parts[1]) && IsLoadable(parts[1]) ? parts[1] : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string AsciiPath(string path, string tempDir)
    {
        if (path.All(c => c < 0x80))
            return path;
        // raylib opens files by a narrow path; a copy under an ASCII name avoids trouble with other encodings.
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..16];
        string copy = System.IO.Path.Combine(tempDir, $"font-{hash}{System.IO.Path.GetExtension(path)}");
        if (!File.Exists(copy))
            File.Copy(path, copy, overwrite: true);
        return copy;
    }
}
