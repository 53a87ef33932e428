using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tillora.Engine;
using EColor = Tillora.Engine.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Image = Tillora.Engine.Image;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Draws a frame of the game into one 1080 x 1920 render texture: world sprites through the main camera
/// (by sorting layer, sorting order, then hierarchy), particles, then each canvas's UI in hierarchy order
/// (images, texts, input carets; scroll lists clip their content). <see cref="Present"/> letterboxes the
/// texture into the window; <see cref="SaveScreenshot"/> reads it back to a PNG.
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

    private readonly RenderTexture2D _target;
    private readonly SpriteAtlas _atlas = new();
    private readonly TextCache _textCache;
    private readonly FontAtlas _fonts;
    private readonly GlyphLayout.Advance _advance;
    private readonly ConditionalWeakTable<Text, CachedText> _layouts = new();
    private readonly DrawList _drawList = new();
    private readonly Stack<Rect> _clips = new();
    private readonly long _uploadBudget = (long)(Stopwatch.Frequency * UploadBudgetMs / 1000);
    private Particle[] _particleBuffer = new Particle[256];
    private Turn _turn = Turn.None;
    private uint _lastTexture;
    private RenderStats _stats;
    private bool _discovered;
    private InputField? _caretField;
    private (string Shown, int Caret, float Size, float Spacing, bool Bold, int FontVersion) _caretKey;
    private float _caretFull, _caretPrefix;
    private List<RecordedDraw>? _recording;

    public CanvasRenderer(FontAtlas fonts)
    {
        _fonts = fonts;
        _advance = fonts.Advance;
        _target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _textCache = new TextCache(_atlas, fonts);
        var white = _atlas.WhiteRegion;
        Raylib.SetShapesTexture(white.Page, new Rectangle(white.X, white.Y, white.Width, white.Height));
    }

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => _stats;

    /// <summary>When set, every raylib call of the frames drawn is added to it (benchmarks replay them).</summary>
    public List<RecordedDraw>? Recording
    {
        get => _recording;
        set
        {
            _recording = value;
            _fonts.Recording = value;
        }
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
        _fonts.Recording = null;
        _textCache.RenderPending();
        _fonts.Recording = _recording;
        _stats = new RenderStats { CachedTextsDrawn = _textCache.Rendered };
        _lastTexture = 0;

        Raylib.BeginTextureMode(_target);
        Gl.SetOverBlend();
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var camera = Camera.Main;
        var bg = camera?.Background ?? new EColor(46, 74, 52);
        Raylib.ClearBackground(new RColor(bg.R, bg.G, bg.B, (byte)255));

        long t0 = Stopwatch.GetTimestamp();
        _drawList.Collect(camera);
        _stats.Culled += _drawList.Culled;
        long t1 = Stopwatch.GetTimestamp();
        DrawWorld();
        DrawParticles(camera);
        long t2 = Stopwatch.GetTimestamp();
        var canvases = _drawList.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            DrawUi(canvases[i].Object);
        long t3 = Stopwatch.GetTimestamp();
        _stats.CollectTicks = t1 - t0;
        _stats.WorldTicks = t2 - t1;
        _stats.UiTicks = t3 - t2;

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

    // ---- world ----

    private static float PixelsPerUnit(Camera? camera) => camera?.PixelsPerUnit ?? ScreenSpace.PixelsPerUnit;

    private static Vector2 ToCanvas(Camera? camera, Vector3 world) =>
        camera?.WorldToScreen(world) ?? ScreenSpace.FixedWorldToCanvas(world);

    /// <summary>True when a quad reaching at most <paramref name="reach"/> from <paramref name="at"/> misses the canvas.</summary>
    private static bool OffCanvas(Vector2 at, float reach) => DrawList.OffCanvas(at, reach);

    private void DrawWorld()
    {
        var world = _drawList.World;
        for (int i = 0; i < world.Count; i++)
        {
            var (sr, at, size, degrees, flipX, flipY) = world[i];
            var sprite = sr.Sprite!;
            var tex = _atlas.Get(sprite);
            var src = new Rectangle(tex.X, tex.Y, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
            var origin = new Vector2(sprite.Pivot.X * size.X, sprite.Pivot.Y * size.Y);
            bool additive = string.Equals(sr.Material, "Additive", StringComparison.OrdinalIgnoreCase);
            if (additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                _recording?.Add(new RecordedDraw { Kind = RecordedKind.BlendAdditive });
            }
            Use(tex.Page.Id);
            var dst = new Rectangle(at.X, at.Y, size.X, size.Y);
            var tint = ToRl(sr.Color);
            Raylib.DrawTexturePro(tex.Page, src, dst, origin, degrees, tint);
            _recording?.Add(new RecordedDraw(RecordedKind.Quad, tex.Page, src, dst, origin, degrees, tint));
            if (additive)
            {
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                _recording?.Add(new RecordedDraw { Kind = RecordedKind.BlendNormal });
            }
        }
    }

    private void DrawParticles(Camera? camera)
    {
        float ppu = PixelsPerUnit(camera);
        var particles = _drawList.Particles;
        for (int k = 0; k < particles.Count; k++)
        {
            var ps = particles[k];
            int n = ps.ParticleCount;
            if (n == 0)
                continue;
            if (_particleBuffer.Length < n)
                _particleBuffer = new Particle[Math.Max(n, _particleBuffer.Length * 2)];
            n = ps.GetParticles(_particleBuffer);
            Sprite? sprite = string.IsNullOrEmpty(ps.SpriteName) ? null : Tillora.Engine.Sprites.Get(ps.SpriteName);
            AtlasRegion? region = sprite == null ? null : _atlas.Get(sprite);
            for (int i = 0; i < n; i++)
            {
                ref var p = ref _particleBuffer[i];
                var at = ToCanvas(camera, ps.WorldSpace ? p.Position : ps.Transform.TransformPoint(p.Position));
                float size = p.Size * ppu;
                if (OffCanvas(at, MathF.Abs(size)))
                {
                    _stats.Culled++;
                    continue;
                }
                var tint = ToRl(p.Color);
                if (region is { } t)
                {
                    Use(t.Page.Id);
                    var src = new Rectangle(t.X, t.Y, t.Width, t.Height);
                    var dst = new Rectangle(at.X, at.Y, size, size);
                    var origin = new Vector2(size / 2, size / 2);
                    Raylib.DrawTexturePro(t.Page, src, dst, origin, -p.Rotation, tint);
                    _recording?.Add(new RecordedDraw(RecordedKind.Quad, t.Page, src, dst, origin, -p.Rotation, tint));
                }
                else
                {
                    Use(_atlas.WhiteRegion.Page.Id);
                    Raylib.DrawCircleV(at, size / 2, tint);
                    _recording?.Add(new RecordedDraw(RecordedKind.Circle, default, default, new Rectangle(at.X, at.Y, size / 2, 0), default, 0, tint));
                }
            }
        }
    }

    // ---- UI ----

    private void DrawUi(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rt)
            return;
        var rect = rt.CanvasRect;
        var outerTurn = _turn;
        float local = rt.LocalRotationZ;
        if (local != 0)
        {
            var pivot = rt.Position;
            _turn = _turn.Then(new Vector2(pivot.X, pivot.Y), local);
        }
        var components = o.Components;
        bool clip = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Sector sector when sector.Enabled:
                    if (Visible(rect, 0))
                        DrawSector(sector, rect);
                    break;
                case Image image when image.Enabled:
                    if (Visible(rect, 0))
                        DrawImage(image, rect);
                    else
                        _stats.Culled++;
                    break;
                case Text text when text.Enabled:
                    // Glyphs may stand out of their rectangle (an outline, a line too long for it): leave them room.
                    if (Visible(rect, MathF.Max(rect.Width, rect.Height) + 64))
                        DrawText(text, rt, rect);
                    else
                        _stats.Culled++;
                    break;
                case InputField field when field.Enabled && field.CaretVisible:
                    DrawCaret(field);
                    break;
                case ScrollList list when list.Enabled:
                    clip = true;
                    break;
                case RectMask mask when mask.Enabled:
                    clip = true;
                    break;
            }
        }
        if (clip)
            PushClip(rect);
        for (int i = 0; i < o.ChildCount; i++)
            DrawUi(o.GetChild(i));
        if (clip)
            PopClip();
        _turn = outerTurn;
    }

    /// <summary>False when the rectangle, grown by <paramref name="margin"/>, lies wholly outside the canvas or the clip.</summary>
    private bool Visible(Rect r, float margin)
    {
        // A turned subtree may swing anywhere near its pivot: it is always drawn.
        if (!_turn.IsNone)
            return true;
        float x0 = 0, y0 = 0, x1 = Width, y1 = Height;
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            x0 = c.X;
            y0 = c.Y;
            x1 = c.X + c.Width;
            y1 = c.Y + c.Height;
        }
        return r.X + r.Width + margin >= x0 && r.Y + r.Height + margin >= y0 && r.X - margin <= x1 && r.Y - margin <= y1;
    }

    /// <summary>Notes the texture the next quad samples, to count how often a frame switches.</summary>
    private void Use(uint texture)
    {
        if (texture == _lastTexture)
            return;
        _lastTexture = texture;
        _stats.TextureSwitches++;
    }

    /// <summary>Draws part of a texture into a canvas rectangle, turned with the current UI rotation.</summary>
    private void Quad(Texture2D tex, Rectangle src, Rect dst, RColor tint)
    {
        Use(tex.Id);
        _stats.Quads++;
        var (rect, origin, degrees) = _turn.IsNone
            ? (new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f)
            : (new Rectangle(_turn.To.X, _turn.To.Y, dst.Width, dst.Height), _turn.From - new Vector2(dst.X, dst.Y), _turn.RaylibDegrees);
        Raylib.DrawTexturePro(tex, src, rect, origin, degrees, tint);
        _recording?.Add(new RecordedDraw(RecordedKind.Quad, tex, src, rect, origin, degrees, tint));
    }

    private void Solid(Rect dst, RColor tint)
    {
        Use(_atlas.WhiteRegion.Page.Id);
        _stats.Quads++;
        var (rect, origin, degrees) = _turn.IsNone
            ? (new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f)
            : (new Rectangle(_turn.To.X, _turn.To.Y, dst.Width, dst.Height), _turn.From - new Vector2(dst.X, dst.Y), _turn.RaylibDegrees);
        Raylib.DrawRectanglePro(rect, origin, degrees, tint);
        _recording?.Add(new RecordedDraw(RecordedKind.Rect, default, default, rect, origin, degrees, tint));
    }

    private void PushClip(Rect r)
    {
        if (_clips.Count > 0)
            r = r.Intersect(_clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
            Scissor(_clips.Peek());
        else
        {
            Raylib.EndScissorMode();
            _recording?.Add(new RecordedDraw { Kind = RecordedKind.EndScissor });
        }
    }

    private void Scissor(Rect r)
    {
        var box = new Rectangle(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        _recording?.Add(new RecordedDraw { Kind = RecordedKind.Scissor, Dest = box });
    }

    private void DrawImage(Image image, Rect rect)
    {
        var tint = ToRl(image.DrawColor);
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        var sprite = image.Sprite;
        if (sprite == null)
        {
            if (image.Type == ImageType.Filled)
                rect = FillRect(rect, image.FillMethod, image.FillAmount);
            Solid(rect, tint);
            return;
        }
        var tex = _atlas.Get(sprite);
        var scale = image.Transform.LossyScale;
        // A negative scale mirrors the picture (the rectangle itself is kept positive by the engine).
        var src = new Rectangle(tex.X, tex.Y, scale.X < 0 ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
        if (image.PreserveAspect && image.Type != ImageType.Sliced)
            rect = Fit(rect, tex.Width, tex.Height);
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.Border.IsEmpty:
                DrawSliced(tex, sprite.Border, rect, tint);
                return;
            case ImageType.Filled:
                float fill = Math.Clamp(image.FillAmount, 0, 1);
                if (fill <= 0)
                    return;
                switch (image.FillMethod)
                {
                    case FillMethod.Horizontal:
                        Quad(tex.Page, new Rectangle(tex.X, tex.Y, tex.Width * fill, tex.Height), new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height), tint);
                        return;
                    case FillMethod.Vertical:
                        Quad(tex.Page, new Rectangle(tex.X, tex.Y + tex.Height * (1 - fill), tex.Width, tex.Height * fill),
                            new Rect(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill), tint);
                        return;
                    default:
                        DrawRadial(tex, rect, fill, tint);
                        return;
                }
            default:
                Quad(tex.Page, src, rect, tint);
                return;
        }
    }

    private void DrawSector(Sector sector, Rect rect)
    {
        var tint = ToRl(sector.DrawColor);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (tint.A == 0 || radius <= 0 || sector.SweepDegrees <= 0)
            return;
        var tex = sector.Sprite != null ? _atlas.Get(sector.Sprite) : _atlas.WhiteRegion;
        var centre = _turn.Apply(rect.Center);
        Use(tex.Page.Id);
        _stats.Quads++;
        SectorFan.Draw(tex, centre, radius, sector.StartDegrees, sector.SweepDegrees, sector.InnerRadius, _turn.RaylibDegrees, tint);
        _recording?.Add(new RecordedDraw(RecordedKind.Sector, tex.Page, new Rectangle(tex.X, tex.Y, tex.Width, tex.Height),
            new Rectangle(centre.X, centre.Y, radius, sector.InnerRadius), new Vector2(sector.StartDegrees, sector.SweepDegrees), _turn.RaylibDegrees, tint));
    }

    private void DrawSliced(AtlasRegion tex, Border b, Rect r, RColor tint)
    {
        Span<NineSlice.Piece> pieces = stackalloc NineSlice.Piece[9];
        int n = NineSlice.Compute(b, tex.Width, tex.Height, r, pieces);
        for (int i = 0; i < n; i++)
        {
            var (src, dst) = (pieces[i].Source, pieces[i].Destination);
            Quad(tex.Page, new Rectangle(tex.X + src.X, tex.Y + src.Y, src.Width, src.Height), dst, tint);
        }
    }

    private static Rect FillRect(Rect r, FillMethod method, float fill)
    {
        fill = Math.Clamp(fill, 0, 1);
        return method == FillMethod.Vertical
            ? new Rect(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
            : new Rect(r.X, r.Y, r.Width * fill, r.Height);
    }

    private static Rect Fit(Rect r, float w, float h)
    {
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    private void DrawRadial(AtlasRegion tex, Rect r, float fill, RColor tint)
    {
        Use(tex.Page.Id);
        RadialFan(tex, r, fill, tint, _turn);
        _recording?.Add(new RecordedDraw(RecordedKind.Radial, tex.Page, new Rectangle(tex.X, tex.Y, tex.Width, tex.Height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), default, fill, tint));
    }

    /// <summary>A radial fill from 12 o'clock, clockwise: a fan of triangles from the centre to the rectangle's edge.</summary>
    public static void RadialFan(AtlasRegion tex, Rect r, float fill, RColor tint, Turn turn)
    {
        const int Steps = 64;
        var c = r.Center;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Page.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(r, 0);
        for (int i = 1; i <= steps; i++)
        {
            float t = MathF.Min(fill, (float)i / Steps);
            var next = EdgePoint(r, t);
            Vertex(tex, r, c, turn);
            Vertex(tex, r, prev, turn);
            Vertex(tex, r, next, turn);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(AtlasRegion tex, Rect r, Vector2 p, Turn turn)
    {
        Rlgl.TexCoord2f((tex.X + (p.X - r.X) / r.Width * tex.Width) / tex.Page.Width, (tex.Y + (p.Y - r.Y) / r.Height * tex.Height) / tex.Page.Height);
        var at = turn.Apply(p);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    // The point where a ray from the centre at turn t (0 = up, clockwise) meets the rectangle's edge.
    private static Vector2 EdgePoint(Rect r, float t)
    {
        float a = t * MathF.Tau;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hw = r.Width / 2, hh = r.Height / 2;
        float sx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X);
        float sy = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y);
        return r.Center + dir * MathF.Min(sx, sy);
    }

    // ---- text ----

    private CachedText Layout(Text text, RectTransform rt, Rect rect, out float scale)
    {
        float layoutHeight = rt.Size.Y;
        scale = layoutHeight > 0 ? rect.Height / layoutHeight : 1;
        if (scale <= 0 || !float.IsFinite(scale))
            scale = 1;
        var (h, v) = Align(text.Alignment);
        var color = text.DrawColor with { A = 255 };
        var size = rt.Size;
        var outline = text.OutlineColor is { } oc && text.OutlineWidth > 0 && oc.A > 0 ? oc : default;
        float outlineWidth = outline.A > 0 ? text.OutlineWidth : 0;
        var entry = _layouts.GetOrCreateValue(text);
        var key = new TextCacheKey(_fonts.Version, text.Version, text.FontSize, size, text.Alignment, text.Wrap, text.RichText, text.FontStyle,
            color, text.LineSpacing, scale, outline, outlineWidth);
        if (entry.Key == key)
        {
            entry.Steady = true;
            return entry;
        }
        entry.Steady = false;
        if (!LayoutMatches(entry.Key, key))
        {
            string value = text.Value ?? "";
            _fonts.Require(value);
            key = key with { FontVersion = _fonts.Version };
            // Laid out opaque: the text's alpha (a fade) multiplies every run, tagged colours included, when drawn.
            GlyphLayout.Layout(value, text.RichText, text.FontSize, ToText(color), text.FontStyle == FontStyle.Bold, size.X, size.Y,
                text.Wrap, h, v, _advance, text.LineSpacing, entry.Glyphs);
            entry.SingleColour = SingleColour(entry.Glyphs);
            entry.Uncacheable = false;
        }
        entry.Key = key;
        return entry;
    }

    // Everything but the drawing scale and the outline decides where the glyphs go.
    private static bool LayoutMatches(TextCacheKey a, TextCacheKey b) =>
        a.FontVersion == b.FontVersion && a.TextVersion == b.TextVersion && a.FontSize == b.FontSize && a.Size == b.Size && a.Align == b.Align
        && a.Wrap == b.Wrap && a.Rich == b.Rich && a.Style == b.Style && a.Color == b.Color && a.LineSpacing == b.LineSpacing;

    private static bool SingleColour(List<PlacedGlyph> glyphs)
    {
        for (int i = 1; i < glyphs.Count; i++)
        {
            if (glyphs[i].Color != glyphs[0].Color)
                return false;
        }
        return true;
    }

    private void DrawText(Text text, RectTransform rt, Rect rect)
    {
        if (text.DrawColor.A == 0 || string.IsNullOrEmpty(text.Value))
            return;
        var entry = Layout(text, rt, rect, out float scale);
        if (entry.Glyphs.Count == 0)
            return;
        var origin = new Vector2(rect.X, rect.Y);
        // A text at rest comes from the cache; a fading one is drawn run by run, so its outline shows through as it fades.
        bool opaque = text.DrawColor.A == 255;
        bool cacheable = opaque && (entry.Key.OutlineWidth > 0 || entry.SingleColour);
        if (cacheable && TextCache.IsCurrent(entry, _textCache.Generation))
        {
            var (src, dst) = _textCache.Placement(entry, origin);
            Quad(_textCache.Page, src, dst, RColor.White);
            _stats.TextsFromCache++;
            return;
        }
        if (cacheable && entry.Steady)
            _textCache.Request(entry, origin, scale);
        DrawGlyphs(text, entry, origin, scale);
    }

    private void DrawGlyphs(Text text, CachedText entry, Vector2 origin, float scale)
    {
        _stats.TextsDrawnDirectly++;
        float alpha = text.DrawColor.A / 255f;
        if (entry.Key.OutlineWidth > 0)
        {
            var oc = entry.Key.Outline;
            float w = entry.Key.OutlineWidth * scale;
            var outline = new RColor(oc.R, oc.G, oc.B, (byte)(oc.A * text.DrawColor.A / 255));
            int directions = OutlineRing.Directions(w);
            for (int k = 0; k < directions; k++)
            {
                var offset = OutlineRing.Offset(k, directions, w);
                foreach (var g in entry.Glyphs)
                {
                    Use(_fonts.TextureId(g.Bold));
                    _fonts.Draw(g.Codepoint, origin + new Vector2(g.X, g.Y) * scale + offset, g.Size * scale, outline, g.Bold, _turn);
                }
            }
        }
        foreach (var g in entry.Glyphs)
        {
            var c = new RColor(g.Color.R, g.Color.G, g.Color.B, (byte)(g.Color.A * alpha));
            Use(_fonts.TextureId(g.Bold));
            _fonts.Draw(g.Codepoint, origin + new Vector2(g.X, g.Y) * scale, g.Size * scale, c, g.Bold, _turn);
        }
    }

    private void DrawCaret(InputField field)
    {
        if (!field.CaretVisible)
            return;
        var text = field.TextComponent;
        if (text == null || !text.IsActiveAndEnabled || text.Object.Transform is not RectTransform rt)
            return;
        var rect = rt.CanvasRect;
        var size = rt.Size;
        float scale = size.Y > 0 ? rect.Height / size.Y : 1;
        string shown = field.DisplayText;
        bool bold = text.FontStyle == FontStyle.Bold;
        // One line is assumed: the caret sits after the measured prefix, from where the line starts.
        int caret = Math.Clamp(field.CaretPosition, 0, shown.Length);
        var caretKey = (shown, caret, text.FontSize, text.LineSpacing, bold, _fonts.Version);
        if (!ReferenceEquals(_caretField, field) || _caretKey != caretKey)
        {
            // Measured again only when the field's text or caret changes: a blinking caret costs no new prefix string.
            _caretField = field;
            _caretKey = caretKey;
            _caretFull = GlyphLayout.Measure(shown, false, text.FontSize, _advance, text.LineSpacing, bold).Width;
            _caretPrefix = GlyphLayout.Measure(shown[..caret], false, text.FontSize, _advance, text.LineSpacing, bold).Width;
        }
        float full = _caretFull, prefix = _caretPrefix;
        var (h, v) = Align(text.Alignment);
        float x = (h switch { HAlign.Left => 0, HAlign.Center => (size.X - full) / 2, _ => size.X - full }) + prefix;
        float lineHeight = text.FontSize;
        float y = v switch { VAlign.Top => 0, VAlign.Middle => (size.Y - lineHeight) / 2, _ => size.Y - lineHeight };
        var c = text.DrawColor;
        Solid(new Rect(rect.X + (x + 1) * scale, rect.Y + (y - lineHeight * 0.05f) * scale, MathF.Max(2, 3 * scale), lineHeight * 1.1f * scale),
            new RColor(c.R, c.G, c.B, (byte)255));
    }

    private static readonly (HAlign, VAlign)[] Alignments = BuildAlignments();

    private static (HAlign, VAlign)[] BuildAlignments()
    {
        var values = Enum.GetValues<TextAlign>();
        var map = new (HAlign, VAlign)[values.Max(v => (int)v) + 1];
        foreach (var v in values)
        {
            string n = v.ToString();
            var h = n.EndsWith("Left", StringComparison.Ordinal) ? HAlign.Left : n.EndsWith("Right", StringComparison.Ordinal) ? HAlign.Right : HAlign.Center;
            var vv = n.StartsWith("Upper", StringComparison.Ordinal) || n.StartsWith("Top", StringComparison.Ordinal) ? VAlign.Top
                : n.StartsWith("Lower", StringComparison.Ordinal) || n.StartsWith("Bottom", StringComparison.Ordinal) ? VAlign.Bottom : VAlign.Middle;
            map[(int)v] = (h, vv);
        }
        return map;
    }

    private static (HAlign H, VAlign V) Align(TextAlign a) => (int)a >= 0 && (int)a < Alignments.Length ? Alignments[(int)a] : (HAlign.Left, VAlign.Top);

    private static RColor ToRl(EColor c) => new(c.R, c.G, c.B, c.A);

    private static TextColor ToText(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        _textCache.Dispose();
        _atlas.Dispose();
        Raylib.UnloadRenderTexture(_target);
    }
}

/// <summary>Counts of one drawn frame.</summary>
public struct RenderStats
{
    /// <summary>Times a quad sampled another texture than the quad before it (each one ends a batch).</summary>
    public int TextureSwitches;

    /// <summary>Image, solid and cached-text quads of the UI.</summary>
    public int Quads;

    /// <summary>Sprites, particles, images and texts skipped because they lie outside the canvas or the clip.</summary>
    public int Culled;

    public int TextsFromCache;
    public int TextsDrawnDirectly;

    /// <summary>Texts drawn into the cache before this frame.</summary>
    public int CachedTextsDrawn;

    /// <summary>Stopwatch ticks spent finding what to draw, drawing the world (sprites, particles) and drawing the UI.</summary>
    public long CollectTicks, WorldTicks, UiTicks;
}
