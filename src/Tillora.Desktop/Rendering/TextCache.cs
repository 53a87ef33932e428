using System.Numerics;
using Raylib_cs;
using Tillora.Engine;
using EColor = Tillora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tillora.Desktop.Rendering;

/// <summary>Everything a cached text's pixels depend on; a change means drawing it again.</summary>
internal readonly record struct TextCacheKey(int FontVersion, int TextVersion, float FontSize, Vector2 Size, TextAlign Align, bool Wrap,
    bool Rich, FontStyle Style, EColor Color, float LineSpacing, float Scale, EColor Outline, float OutlineWidth);

/// <summary>A laid-out text and, once it has held still, where its finished pixels sit in the text cache.</summary>
internal sealed class CachedText
{
    public TextCacheKey Key;
    public List<PlacedGlyph> Glyphs = [];
    public bool SingleColour;

    /// <summary>True when the text was drawn with the same key in the frame before, so it is worth caching.</summary>
    public bool Steady;
    public bool Pending;
    public bool Uncacheable;

    // Where the cached pixels are: their texture rectangle, the canvas pixel they were drawn for, and the text origin then.
    public int Generation = -1;
    public TextCacheKey SlotKey;
    public int SlotX, SlotY, SlotWidth, SlotHeight;
    public Vector2 SlotCanvas, SlotOrigin;
    public float PendingScale;
    public Vector2 PendingOrigin;
}

/// <summary>
/// Outlined and single-coloured texts drawn once, outline and all, into the rows the sprite atlas leaves free on its
/// first page, then shown as one quad a frame from the same texture as the sprites. A text is cached once it
/// has looked the same for two frames (so a counting or pulsing text is simply drawn directly) and its pixels are
/// placed on the canvas's own pixel grid, so a text at rest looks exactly as if it were drawn glyph by glyph.
/// The cache holds straight-alpha colours: each slot starts as the text's outline (or fill) colour at zero alpha,
/// so the usual blending gives the composited colour without dark fringes. When the rows are full every slot
/// is dropped and the texts on screen are drawn again.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private readonly SpriteAtlas _atlas;
    private readonly FontAtlas _fonts;
    private readonly SkylinePacker _packer = new(SpriteAtlas.PageSize, SpriteAtlas.TextRows, 2);
    private readonly List<CachedText> _pending = [];
    private readonly uint _fbo;
    private readonly RenderTexture2D _target;

    public TextCache(SpriteAtlas atlas, FontAtlas fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
        var page = atlas.FirstPage;
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, page.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Available = Rlgl.FramebufferComplete(_fbo);
        _target = new RenderTexture2D { Id = _fbo, Texture = page };
    }

    /// <summary>False when the driver cannot draw into the atlas page; every text is then drawn directly.</summary>
    public bool Available { get; }

    /// <summary>Grows each time the cache is emptied; slots of an older generation are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Texts drawn into the cache in the last <see cref="RenderPending"/>.</summary>
    public int Rendered { get; private set; }

    public static bool IsCurrent(CachedText t, int generation) => t.Generation == generation && t.SlotKey == t.Key;

    /// <summary>Asks for the text to be cached before the next frame is drawn.</summary>
    public void Request(CachedText t, Vector2 origin, float scale)
    {
        if (t.Pending || t.Uncacheable || !Available)
            return;
        t.Pending = true;
        t.PendingOrigin = origin;
        t.PendingScale = scale;
        _pending.Add(t);
    }

    /// <summary>Draws the requested texts into the cache; call outside any texture mode.</summary>
    public void RenderPending()
    {
        Rendered = 0;
        if (_pending.Count == 0)
            return;
        Raylib.BeginTextureMode(_target);
        Gl.SetOverBlend();
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var t in _pending)
        {
            t.Pending = false;
            if (t.Key.FontVersion != _fonts.Version)
                continue; // laid out against an atlas that has been reloaded since: wait for the next layout
            Render(t);
        }
        _pending.Clear();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void Render(CachedText t)
    {
        float scale = t.PendingScale;
        var origin = t.PendingOrigin;
        float w = t.Key.OutlineWidth * scale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in t.Glyphs)
        {
            var b = _fonts.Bounds(g.Codepoint, g.Size * scale, g.Bold);
            x0 = MathF.Min(x0, g.X * scale + b.X0);
            y0 = MathF.Min(y0, g.Y * scale + b.Y0);
            x1 = MathF.Max(x1, g.X * scale + b.X1);
            y1 = MathF.Max(y1, g.Y * scale + b.Y1);
        }
        if (x0 > x1)
        {
            t.Uncacheable = true;
            return;
        }
        // The slot covers whole canvas pixels around the glyphs and their outline, with a pixel to spare.
        var min = new Vector2(MathF.Floor(origin.X + x0 - w) - 1, MathF.Floor(origin.Y + y0 - w) - 1);
        var max = new Vector2(MathF.Ceiling(origin.X + x1 + w) + 1, MathF.Ceiling(origin.Y + y1 + w) + 1);
        int sw = (int)(max.X - min.X), sh = (int)(max.Y - min.Y);
        if (!Place(sw, sh, out int sx, out int sy))
        {
            t.Uncacheable = true;
            return;
        }
        int texY = SpriteAtlas.PageSize - SpriteAtlas.TextRows + sy;
        // Rows of a texture drawn into run upwards: the slot's top texel row is drawn at the bottom of its area.
        var slotTopLeft = new Vector2(sx, SpriteAtlas.PageSize - texY - sh);
        var first = t.Glyphs[0].Color;
        var bleed = t.Key.OutlineWidth > 0 ? t.Key.Outline : new EColor(first.R, first.G, first.B, 255);
        Raylib.BeginScissorMode((int)slotTopLeft.X, (int)slotTopLeft.Y, sw, sh);
        Rlgl.ClearColor(bleed.R, bleed.G, bleed.B, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.EndScissorMode();

        var shift = slotTopLeft - min;
        var at = origin + shift;
        OutlineRing.DrawText(_fonts, t.Glyphs, at, scale, t.Key.OutlineWidth > 0 ? w : 0, new RColor(bleed.R, bleed.G, bleed.B, t.Key.Outline.A), 1,
            Turn.None);

        t.Generation = Generation;
        t.SlotKey = t.Key;
        t.SlotX = sx;
        t.SlotY = texY;
        t.SlotWidth = sw;
        t.SlotHeight = sh;
        t.SlotCanvas = min;
        t.SlotOrigin = origin;
        Rendered++;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        // A pixel of gap keeps filtering from reaching a neighbour.
        if (_packer.TryPlace(w + 1, h + 1, out x, out y))
            return true;
        Rlgl.DrawRenderBatchActive();
        _packer.Clear();
        Generation++;
        return _packer.TryPlace(w + 1, h + 1, out x, out y);
    }

    /// <summary>The cached pixels' texture rectangle (rows upside down) and where they go for a text now at <paramref name="origin"/>.</summary>
    public (Raylib_cs.Rectangle Source, Rect Destination) Placement(CachedText t, Vector2 origin)
    {
        // A text that moved keeps its pixels whole: it lands on the nearest pixel to where it would be.
        var delta = origin - t.SlotOrigin;
        var at = t.SlotCanvas + new Vector2(MathF.Round(delta.X), MathF.Round(delta.Y));
        return (new Raylib_cs.Rectangle(t.SlotX, t.SlotY, t.SlotWidth, -t.SlotHeight), new Rect(at.X, at.Y, t.SlotWidth, t.SlotHeight));
    }

    public Texture2D Page => _atlas.FirstPage;

    public void Dispose() => Rlgl.UnloadFramebuffer(_fbo);
}
