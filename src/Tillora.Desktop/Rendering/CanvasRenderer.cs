using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tillora.Engine;
using EColor = Tillora.Engine.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Draws a frame of the game into one 1080 x 1920 render texture, in passes over what the draw list collected:
/// the world (sprites through the main camera in the engine's draw order, then particles), then each canvas's
/// UI in hierarchy order (images, texts, input carets; scroll lists clip their content). <see cref="Present"/>
/// letterboxes the texture into the window; <see cref="SaveScreenshot"/> reads it back to a PNG.
/// Sprites, solid shapes and texts at rest all come from the sprite atlas's first page, so a frame switches
/// textures only a few times; whatever lies wholly outside the canvas (or its clip) is skipped.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    public const int Width = (int)Letterbox.ReferenceWidth;
    public const int Height = (int)Letterbox.ReferenceHeight;

    /// <summary>Time a frame may spend putting finished sprite rasters on the atlas.</summary>
    public const double UploadBudgetMs = 3;

    /// <summary>How far beyond the screen a canvas's rectangle may lie and still be drawn.</summary>
    public const float FarCanvasMargin = Height * 2;

    /// <summary>The canvas's colour where no camera gives one.</summary>
    public static readonly EColor DefaultBackground = new(46, 74, 52);

    private readonly RenderTexture2D _target;
    private readonly SpriteAtlas _atlas = new();
    private readonly TextCache _textCache;
    private readonly FontAtlas _fonts;
    private readonly DrawList _drawList = new();
    private readonly DrawCalls _calls = new();
    private readonly WorldPass _world;
    private readonly UiPass _ui;
    private readonly long _uploadBudget = (long)(Stopwatch.Frequency * UploadBudgetMs / 1000);
    private bool _discovered;

    public CanvasRenderer(FontAtlas fonts)
    {
        _fonts = fonts;
        _target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _textCache = new TextCache(_atlas, fonts);
        var white = _atlas.WhiteRegion;
        Raylib.SetShapesTexture(white.Page, new Rectangle(white.X, white.Y, white.Width, white.Height));
        _world = new WorldPass(_atlas, _calls);
        _ui = new UiPass(_atlas, _calls, new TextPass(fonts, _textCache, _calls, white.Page));
    }

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => _calls.Stats;

    /// <summary>When set, every raylib call of the frames drawn is added to it (benchmarks replay them).</summary>
    public List<RecordedDraw>? Recording
    {
        get => _calls.Recording;
        set => _calls.Recording = value;
    }

    /// <summary>Waits until the GPU has finished everything asked of it (benchmarks time whole frames with it).</summary>
    public static void WaitForGpu() => Gl.Finish();

    /// <summary>The render texture holding the canvas.</summary>
    public RenderTexture2D Target => _target;

    public FontAtlas Fonts => _fonts;

    public SpriteAtlas Atlas => _atlas;

    /// <summary>Draws the current context's scenes into the canvas texture. Call inside the engine context.</summary>
    public void Draw()
    {
        if (!_discovered)
        {
            // The game registers its art when it is installed: from the first frame on, it is rasterised behind the loading bar.
            _discovered = true;
            _atlas.Discover();
        }
        if (_atlas.Waiting > 0 && _atlas.Pump(_uploadBudget))
            ReleaseRasters();
        // Texts drawn into the cache are not part of the frame's own calls.
        _fonts.Calls = null;
        _textCache.RenderPending();
        _fonts.Calls = _calls;
        _calls.BeginFrame(new RenderStats { CachedTextsDrawn = _textCache.Rendered });

        var camera = Camera.Main;
        BeginCanvas(camera?.Background ?? DefaultBackground);
        long t0 = Stopwatch.GetTimestamp();
        _drawList.Collect(camera);
        _calls.Stats.Culled += _drawList.Culled;
        long t1 = Stopwatch.GetTimestamp();
        _world.Draw(_drawList, camera);
        long t2 = Stopwatch.GetTimestamp();
        _ui.Draw(_drawList.Canvases);
        long t3 = Stopwatch.GetTimestamp();
        _calls.Stats.CollectTicks = t1 - t0;
        _calls.Stats.WorldTicks = t2 - t1;
        _calls.Stats.UiTicks = t3 - t2;
        EndCanvas();
        _fonts.Calls = null;
    }

    /// <summary>
    /// Starts drawing into the canvas texture, cleared to <paramref name="background"/>, with the canvas's blending
    /// (see <see cref="Gl.SetOverBlend"/>); <see cref="EndCanvas"/> ends it. <see cref="Draw"/> draws between the two,
    /// and so can a replay of its calls.
    /// </summary>
    public void BeginCanvas(EColor background)
    {
        Raylib.BeginTextureMode(_target);
        Gl.SetOverBlend();
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(new RColor(background.R, background.G, background.B, (byte)255));
    }

    public static void EndCanvas()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    // Every sprite is on the atlas: the rasters it was made from (large arrays, dropped one by one as each
    // went up) are garbage on the large-object heap, which no collection of the frames that follow would
    // return. One full, compacting collection gives that memory back to the system, once, behind the loading bar.
    private static void ReleaseRasters()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Shows the canvas texture letterboxed in the window.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        var fit = Letterbox.Fit(windowWidth, windowHeight);
        var (x, y, w, h) = fit.Destination;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(12, 16, 12, 255));
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(x, y, w, h), Vector2.Zero, 0,
            RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the canvas as a PNG (read back from the render texture, not from the window).</summary>
    public bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir)
            Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        _fonts.Calls = null;
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        _textCache.Dispose();
        _atlas.Dispose();
        Raylib.UnloadRenderTexture(_target);
    }
}
