using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// What a frame draws, in draw order: the world's sprites on the canvas (in the engine's <see cref="DrawOrder"/>),
/// the particle systems and the outermost canvases. It is taken from the engine's registry of enabled
/// renderers (<see cref="DrawRegistry"/>) instead of a walk of every object, and kept between frames.
/// Each sprite renderer's world pose, size and reach are kept, and the renderers are filed in a grid of
/// world cells by where their pivot stands; a frame visits only the cells within reach of the camera's
/// view, culls what they hold against the canvas and sorts what is left.
/// What the registry says changed is worked out again at once when it moved (or is new, or its sprite or
/// size changed). When it was only turned or scaled (a swaying plant), it is left as it is, marked stale,
/// with a circle that holds it however it turns: about the pivot of the highest parent that turned or
/// scaled, which stayed put, as wide as the lengths from there down to its quad (grown by the scaling).
/// A stale sprite is worked out again only when that circle reaches the canvas, so the sway of a big
/// farm's far fields costs nothing but the registry's note. One list follows one registry.
/// </summary>
public sealed class DrawList
{
    /// <summary>The side of a grid cell in world units; a sprite reaching further from its pivot is checked every frame.</summary>
    public const float CellSize = 6f;

    /// <summary>How many parents up a turn or scale may be made and leave a sprite stale.</summary>
    public const int StaleLevels = 3;

    private const long NoCell = long.MinValue, Everywhere = long.MaxValue;

    private static readonly Comparison<WorldSprite> WorldOrder = static (a, b) => DrawOrder.Compare(a.Renderer, a.Key, b.Renderer, b.Key);
    private static readonly Comparison<ParticleSystem> ParticleOrder = static (a, b) => DrawOrder.KeyOf(a).CompareTo(DrawOrder.KeyOf(b));

    private readonly List<WorldSprite> _world = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<Canvas> _canvases = [];
    private CanvasCollector _canvasCollector = new();
    private readonly Dictionary<long, List<int>> _cells = [];
    private readonly List<int> _everywhere = [];
    private readonly List<int> _refiled = [];
    private readonly List<SpriteChange> _changed = [];
    private DrawRegistry? _keptFor;
    private Kept[] _kept = new Kept[64];
    private int _slots, _drawable;
    private CanvasView _view;

    /// <summary>
    /// A world sprite to draw: its place in the draw order, where its pivot lands on the canvas, its size there, its turn
    /// (raylib's, clockwise) and flips.
    /// </summary>
    public readonly record struct WorldSprite(SpriteRenderer Renderer, DrawKey Key, Vector2 At, Vector2 Size, float Degrees, bool FlipX, bool FlipY);

    /// <summary>World sprites on the canvas, in draw order.</summary>
    public IReadOnlyList<WorldSprite> World => _world;

    /// <summary>Particle systems, in draw order (their particles are culled one by one as they are drawn).</summary>
    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>Outermost canvases within reach of the screen, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Sprites and canvases the last collection left out as off the canvas.</summary>
    public int Culled { get; private set; }

    /// <summary>Sprites whose pose the last collection worked out again (the rest were kept as they were, or stale).</summary>
    public int Refreshed { get; private set; }

    /// <summary>Sprites left stale after the last collection: turned or scaled since they were worked out, and far from the canvas.</summary>
    public int Stale { get; private set; }

    // What was worked out for the renderer in one slot of the registry, and where it is filed. Anchor k is the
    // world pivot of the parent k levels up (0: the renderer's own object) and the radius about it that holds
    // the quad however anything from there down turns.
    private struct Kept
    {
        public Vector3 Position, Scale;
        public Vector2 BaseSize;
        public float Rotation;
        public bool Empty, InCanvas, Stale;
        public long Cell;
        public int Index;
        public int Anchors, StaleLevel;
        public float Growth;
        public Anchor A0, A1, A2, A3;
    }

    private readonly record struct Anchor(Vector2 Pivot, float Radius);

    /// <summary>Collects the current context's frame as seen through <paramref name="camera"/> (none: the fixed screen space).</summary>
    public void Collect(Camera? camera)
    {
        var registry = DrawRegistry.Current;
        var sprites = registry.Sprites;
        _view = new CanvasView(camera);
        _world.Clear();
        _particles.Clear();
        Refreshed = 0;
        registry.TakeChanged(_changed);
        if (_keptFor != registry)
            Reset(registry);
        // Slots past the end lost their renderer; the renderer that took a slot's place is among the changed.
        for (int slot = sprites.Count; slot < _slots; slot++)
            Forget(slot);
        if (_kept.Length < sprites.Count)
            Array.Resize(ref _kept, Math.Max(sprites.Count, _kept.Length * 2));
        for (int slot = _slots; slot < sprites.Count; slot++)
            _kept[slot] = new Kept { Empty = true, Cell = NoCell };
        _slots = sprites.Count;
        for (int i = 0; i < _changed.Count; i++)
        {
            var change = _changed[i];
            if (change.Slot < _slots && !TryLeaveStale(change))
                Refresh(sprites[change.Slot], change.Slot);
        }
        // Sprites in a canvas follow their canvas's layout, which keeps no pose: they are worked out every frame.
        for (int i = _everywhere.Count - 1; i >= 0; i--)
        {
            int slot = _everywhere[i];
            if (_kept[slot].InCanvas)
                Refresh(sprites[slot], slot);
        }
        for (int i = 0; i < _everywhere.Count; i++)
            CollectSprite(sprites, _everywhere[i]);
        CollectCells(sprites);
        // Stale sprites worked out while their cells were read are filed where they stand now.
        for (int i = 0; i < _refiled.Count; i++)
            File(_refiled[i]);
        _refiled.Clear();
        Culled = _drawable - _world.Count;
        var particles = registry.Particles;
        for (int i = 0; i < particles.Count; i++)
            _particles.Add(particles[i]);
        if (_particles.Count > 1)
            _particles.Sort(ParticleOrder);
        Culled += _canvasCollector.Collect(registry, _canvases);
        _world.Sort(WorldOrder);
    }

    private void Reset(DrawRegistry registry)
    {
        _keptFor = registry;
        _cells.Clear();
        _everywhere.Clear();
        _slots = 0;
        _drawable = 0;
        Stale = 0;
        _canvasCollector = new CanvasCollector();
        _changed.Clear();
        for (int slot = 0; slot < registry.Sprites.Count; slot++)
            _changed.Add(new SpriteChange(slot, PoseChange.Moved, 0, 1));
    }

    private void Forget(int slot)
    {
        ref var kept = ref _kept[slot];
        if (!kept.Empty)
            _drawable--;
        if (kept.Stale)
            Stale--;
        Unfile(slot, ref kept);
        kept = new Kept { Empty = true, Cell = NoCell };
    }

    // A sprite only turned or scaled, filed in the grid, stays as it was while the circle about its highest changed
    // parent stays within a cell of it (so the cells read for the canvas still find it).
    private bool TryLeaveStale(SpriteChange change)
    {
        ref var kept = ref _kept[change.Slot];
        if (change.Change == PoseChange.Moved || kept.Empty || kept.Cell == NoCell || kept.Cell == Everywhere)
            return false;
        int level = kept.Stale ? Math.Max(kept.StaleLevel, change.Levels) : change.Levels;
        float growth = (kept.Stale ? kept.Growth : 1) * change.Growth;
        if (level >= kept.Anchors || level > StaleLevels || !(AnchorAt(ref kept, level).Radius * growth <= CellSize))
            return false;
        if (!kept.Stale)
            Stale++;
        kept.Stale = true;
        kept.StaleLevel = level;
        kept.Growth = growth;
        return true;
    }

    // Works out the renderer's pose, size and reach again and files it where they put it.
    private void Refresh(SpriteRenderer sr, int slot)
    {
        Rework(sr, slot);
        File(slot);
    }

    private void Rework(SpriteRenderer sr, int slot)
    {
        Refreshed++;
        ref var kept = ref _kept[slot];
        bool wasEmpty = kept.Empty;
        if (kept.Stale)
            Stale--;
        kept.Stale = false;
        Keep(sr, ref kept);
        if (wasEmpty != kept.Empty)
            _drawable += kept.Empty ? -1 : 1;
    }

    private void File(int slot)
    {
        ref var kept = ref _kept[slot];
        long cell = kept.Empty ? NoCell : kept.InCanvas ? Everywhere : CellOf(ref kept);
        if (cell == kept.Cell)
            return;
        Unfile(slot, ref kept);
        kept.Cell = cell;
        if (cell == NoCell)
            return;
        var list = cell == Everywhere ? _everywhere : CellList(cell);
        kept.Index = list.Count;
        list.Add(slot);
    }

    private List<int> CellList(long cell)
    {
        if (!_cells.TryGetValue(cell, out var list))
            _cells[cell] = list = [];
        return list;
    }

    // Swap-remove from the slot's cell: the last slot filed there takes its place.
    private void Unfile(int slot, ref Kept kept)
    {
        if (kept.Cell == NoCell)
            return;
        var list = kept.Cell == Everywhere ? _everywhere : _cells[kept.Cell];
        int last = list.Count - 1;
        if (kept.Index != last)
        {
            int moved = list[last];
            list[kept.Index] = moved;
            _kept[moved].Index = kept.Index;
        }
        list.RemoveAt(last);
        kept.Cell = NoCell;
    }

    // A sprite is filed by its pivot when it reaches no further than a cell from it (however it is turned, the quad
    // stays within its diagonal of the pivot); a longer one is looked at every frame.
    private static long CellOf(ref Kept kept)
    {
        if (!(kept.A0.Radius <= CellSize) || !float.IsFinite(kept.Position.X) || !float.IsFinite(kept.Position.Y))
            return Everywhere;
        return Key(Cell(kept.Position.X), Cell(kept.Position.Y));
    }

    private static int Cell(float world) => (int)Math.Clamp(MathF.Floor(world / CellSize), int.MinValue / 2, int.MaxValue / 2);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    // The cells whose sprites may reach the canvas: the view in world units, grown by a cell for a sprite's reach
    // and one for how far a stale sprite may have swung from where it was filed (with a little for rounding).
    private void CollectCells(IReadOnlyList<SpriteRenderer> sprites)
    {
        var (min, max) = _view.WorldBounds();
        const float Margin = 2 * CellSize * 1.001f + 0.01f;
        int x0 = Cell(min.X - Margin), x1 = Cell(max.X + Margin), y0 = Cell(min.Y - Margin), y1 = Cell(max.Y + Margin);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            foreach (var (key, list) in _cells)
            {
                int x = (int)(key >> 32), y = (int)key;
                if (x >= x0 && x <= x1 && y >= y0 && y <= y1)
                    CollectCell(sprites, list);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                if (_cells.TryGetValue(Key(x, y), out var list))
                    CollectCell(sprites, list);
            }
        }
    }

    private void CollectCell(IReadOnlyList<SpriteRenderer> sprites, List<int> slots)
    {
        for (int i = 0; i < slots.Count; i++)
            CollectSprite(sprites, slots[i]);
    }

    private static void Keep(SpriteRenderer sr, ref Kept kept)
    {
        var sprite = sr.Sprite;
        kept.Empty = sprite == null;
        if (sprite == null)
            return;
        kept.BaseSize = sr.Size ?? sprite.WorldSize;
        var t = sr.Transform;
        kept.InCanvas = !t.TryGetWorldPose(out kept.Position, out kept.Rotation, out kept.Scale);
        if (kept.InCanvas)
        {
            kept.Position = t.Position;
            kept.Rotation = t.RotationZ;
            kept.Scale = t.LossyScale;
            kept.Anchors = 0;
            kept.A0 = new Anchor(default, float.PositiveInfinity);
            return;
        }
        // The quad reaches its diagonal from the pivot; each parent up adds the most the world stretches the
        // child's place in it, however anything turns.
        float radius = MathF.Abs(kept.BaseSize.X * kept.Scale.X) + MathF.Abs(kept.BaseSize.Y * kept.Scale.Y);
        kept.A0 = new Anchor(new Vector2(kept.Position.X, kept.Position.Y), radius);
        kept.Anchors = 1;
        var at = t;
        for (int level = 1; level <= StaleLevels; level++)
        {
            var parent = at.Parent;
            if (parent == null || !parent.TryGetWorldPose(out var pivot, out _, out _, out float stretch))
                break;
            var local = at.LocalPosition;
            radius += stretch * new Vector2(local.X, local.Y).Length();
            AnchorAt(ref kept, level) = new Anchor(new Vector2(pivot.X, pivot.Y), radius);
            kept.Anchors = level + 1;
            at = parent;
        }
    }

    private static ref Anchor AnchorAt(ref Kept kept, int level)
    {
        switch (level)
        {
            case 0: return ref kept.A0;
            case 1: return ref kept.A1;
            case 2: return ref kept.A2;
            default: return ref kept.A3;
        }
    }

    private void CollectSprite(IReadOnlyList<SpriteRenderer> sprites, int slot)
    {
        ref var kept = ref _kept[slot];
        if (kept.Empty)
            return;
        if (kept.Stale)
        {
            // Wherever it swung, it is within the circle about the parent that stayed put: off the canvas, it stays stale.
            var anchor = AnchorAt(ref kept, kept.StaleLevel);
            var centre = _view.ToCanvas(new Vector3(anchor.Pivot, 0));
            if (CanvasView.OffCanvas(centre, anchor.Radius * kept.Growth * _view.PixelsPerUnit * 1.001f + 1))
                return;
            Rework(sprites[slot], slot);
            _refiled.Add(slot);
        }
        var at = _view.ToCanvas(kept.Position);
        var scale = kept.Scale;
        var size = new Vector2(kept.BaseSize.X * MathF.Abs(scale.X), kept.BaseSize.Y * MathF.Abs(scale.Y)) * _view.PixelsPerUnit;
        // However it is turned, the quad stays within its diagonal of the pivot.
        if (CanvasView.OffCanvas(at, MathF.Abs(size.X) + MathF.Abs(size.Y)))
            return;
        var sr = sprites[slot];
        // World rotation is counter-clockwise with y up; raylib turns clockwise with y down.
        _world.Add(new WorldSprite(sr, DrawOrder.KeyOf(sr), at, size, -kept.Rotation, sr.FlipX ^ (scale.X < 0), sr.FlipY ^ (scale.Y < 0)));
    }
}
