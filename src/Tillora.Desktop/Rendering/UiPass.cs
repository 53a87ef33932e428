/*
 * Walks each canvas's object tree depth first and issues an object's own components before its
 * children, so hierarchy order becomes draw order. The current turn and clip live in the shared
 * DrawCalls, not in parameters: Draw changes them on the way down and puts them back on the way
 * up, so each visit must leave both as it found them. Visible reads that same state to decide what
 * can be skipped. DrawImage then chooses between a solid, a whole, a filled or a sliced picture,
 * with FillRect and Fit working out the target rectangle.
 */
using System.Numerics;
using Tillora.Engine;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Image = Tillora.Engine.Image;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Draws a canvas's UI in hierarchy order: images (plain, sliced, filled, fitted), circle slices, texts and input
/// carets (through <see cref="TextPass"/>); scroll lists and masks clip their children; a turned object turns its
/// subtree. Whatever lies wholly outside the canvas or the clip is skipped.
/// </summary>
internal sealed class UiPass
{
    private readonly SpriteAtlas _atlas;
    private readonly DrawCalls _calls;
    private readonly TextPass _text;

    public UiPass(SpriteAtlas atlas, DrawCalls calls, TextPass text)
    {
        _atlas = atlas;
        _calls = calls;
        _text = text;
    }

    public void Draw(IReadOnlyList<Canvas> canvases)
    {
        for (int i = 0; i < canvases.Count; i++)
            Draw(canvases[i].Object);
    }

    private void Draw(SceneObject o)
    {
        // Returning here also drops the children, so nothing below an inactive object or one
        // without a RectTransform is visited.
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rt)
            return;
        var rect = rt.CanvasRect;
        var outerTurn = _calls.Turn;
        float local = rt.LocalRotationZ;
        // Turns add up: the local rotation is chained onto the ancestors' turn, around this
        // object's pivot. An unrotated object leaves the turn alone, which keeps culling in force
        // for it.
        if (local != 0)
        {
            var pivot = rt.Position;
            _calls.Turn = outerTurn.Then(new Vector2(pivot.X, pivot.Y), local);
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
                        _calls.Stats.Culled++;
                    break;
                case Text text when text.Enabled:
                    // Glyphs may stand out of their rectangle (an outline, a line too long for it): leave them room.
                    if (Visible(rect, MathF.Max(rect.Width, rect.Height) + 64))
                        _text.DrawText(text, rt, rect);
                    else
                        _calls.Stats.Culled++;
                    break;
                case InputField field when field.Enabled && field.CaretVisible:
                    _text.DrawCaret(field);
                    break;
                case ScrollList list when list.Enabled:
                    clip = true;
                    break;
                case RectMask mask when mask.Enabled:
                    clip = true;
                    break;
            }
        }
        // The clip starts only after the object's own components are drawn, so it cuts the
        // children and not the object itself. One flag covers a list and a mask on the same
        // object, so a single push meets a single pop.
        if (clip)
            _calls.PushClip(rect);
        for (int i = 0; i < o.ChildCount; i++)
            Draw(o.GetChild(i));
        if (clip)
            _calls.PopClip();
        // Siblings are drawn next and must not inherit this object's turn.
        _calls.Turn = outerTurn;
    }

    /// <summary>False when the rectangle, grown by <paramref name="margin"/>, lies wholly outside the canvas or the clip.</summary>
    private bool Visible(Rect r, float margin)
    {
        // A turned subtree may swing anywhere near its pivot: it is always drawn.
        if (!_calls.Turn.IsNone)
            return true;
        // Without a clip the whole canvas is the limit.
        var c = _calls.TryGetClip(out var clip) ? clip : new Rect(0, 0, CanvasRenderer.Width, CanvasRenderer.Height);
        // Touching edges count as visible: with the canvas as limit and no margin, a rectangle 50
        // wide at X = -50 is drawn and one at X = -51 is skipped.
        return r.X + r.Width + margin >= c.X && r.Y + r.Height + margin >= c.Y && r.X - margin <= c.X + c.Width && r.Y - margin <= c.Y + c.Height;
    }

    private void DrawImage(Image image, Rect rect)
    {
        var tint = DrawCalls.ToRl(image.DrawColor);
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        var sprite = image.Sprite;
        if (sprite == null)
        {
            // FillRect receives the raw amount and clamps it itself, as the clamp further down is
            // reached only with a sprite.
            if (image.Type == ImageType.Filled)
                rect = FillRect(rect, image.FillMethod, image.FillAmount);
            _calls.Solid(_atlas.WhiteRegion.Page, rect, tint);
            return;
        }
        var tex = _atlas.Get(sprite);
        var scale = image.Transform.LossyScale;
        // A negative scale mirrors the picture (the rectangle itself is kept positive by the engine).
        var src = new Rectangle(tex.X, tex.Y, scale.X < 0 ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
        // Fitting comes before the switch so that a fill amount applies to the fitted picture and
        // not to the empty bands beside it. A sliced image keeps its full rectangle.
        if (image.PreserveAspect && image.Type != ImageType.Sliced)
            rect = Fit(rect, tex.Width, tex.Height);
        switch (image.Type)
        {
            // With an empty border there are no corners to preserve, so such an image falls
            // through to the default case and is drawn as one stretched quad.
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
                        // Source and target shrink by the same fraction, so the picture is
                        // uncovered and not squeezed: at 0.25, the left 16 of 64 texels land on
                        // the left 50 of 200 units.
                        _calls.Quad(tex.Page, new Rectangle(tex.X, tex.Y, tex.Width * fill, tex.Height), new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height),
                            tint);
                        return;
                    case FillMethod.Vertical:
                        // The bottom part is kept, so both rectangles start lower by the missing
                        // share: at 0.25 a target 40 high starts at Y + 30 and is 10 high.
                        _calls.Quad(tex.Page, new Rectangle(tex.X, tex.Y + tex.Height * (1 - fill), tex.Width, tex.Height * fill),
                            new Rect(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill), tint);
                        return;
                    default:
                        _calls.Radial(tex, rect, fill, tint);
                        return;
                }
            default:
                _calls.Quad(tex.Page, src, rect, tint);
                return;
        }
    }

    private void DrawSector(Sector sector, Rect rect)
    {
        var tint = DrawCalls.ToRl(sector.DrawColor);
        // The largest circle that fits: a 100 x 60 rectangle gives a radius of 30.
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (tint.A == 0 || radius <= 0 || sector.SweepDegrees <= 0)
            return;
        var tex = sector.Sprite != null ? _atlas.Get(sector.Sprite) : _atlas.WhiteRegion;
        var turn = _calls.Turn;
        // The turn is applied to the centre here and its angle is passed separately, so a slice in
        // a turned subtree both moves around the pivot and spins with it.
        _calls.Sector(tex, turn.Apply(rect.Center), radius, sector.StartDegrees, sector.SweepDegrees, sector.InnerRadius, turn.RaylibDegrees, tint);
    }

    private void DrawSliced(AtlasRegion tex, Border b, Rect r, RColor tint)
    {
        Span<NineSlice.Piece> pieces = stackalloc NineSlice.Piece[9];
        // Compute reports how many pieces it produced; entries from n on must not be read.
        int n = NineSlice.Compute(b, tex.Width, tex.Height, r, pieces);
        for (int i = 0; i < n; i++)
        {
            var (src, dst) = (pieces[i].Source, pieces[i].Destination);
            // Piece sources are relative to the sprite, so the region's offset in the atlas page
            // is added.
            _calls.Quad(tex.Page, new Rectangle(tex.X + src.X, tex.Y + src.Y, src.Width, src.Height), dst, tint);
        }
    }

    private static Rect FillRect(Rect r, FillMethod method, float fill)
    {
        fill = Math.Clamp(fill, 0, 1);
        // Vertical keeps the bottom part; every other method, radial ones included, fills from the
        // left here.
        return method == FillMethod.Vertical
            ? new Rect(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
            : new Rect(r.X, r.Y, r.Width * fill, r.Height);
    }

    private static Rect Fit(Rect r, float w, float h)
    {
        // The smaller ratio wins so that both sides fit: a 50 x 50 picture in 200 x 100 scales by
        // 2 to 100 x 100 and is centred with 50 free on either side. Both w and h must be above
        // zero.
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }
}
