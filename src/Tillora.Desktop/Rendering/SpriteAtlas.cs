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
/// textures instead of one per sprite. The pictures the first frame shows are rasterised at once, by the workers
/// and the main thread side by side (large ones in bands of rows); every other sprite goes to worker threads from the next frame on and is
/// uploaded a few at a time between frames (<see cref="Pump"/>), so that it is ready before the farm first shows
/// it. Each sprite sits in a block with its edge pixels repeated around it and its own mip levels, so that it
/// filters exactly as a texture of its own with clamped edges.
/// The lower part of the first page is left free for <see cref="TextCache"/>.
/// </summary>
public sealed partial class SpriteAtlas : IDisposable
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
                    var (rows, firstRow) = RasterRows(_sprite, y0, y1);
                    FillBlockRows(levels, rows, firstRow, _sprite.Width, _sprite.Height, _blockWidth, r0, r1);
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

    // Tallest first, so that shelves fill with little wasted height; by name where heights are equal.
    private static int TallestFirst(Sprite a, Sprite b) =>
        b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name);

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
        _discovered.Sort(static (a, b) => TallestFirst(a.Sprite!, b.Sprite!));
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
        // The first frame after the art is found draws only what it shows (the loading bar, and what the
        // loading screen covers), ahead of everything else: those pictures go to the workers at once, in the
        // order the frame draws them, and the main thread finishes each beside them as it comes to it. The
        // rest go to the workers from the next frame on, behind it.
        if (!_pumped)
            QueueShown();
        else if (_unqueued.Count > 0)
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

    // What the current scenes show: the world's sprites, then every canvas's images, as the frame draws them.
    private void QueueShown()
    {
        if (EngineContext.Current == null)
            return;
        var drawing = DrawRegistry.Current;
        foreach (var renderer in drawing.Sprites)
            QueueShown(renderer.Sprite);
        foreach (var canvas in drawing.Canvases)
            QueueShown(canvas.Object);
    }

    private void QueueShown(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            return;
        foreach (var component in o.Components)
        {
            if (component is Tillora.Engine.Image { Enabled: true } image)
                QueueShown(image.Sprite);
        }
        for (int i = 0; i < o.ChildCount; i++)
            QueueShown(o.GetChild(i));
    }

    private void QueueShown(Sprite? sprite)
    {
        if (sprite != null && _entries.TryGetValue(sprite, out var e))
            Queue(e);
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

    public void Dispose()
    {
        foreach (var p in _pages)
            Rlgl.UnloadTexture(p.Texture.Id);
        _pages.Clear();
        _entries.Clear();
    }
}
