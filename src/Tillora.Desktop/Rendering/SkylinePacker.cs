namespace Tillora.Desktop.Rendering;

/// <summary>
/// Places rectangles in a fixed area along a "skyline": the outline of what is placed so far, as seen from below.
/// Each rectangle goes where its top edge would be highest up (lowest y), the leftmost such spot on a tie, so
/// tall and short pictures share the area with little left over. Positions and sizes are kept on a grid of
/// <see cref="Align"/> pixels, so that every mip level down to that grid's size keeps whole blocks apart.
/// </summary>
public sealed class SkylinePacker
{
    private readonly List<(int X, int Y, int Width)> _skyline = [];

    public SkylinePacker(int width, int height, int align = 1)
    {
        if (width <= 0 || height <= 0 || align <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A packing area needs a positive size and grid.");
        Width = width;
        Height = height;
        Align = align;
        Clear();
    }

    public int Width { get; }
    public int Height { get; }
    public int Align { get; }

    /// <summary>Rounds a size up to the grid.</summary>
    public int Round(int size) => (size + Align - 1) / Align * Align;

    /// <summary>Finds room for a w x h rectangle (rounded up to the grid); false when it fits nowhere.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0)
            return false;
        w = Round(w);
        h = Round(h);
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            int top = Fit(i, w, h);
            if (top >= 0 && top < bestY)
            {
                best = i;
                bestY = top;
            }
        }
        if (best < 0)
            return false;
        x = _skyline[best].X;
        y = bestY;
        Raise(best, x, y + h, w);
        return true;
    }

    // The y at which a w x h rectangle whose left edge is at node i's left edge rests on the skyline, or -1.
    private int Fit(int i, int w, int h)
    {
        int x = _skyline[i].X;
        if (x + w > Width)
            return -1;
        int y = 0, left = w;
        for (int j = i; left > 0; j++)
        {
            y = Math.Max(y, _skyline[j].Y);
            if (y + h > Height)
                return -1;
            left -= _skyline[j].Width;
        }
        return y;
    }

    private void Raise(int i, int x, int y, int w)
    {
        _skyline.Insert(i, (x, y, w));
        int end = x + w;
        // The nodes now under the new one shrink or go.
        for (int j = i + 1; j < _skyline.Count;)
        {
            var n = _skyline[j];
            if (n.X >= end)
                break;
            int cut = end - n.X;
            if (cut >= n.Width)
            {
                _skyline.RemoveAt(j);
                continue;
            }
            _skyline[j] = (end, n.Y, n.Width - cut);
            break;
        }
        for (int j = 0; j + 1 < _skyline.Count;)
        {
            if (_skyline[j].Y == _skyline[j + 1].Y)
            {
                _skyline[j] = _skyline[j] with { Width = _skyline[j].Width + _skyline[j + 1].Width };
                _skyline.RemoveAt(j + 1);
            }
            else
                j++;
        }
    }

    /// <summary>Forgets every placement.</summary>
    public void Clear()
    {
        _skyline.Clear();
        _skyline.Add((0, 0, Width));
    }
}
