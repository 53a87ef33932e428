namespace Tillora.Desktop.Rendering;

/// <summary>
/// Places rectangles in a fixed area row by row ("shelves"): a rectangle goes on the first shelf tall enough
/// with room left, else on a new shelf below the last one. Positions and sizes are kept on a grid of
/// <see cref="Align"/> pixels, so that every mip level down to that grid's size keeps whole blocks apart.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int Used)> _shelves = [];
    private int _nextY;

    public ShelfPacker(int width, int height, int align = 1)
    {
        if (width <= 0 || height <= 0 || align <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A packing area needs a positive size and grid.");
        Width = width;
        Height = height;
        Align = align;
    }

    public int Width { get; }
    public int Height { get; }
    public int Align { get; }

    /// <summary>Rounds a size up to the grid.</summary>
    public int Round(int size) => (size + Align - 1) / Align * Align;

    /// <summary>Finds room for a w x h rectangle (rounded up to the grid); false when the area is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0)
            return false;
        w = Round(w);
        h = Round(h);
        if (w > Width || h > Height)
            return false;
        // The shelf that wastes the least height wins; a shelf far taller than the rectangle is left for taller ones.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height >= h && Width - s.Used >= w && s.Height <= h * 2 && (best < 0 || s.Height < _shelves[best].Height))
                best = i;
        }
        if (best < 0)
        {
            if (_nextY + h > Height)
                return false;
            _shelves.Add((_nextY, h, 0));
            best = _shelves.Count - 1;
            _nextY += h;
        }
        var shelf = _shelves[best];
        x = shelf.Used;
        y = shelf.Y;
        _shelves[best] = shelf with { Used = shelf.Used + w };
        return true;
    }

    /// <summary>Forgets every placement.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _nextY = 0;
    }
}
