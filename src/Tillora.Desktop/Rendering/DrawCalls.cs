using System.Numerics;
using Raylib_cs;
using Tillora.Engine;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Every raylib call a frame of the canvas makes goes through here: the passes (world, UI, text) and the font
/// ask for quads, rectangles, circles, fans, clips and blend changes, and this counts them for
/// <see cref="RenderStats"/>, notes each switch of texture, adds each call to the recording when one is kept
/// and applies the current UI turn. One instance serves one renderer, on the thread that draws.
/// </summary>
public sealed class DrawCalls
{
    private readonly Stack<Rect> _clips = new();
    private uint _lastTexture;

    /// <summary>What the frame drew so far.</summary>
    public RenderStats Stats;

    /// <summary>When set, every call is added to it (benchmarks replay them).</summary>
    public List<RecordedDraw>? Recording { get; set; }

    /// <summary>The rotation of the UI subtree being drawn; quads and solids drawn now are turned with it.</summary>
    public Turn Turn { get; set; } = Turn.None;

    /// <summary>The clip rectangle in force (canvas pixels), when a masking ancestor set one.</summary>
    public bool TryGetClip(out Rect clip)
    {
        bool any = _clips.Count > 0;
        clip = any ? _clips.Peek() : default;
        return any;
    }

    /// <summary>Starts a frame: counts from zero and forgets the last texture.</summary>
    public void BeginFrame(RenderStats stats)
    {
        Stats = stats;
        _lastTexture = 0;
        Turn = Turn.None;
    }

    /// <summary>Notes the texture the next quad samples, to count how often a frame switches.</summary>
    public void Use(uint texture)
    {
        if (texture == _lastTexture)
            return;
        _lastTexture = texture;
        Stats.TextureSwitches++;
    }

    /// <summary>A textured quad as raylib places it (destination, origin, clockwise degrees).</summary>
    public void Texture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float degrees, RColor tint)
    {
        Use(tex.Id);
        Raylib.DrawTexturePro(tex, src, dst, origin, degrees, tint);
        Recording?.Add(new RecordedDraw(RecordedKind.Quad, tex, src, dst, origin, degrees, tint));
    }

    /// <summary>Part of a texture into a canvas rectangle, turned with the current UI turn.</summary>
    public void Quad(Texture2D tex, Rectangle src, Rect dst, RColor tint)
    {
        Stats.Quads++;
        var (rect, origin, degrees) = Turn.Place(dst.X, dst.Y, dst.Width, dst.Height);
        Texture(tex, src, rect, origin, degrees, tint);
    }

    /// <summary>A solid rectangle (from the white patch of <paramref name="white"/>), turned with the current UI turn.</summary>
    public void Solid(Texture2D white, Rect dst, RColor tint)
    {
        Use(white.Id);
        Stats.Quads++;
        var (rect, origin, degrees) = Turn.Place(dst.X, dst.Y, dst.Width, dst.Height);
        Raylib.DrawRectanglePro(rect, origin, degrees, tint);
        Recording?.Add(new RecordedDraw(RecordedKind.Rect, default, default, rect, origin, degrees, tint));
    }

    /// <summary>A solid circle (from the white patch of <paramref name="white"/>).</summary>
    public void Circle(Texture2D white, Vector2 centre, float radius, RColor tint)
    {
        Use(white.Id);
        Raylib.DrawCircleV(centre, radius, tint);
        Recording?.Add(new RecordedDraw(RecordedKind.Circle, default, default, new Rectangle(centre.X, centre.Y, radius, 0), default, 0, tint));
    }

    /// <summary>A radial fill of <paramref name="r"/> (see <see cref="RadialFill"/>), turned with the current UI turn.</summary>
    public void Radial(AtlasRegion tex, Rect r, float fill, RColor tint)
    {
        Use(tex.Page.Id);
        RadialFill.Draw(tex, r, fill, tint, Turn);
        Recording?.Add(new RecordedDraw(RecordedKind.Radial, tex.Page, new Rectangle(tex.X, tex.Y, tex.Width, tex.Height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), default, fill, tint));
    }

    /// <summary>A slice of the circle of <paramref name="radius"/> about <paramref name="centre"/> (see <see cref="SectorFan"/>).</summary>
    public void Sector(AtlasRegion tex, Vector2 centre, float radius, float start, float sweep, float inner, float turnDegrees, RColor tint)
    {
        Use(tex.Page.Id);
        Stats.Quads++;
        SectorFan.Draw(tex, centre, radius, start, sweep, inner, turnDegrees, tint);
        Recording?.Add(new RecordedDraw(RecordedKind.Sector, tex.Page, new Rectangle(tex.X, tex.Y, tex.Width, tex.Height),
            new Rectangle(centre.X, centre.Y, radius, inner), new Vector2(start, sweep), turnDegrees, tint));
    }

    /// <summary>Additive blending from now on (a sprite whose material asks for it), or back to the canvas's own.</summary>
    public void Additive(bool on)
    {
        if (on)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Recording?.Add(new RecordedDraw { Kind = RecordedKind.BlendAdditive });
        }
        else
        {
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Recording?.Add(new RecordedDraw { Kind = RecordedKind.BlendNormal });
        }
    }

    /// <summary>Clips what follows to <paramref name="r"/> within the clip already in force.</summary>
    public void PushClip(Rect r)
    {
        if (_clips.Count > 0)
            r = r.Intersect(_clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    /// <summary>Ends the last clip; the one around it is in force again.</summary>
    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
            Scissor(_clips.Peek());
        else
        {
            Raylib.EndScissorMode();
            Recording?.Add(new RecordedDraw { Kind = RecordedKind.EndScissor });
        }
    }

    private void Scissor(Rect r)
    {
        var box = new Rectangle(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        Recording?.Add(new RecordedDraw { Kind = RecordedKind.Scissor, Dest = box });
    }

    public static RColor ToRl(Tillora.Engine.Color c) => new(c.R, c.G, c.B, c.A);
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
