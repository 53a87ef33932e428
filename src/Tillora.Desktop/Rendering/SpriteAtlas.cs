using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>Where a sprite's pixels sit: a page texture and the sprite's rectangle on it, in texels.</summary>
public readonly record struct AtlasRegion(Texture2D Page, float X, float Y, float Width, float Height);

/// <summary>
/// Every sprite's recipe rasterised into a few large textures ("pages"), so that a frame draws from a handful of
/// textures instead of one per sprite. The pictures the first frame shows are rasterised at once (large ones in
/// bands of rows by several threads); every other sprite goes to worker threads from the next frame on and is
/// uploaded a few at a time between frames (<see cref="Pump"/>), so that it is ready before the farm first shows
/// it. Each sprite sits in a block with its edge pixels repeated around it and its own mip levels, so that it
/// filters exactly as a texture of its own with clamped edges.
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
        public BlockRaster? Raster;
        public byte[][]? Levels;
        public bool Queued, Uploaded;
    }

    /// <summary>
    /// A sprite's block being rasterised: split into bands of rows that any thread may claim, workers and the
    /// main thread alike, so that a large picture is done by several cores at once and one the frame needs
    /// now is finished by the main thread itself rather than waited for.
    /// </summary>
    private sealed class BlockRaster
    {
        private readonly Sprite _sprite;
        private readonly int _blockWidth, _blockHeight, _bands;
        private readonly TaskCompletionSource<byte[][]> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private byte[][]? _levels;
        private int _next, _left;

        public BlockRaster(Sprite sprite, int blockWidth, int blockHeight)
        {
            _sprite = sprite;
            _blockWidth = blockWidth;
            _blockHeight = blockHeight;
            _bands = BandsOf(sprite, blockHeight);
            _left = _bands;
        }

        public int Bands => _bands;

        public bool IsCompleted => _done.Task.IsCompleted;

        /// <summary>Rasterises bands nobody has claimed yet; true when this call finished the block.</summary>
        public bool Help()
        {
            bool finished = false;
            for (int band = Interlocked.Increment(ref _next) - 1; band < _bands; band = Interlocked.Increment(ref _next) - 1)
            {
                try
                {
                    var levels = LazyInitializer.EnsureInitialized(ref _levels, () => NewLevels(_blockWidth, _blockHeight));
                    // A picture done in one piece is one band of every row, however tall it is.
                    int r0 = band * BandRows, r1 = _bands == 1 ? _blockHeight : Math.Min(_blockHeight, r0 + BandRows);
                    // The picture's rows this band's block rows repeat or copy (edges clamp to the first and last row).
                    int y0 = Math.Clamp(r0 - Pad, 0, _sprite.Height - 1), y1 = Math.Clamp(r1 - Pad, y0 + 1, _sprite.Height);
                    var rows = RasterRows(_sprite, y0, y1);
                    FillBlockRows(levels, rows, y0, _sprite.Width, _sprite.Height, _blockWidth, r0, r1);
                }
                catch (Exception e)
                {
                    _done.TrySetException(e);
                }
                if (Interlocked.Decrement(ref _left) == 0)
                {
                    finished = true;
                    _done.TrySetResult(_levels!);
                    _levels = null;
                }
            }
            return finished;
        }

        /// <summary>Helps, then waits for bands other threads are still on.</summary>
        public byte[][] Result()
        {
            Help();
            return _done.Task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Block rows in one band: a multiple of the grid, so every mip level of a band comes from its own rows.</summary>
    public const int BandRows = 8 * Grid;

    /// <summary>Pictures of at least this many texels are rasterised in bands by several threads at once.</summary>
    public const int BandedArea = 256 * 256;

    /// <summary>A sprite's block at every level as the atlas builds it, band by band, all on this thread.</summary>
    internal static byte[][] RasterBlock(Sprite sprite) =>
        new BlockRaster(sprite, Round(sprite.Width + 2 * Pad), Round(sprite.Height + 2 * Pad)).Result();

    /// <summary>Pictures of at least this many texels are begun before the atlas exists (see <see cref="HeadStart"/>).</summary>
    public const int HeadStartArea = 512 * 512;

    private static int BandsOf(Sprite sprite, int blockHeight) =>
        sprite.Width * sprite.Height < BandedArea ? 1 : (blockHeight + BandRows - 1) / BandRows;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Entry> _ready = new();
    private readonly List<Entry> _discovered = [];
    private readonly List<Entry> _unqueued = [];
    private readonly List<Entry> _adopted = [];
    private bool _pumped;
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
    /// Looks for sprites registered since the last look and gives each a block; the workers start on them at the
    /// next frame's <see cref="Pump"/>. Called when the game is installed and whenever a sprite the atlas does not
    /// know is drawn.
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
        _entries[e.Sprite!] = e;
        _waiting++;
        if (EngineContext.Current is { } host && HeadStarts.TryGetValue(host, out var started) && started.TryRemove(e.Sprite!, out var raster))
        {
            e.Raster = raster;
            e.Queued = true;
            _adopted.Add(e);
            return;
        }
        e.Raster = new BlockRaster(e.Sprite!, e.BlockWidth, e.BlockHeight);
        _unqueued.Add(e);
    }

    // Rasters a host began before it had an atlas, taken over by the first atlas that finds their sprites.
    private static readonly ConditionalWeakTable<EngineContext, ConcurrentDictionary<Sprite, BlockRaster>> HeadStarts = new();

    /// <summary>
    /// Starts rasterising the current host's largest pictures (a good part of a screen) on worker threads before
    /// any atlas exists, while the window and the fonts are still being set up; the atlas made later in the
    /// same host takes them over. Tallest first, as the atlas itself orders them.
    /// </summary>
    public static void HeadStart()
    {
        if (EngineContext.Current is not { } host)
            return;
        var started = HeadStarts.GetOrCreateValue(host);
        var large = Sprites.All.Where(s => s.Width * s.Height >= HeadStartArea && !started.ContainsKey(s))
            .OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal);
        foreach (var sprite in large)
        {
            var raster = new BlockRaster(sprite, Round(sprite.Width + 2 * Pad), Round(sprite.Height + 2 * Pad));
            if (!started.TryAdd(sprite, raster))
                continue;
            for (int i = 0; i < raster.Bands; i++)
                ThreadPool.UnsafeQueueUserWorkItem(static r => r.Help(), raster, preferLocal: false);
        }
    }

    // One work item a band: idle workers take the bands of a large picture side by side.
    private void Queue(Entry e)
    {
        // A picture the main thread already put on its page needs no worker.
        if (e.Queued || e.Uploaded)
            return;
        e.Queued = true;
        var raster = e.Raster!;
        for (int i = 0; i < raster.Bands; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                var (ready, entry, raster) = state;
                if (raster.Help())
                    ready.Enqueue(entry);
            }, (_ready, e, raster), preferLocal: false);
        }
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
            // Workers take the bands of a large picture beside the main thread, which waits for it anyway.
            if (e.Raster.Bands > 1)
                Queue(e);
            Upload(e);
        }
        return new AtlasRegion(_pages[e.Page].Texture, e.X + Pad, e.Y + Pad, sprite.Width, sprite.Height);
    }

    /// <summary>Uploads finished rasters until <paramref name="budgetTicks"/> (Stopwatch ticks) have passed; true when none wait.</summary>
    public bool Pump(long budgetTicks)
    {
        // The first frame after the art is found draws only what it shows (the loading bar), on the main
        // thread with the workers' help for large pictures, ahead of everything else; the rest go to the
        // workers from the next frame on, behind it.
        if (_pumped && _unqueued.Count > 0)
        {
            foreach (var e in _unqueued)
                Queue(e);
            _unqueued.Clear();
        }
        _pumped = true;
        for (int i = _adopted.Count - 1; i >= 0; i--)
        {
            var a = _adopted[i];
            if (a.Uploaded || a.Raster!.IsCompleted)
            {
                if (!a.Uploaded)
                    _ready.Enqueue(a);
                _adopted.RemoveAt(i);
            }
        }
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
        var levels = e.Levels ?? e.Raster!.Result();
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
        e.Raster = null;
        _waiting--;
    }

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
    /// sprite gives them: the recipe is drawn moved up by <paramref name="y0"/> into a raster that tall.
    /// </summary>
    internal static byte[] RasterRows(Sprite sprite, int y0, int y1)
    {
        if (y0 == 0 && y1 == sprite.Height)
            return SpriteRasterizer.Rasterize(sprite);
        // Transparent texels take their colour from painted ones up to two rows away: the band is drawn
        // with those rows beside it, then cut to its own.
        int from = Math.Max(0, y0 - BleedRows), to = Math.Min(sprite.Height, y1 + BleedRows);
        var moved = new SpriteRecipe();
        foreach (var shape in sprite.Recipe.Shapes)
            moved.Add(Moved(shape, -from));
        var drawn = SpriteRasterizer.Rasterize(moved, sprite.Width, to - from);
        int stride = sprite.Width * 4;
        return drawn.AsSpan((y0 - from) * stride, (y1 - y0) * stride).ToArray();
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

    public void Dispose()
    {
        foreach (var p in _pages)
            Rlgl.UnloadTexture(p.Texture.Id);
        _pages.Clear();
        _entries.Clear();
    }
}
