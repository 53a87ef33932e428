using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>Where a sprite's pixels sit: a page texture and the sprite's rectangle on it, in texels.</summary>
public readonly record struct AtlasRegion(Texture2D Page, float X, float Y, float Width, float Height);

/// <summary>
/// Every sprite's recipe rasterised into a few large textures ("pages"), so that a frame draws from a handful of
/// textures instead of one per sprite. Sprites are rasterised on worker threads as soon as they are registered
/// and uploaded a few at a time between frames (<see cref="Pump"/>), so that they are ready before the farm
/// first shows them. Each sprite sits in a block with its edge pixels repeated around it and its own mip levels,
/// so that it filters exactly as a texture of its own with clamped edges.
/// The lower part of the first page is left free for <see cref="TextCache"/>.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 4096;

    /// <summary>Mip levels kept per page; blocks sit on a grid of 2^(levels-1) texels so the levels never mix neighbours.</summary>
    public const int Levels = 5;

    public const int Grid = 1 << (Levels - 1);

    /// <summary>Repeated edge texels around each sprite: one texel at the coarsest level.</summary>
    public const int Pad = Grid;

    /// <summary>Rows at the bottom of the first page that hold cached texts instead of sprites.</summary>
    public const int TextRows = 768;

    /// <summary>Pages after the first: large enough for most sprites, small enough to waste little memory.</summary>
    public const int ExtraPageSize = 2048;

    private sealed class Page(Texture2D texture, SkylinePacker packer)
    {
        public readonly Texture2D Texture = texture;
        public readonly SkylinePacker Packer = packer;
    }

    private sealed class Entry(Sprite? sprite, int width, int height)
    {
        public readonly Sprite? Sprite = sprite;
        public readonly int Width = width, Height = height;
        public int Page = -1;
        public int X, Y, BlockWidth, BlockHeight;
        public Task<byte[][]?>? Raster;
        public byte[][]? Levels;
        public int Claimed;
        public bool Uploaded;
    }

    private readonly List<Page> _pages = [];
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Entry> _ready = new();
    private readonly List<Entry> _discovered = [];
    private int _waiting;

    public SpriteAtlas()
    {
        AddPage(PageSize, PageSize, PageSize - TextRows);
        // A white patch for raylib's shapes, so that solid rectangles and circles draw from the first page too.
        var white = new Entry(null, 1, 1);
        Place(white);
        var pixels = new byte[4];
        Array.Fill(pixels, (byte)255);
        white.Levels = BuildBlock(pixels, 1, 1, white.BlockWidth, white.BlockHeight);
        _waiting++;
        Upload(white);
        WhiteRegion = new AtlasRegion(FirstPage, white.X + Pad / 2f, white.Y + Pad / 2f, Pad, Pad);
    }

    /// <summary>An all-white square on the first page.</summary>
    public AtlasRegion WhiteRegion { get; }

    /// <summary>The first page, which also holds the text cache's rows.</summary>
    public Texture2D FirstPage => _pages[0].Texture;

    public int PageCount => _pages.Count;

    /// <summary>Sprites known to the atlas.</summary>
    public int Count => _entries.Count;

    /// <summary>Sprites rasterised or queued but not yet on a page.</summary>
    public int Waiting => _waiting;

    /// <summary>Texture switches are counted by the renderer; uploads that had to wait for a raster in a frame, here.</summary>
    public int SynchronousUploads { get; private set; }

    /// <summary>
    /// Looks for sprites registered since the last look, gives each a block and starts rasterising them on worker
    /// threads. Called when the game is installed and whenever a sprite the atlas does not know is drawn.
    /// </summary>
    public void Discover()
    {
        _discovered.Clear();
        foreach (var sprite in Sprites.All)
        {
            if (!_entries.ContainsKey(sprite))
                _discovered.Add(new Entry(sprite, sprite.Width, sprite.Height));
        }
        // Tallest first: shelves fill with little wasted height.
        _discovered.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height)
            : string.CompareOrdinal(a.Sprite!.Name, b.Sprite!.Name));
        foreach (var e in _discovered)
            Add(e);
        _discovered.Clear();
    }

    private void Add(Entry e)
    {
        Place(e);
        var sprite = e.Sprite!;
        _entries[sprite] = e;
        _waiting++;
        int bw = e.BlockWidth, bh = e.BlockHeight;
        e.Raster = Task.Run(() =>
        {
            // The main thread may have needed the sprite first and rasterised it itself.
            if (Interlocked.Exchange(ref e.Claimed, 1) != 0)
                return null;
            var levels = BuildBlock(SpriteRasterizer.Rasterize(sprite), sprite.Width, sprite.Height, bw, bh);
            _ready.Enqueue(e);
            return levels;
        });
    }

    private void Place(Entry e)
    {
        int bw = Round(e.Width + 2 * Pad), bh = Round(e.Height + 2 * Pad);
        e.BlockWidth = bw;
        e.BlockHeight = bh;
        for (int i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Packer.TryPlace(bw, bh, out e.X, out e.Y))
            {
                e.Page = i;
                return;
            }
        }
        // A sprite larger than a standard page gets a page of its own size.
        int w = Math.Max(ExtraPageSize, bw), h = Math.Max(ExtraPageSize, bh);
        var page = AddPage(w, h, h);
        page.Packer.TryPlace(bw, bh, out e.X, out e.Y);
        e.Page = _pages.Count - 1;
    }

    private static int Round(int size) => (size + Grid - 1) / Grid * Grid;

    private unsafe Page AddPage(int width, int height, int spriteRows)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, Levels);
        Gl.BindTexture(Gl.Texture2D, id);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, Levels - 1);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
        var texture = new Texture2D
        {
            Id = id,
            Width = width,
            Height = height,
            Mipmaps = Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var page = new Page(texture, new SkylinePacker(width, spriteRows, Grid));
        _pages.Add(page);
        return page;
    }

    /// <summary>The sprite's region, uploading it now when it is not on its page yet.</summary>
    public AtlasRegion Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite, out var e))
        {
            Discover();
            if (!_entries.TryGetValue(sprite, out e))
            {
                // A sprite outside the registry (an unknown name's placeholder).
                e = new Entry(sprite, sprite.Width, sprite.Height);
                Add(e);
            }
        }
        if (!e.Uploaded)
        {
            if (!e.Raster!.IsCompleted)
                SynchronousUploads++;
            if (Interlocked.Exchange(ref e.Claimed, 1) == 0)
                e.Levels = BuildBlock(SpriteRasterizer.Rasterize(sprite), sprite.Width, sprite.Height, e.BlockWidth, e.BlockHeight);
            Upload(e);
        }
        return new AtlasRegion(_pages[e.Page].Texture, e.X + Pad, e.Y + Pad, sprite.Width, sprite.Height);
    }

    /// <summary>Uploads finished rasters until <paramref name="budgetTicks"/> (Stopwatch ticks) have passed; true when none wait.</summary>
    public bool Pump(long budgetTicks)
    {
        long start = Stopwatch.GetTimestamp();
        while (_ready.TryDequeue(out var e))
        {
            if (!e.Uploaded)
                Upload(e);
            if (Stopwatch.GetTimestamp() - start >= budgetTicks)
                break;
        }
        return _waiting == 0;
    }

    private unsafe void Upload(Entry e)
    {
        var levels = e.Levels ?? e.Raster!.GetAwaiter().GetResult()!;
        var page = _pages[e.Page].Texture;
        Gl.BindTexture(Gl.Texture2D, page.Id);
        for (int l = 0; l < levels.Length; l++)
        {
            fixed (byte* p = levels[l])
                Gl.TexSubImage2D(Gl.Texture2D, l, e.X >> l, e.Y >> l, e.BlockWidth >> l, e.BlockHeight >> l, Gl.Rgba, Gl.UnsignedByte, p);
        }
        Gl.BindTexture(Gl.Texture2D, 0);
        e.Uploaded = true;
        e.Levels = null;
        e.Raster = Task.FromResult<byte[][]?>(null);
        _waiting--;
    }

    /// <summary>
    /// A sprite's block at every level: the picture at (<see cref="Pad"/>, <see cref="Pad"/>) with its edge texels
    /// repeated outwards, then each level the 2 x 2 average of the one above (as a GPU builds mip levels).
    /// </summary>
    public static byte[][] BuildBlock(byte[] rgba, int width, int height, int blockWidth, int blockHeight)
    {
        var levels = new byte[Levels][];
        var block = new byte[blockWidth * blockHeight * 4];
        for (int y = 0; y < blockHeight; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, height - 1);
            for (int x = 0; x < blockWidth; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, width - 1);
                int s = (sy * width + sx) * 4, d = (y * blockWidth + x) * 4;
                block[d] = rgba[s];
                block[d + 1] = rgba[s + 1];
                block[d + 2] = rgba[s + 2];
                block[d + 3] = rgba[s + 3];
            }
        }
        levels[0] = block;
        int w = blockWidth, h = blockHeight;
        for (int l = 1; l < Levels; l++)
        {
            int nw = w / 2, nh = h / 2;
            var next = new byte[nw * nh * 4];
            var prev = levels[l - 1];
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    int a = ((2 * y) * w + 2 * x) * 4, b = a + 4, c = a + w * 4, d = c + 4, o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        next[o + k] = (byte)((prev[a + k] + prev[b + k] + prev[c + k] + prev[d + k] + 2) >> 2);
                }
            }
            levels[l] = next;
            w = nw;
            h = nh;
        }
        return levels;
    }

    /// <summary>An RGBA image in CPU memory holding <paramref name="rgba"/>; the caller unloads it.</summary>
    public static unsafe Raylib_cs.Image ToImage(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        return image;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            Rlgl.UnloadTexture(p.Texture.Id);
        _pages.Clear();
        _entries.Clear();
    }
}
