using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Nine-slice geometry: corners keep their pixel size, edges stretch along one axis, the centre along both.
/// When the rectangle is smaller than the borders, the borders shrink in proportion.
/// </summary>
public static class NineSlice
{
    public readonly record struct Piece(Rect Source, Rect Destination);

    /// <summary>Fills <paramref name="into"/> (at least 9 long) with the non-empty pieces; returns how many.</summary>
    public static int Compute(Border b, float texWidth, float texHeight, Rect r, Span<Piece> into)
    {
        float l = b.Left, t = b.Top, rr = b.Right, bb = b.Bottom;
        float sx = l + rr > r.Width ? r.Width / (l + rr) : 1, sy = t + bb > r.Height ? r.Height / (t + bb) : 1;
        Span<float> srcX = [0, l, texWidth - rr, texWidth];
        Span<float> srcY = [0, t, texHeight - bb, texHeight];
        Span<float> dstX = [r.X, r.X + l * sx, r.X + r.Width - rr * sx, r.X + r.Width];
        Span<float> dstY = [r.Y, r.Y + t * sy, r.Y + r.Height - bb * sy, r.Y + r.Height];
        int n = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float w = dstX[i + 1] - dstX[i], h = dstY[j + 1] - dstY[j];
                float sw = srcX[i + 1] - srcX[i], sh = srcY[j + 1] - srcY[j];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0)
                    continue;
                into[n++] = new Piece(new Rect(srcX[i], srcY[j], sw, sh), new Rect(dstX[i], dstY[j], w, h));
            }
        }
        return n;
    }
}
