namespace Tillora.Engine;

/// <summary>
/// A list of components that receive one hook, safe to change while it is walked: removals leave a hole
/// that is compacted after the walk, additions are appended and first run in the next walk.
/// </summary>
internal sealed class ComponentList
{
    public enum Slot { Frame, Late, Fixed, Engine }

    private readonly List<Component?> _items = new();
    private readonly Slot _slot;
    private int _holes;
    private int _firstHole = int.MaxValue;

    public ComponentList(Slot slot) => _slot = slot;

    public int Count => _items.Count;

    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (GetIndex(c) >= 0) return;
        SetIndex(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int i = GetIndex(c);
        if (i < 0) return;
        _items[i] = null;
        SetIndex(c, -1);
        _holes++;
        if (i < _firstHole) _firstHole = i;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        // Everything before the first hole is already in place.
        int w = _firstHole;
        for (int r = _firstHole; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            SetIndex(c, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private int GetIndex(Component c) => _slot switch
    {
        Slot.Frame => c._idxFrame,
        Slot.Late => c._idxLate,
        Slot.Fixed => c._idxFixed,
        _ => c._idxEngine,
    };

    private void SetIndex(Component c, int i)
    {
        switch (_slot)
        {
            case Slot.Frame: c._idxFrame = i; break;
            case Slot.Late: c._idxLate = i; break;
            case Slot.Fixed: c._idxFixed = i; break;
            default: c._idxEngine = i; break;
        }
    }
}
