namespace Tillora.Engine;

/// <summary>
/// What a renderer draws, kept by the engine as it changes, so that a renderer needs no walk of every
/// object each frame: the sprite renderers and particle systems that are enabled on objects active in
/// the hierarchy, and a version of the hierarchy that changes whenever an object is added, removed,
/// moved to another parent or among its siblings, or a scene is loaded. The lists are in no order; a
/// renderer sorts what it draws by <see cref="HierarchyIndex"/> where the draw order asks for it.
/// World poses come from <see cref="Transform.TryGetWorldPose"/>, kept until the object (or a parent) moves.
/// </summary>
public sealed class DrawRegistry
{
    private readonly EngineContext _ctx;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _particles = new();
    // A slot's changes since it was last handed over; none while its growth is 0.
    private SpriteChange[] _changes = new SpriteChange[64];
    private readonly List<int> _changedSlots = new();
    private int _hierarchyVersion = 1, _indexedVersion, _version, _layoutVersion;

    internal DrawRegistry(EngineContext ctx) => _ctx = ctx;

    /// <summary>The registry of the current context.</summary>
    public static DrawRegistry Current => EngineContext.Require().Drawing;

    /// <summary>Enabled sprite renderers of active objects.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    /// <summary>Enabled particle systems of active objects.</summary>
    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>Enabled canvases of active objects (a canvas inside another one among them).</summary>
    public IReadOnlyList<Canvas> Canvases => _ctx.Ui.Canvases;

    /// <summary>
    /// Hands over, once each, the slots of <see cref="Sprites"/> whose renderer joined that slot, or whose
    /// sprite, size or world pose of its object changed since the last call, with how they changed, and
    /// forgets them: the one renderer keeps what it worked out for the others. A slot may lie past the end
    /// of the list when its renderer left since. A renderer whose object is in a canvas has no kept pose
    /// and is to be worked out every frame.
    /// </summary>
    public void TakeChanged(List<SpriteChange> into)
    {
        into.Clear();
        for (int i = 0; i < _changedSlots.Count; i++)
        {
            int slot = _changedSlots[i];
            into.Add(_changes[slot] with { Slot = slot });
            _changes[slot] = default;
        }
        _changedSlots.Clear();
    }

    /// <summary>Changes whenever a sprite renderer, particle system or canvas joins or leaves the lists.</summary>
    public int Version => _version;

    /// <summary>Changes whenever a UI object's layout (anchors, pivot, position, size, turn or scale) changes.</summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>Changes whenever the hierarchy's shape or order changes.</summary>
    public int HierarchyVersion => _hierarchyVersion;

    /// <summary>
    /// The place of <paramref name="o"/> in a walk of the loaded scenes, roots first and children in
    /// order (the order in which objects of the same sorting draw); renumbered after a change of the hierarchy.
    /// </summary>
    public int HierarchyIndex(SceneObject o)
    {
        if (_indexedVersion != _hierarchyVersion)
        {
            int next = 0;
            var scenes = _ctx.Scenes.Loaded;
            for (int s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].RootList;
                for (int i = 0; i < roots.Count; i++)
                    Number(roots[i], ref next);
            }
            _indexedVersion = _hierarchyVersion;
        }
        return o._hierarchyIndex;
    }

    private static void Number(SceneObject o, ref int next)
    {
        o._hierarchyIndex = next++;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            Number(children[i], ref next);
    }

    internal void HierarchyChanged() => _hierarchyVersion++;

    internal void CanvasesChanged() => _version++;

    internal void LayoutChanged() => _layoutVersion++;

    internal void Add(SpriteRenderer r)
    {
        Add(_sprites, r, ref r._drawSlot);
        if (_changes.Length < _sprites.Count) Array.Resize(ref _changes, _sprites.Count * 2);
        Changed(r._drawSlot, PoseChange.Moved, 0, 1);
    }

    internal void Remove(SpriteRenderer r)
    {
        int at = r._drawSlot;
        Remove(_sprites, ref r._drawSlot, static (x, slot) => x._drawSlot = slot);
        // The last renderer moved into the slot: what was kept for the slot is not its.
        if (at >= 0 && at < _sprites.Count) Changed(at, PoseChange.Moved, 0, 1);
    }

    /// <summary>The renderer's sprite or size changed.</summary>
    internal void Changed(SpriteRenderer r) => Changed(r._drawSlot, PoseChange.Moved, 0, 1);

    /// <summary>The world pose of the renderer's object changed, <paramref name="levels"/> parents up from it.</summary>
    internal void Moved(SpriteRenderer r, PoseChange change, int levels, float growth) => Changed(r._drawSlot, change, levels, growth);

    // Changes since the slot was last handed over add up: the highest level, the product of the growths, and any move wins.
    private void Changed(int slot, PoseChange change, int levels, float growth)
    {
        ref var c = ref _changes[slot];
        if (c.Growth == 0)
        {
            _changedSlots.Add(slot);
            c = new SpriteChange(slot, change, levels, MathF.Max(1, growth));
            return;
        }
        if (c.Change == PoseChange.Moved || change == PoseChange.Moved)
        {
            c = c with { Change = PoseChange.Moved };
            return;
        }
        c = new SpriteChange(slot, change == PoseChange.Scaled || c.Change == PoseChange.Scaled ? PoseChange.Scaled : PoseChange.Turned,
            Math.Max(c.Levels, levels), c.Growth * MathF.Max(1, growth));
    }

    internal void Add(ParticleSystem p) => Add(_particles, p, ref p._drawSlot);

    internal void Remove(ParticleSystem p) => Remove(_particles, ref p._drawSlot, static (x, slot) => x._drawSlot = slot);

    private void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0)
            return;
        slot = list.Count;
        list.Add(item);
        _version++;
    }

    // Swap-remove: the last item takes the leaving one's slot.
    private void Remove<T>(List<T> list, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0)
            return;
        int at = slot, last = list.Count - 1;
        slot = -1;
        if (at != last)
        {
            list[at] = list[last];
            setSlot(list[at], at);
        }
        list.RemoveAt(last);
        _version++;
    }
}

/// <summary>
/// How the sprite renderer in a slot of <see cref="DrawRegistry.Sprites"/> changed since it was last handed
/// over: <see cref="PoseChange.Moved"/> (or a new renderer, sprite or size) means anything; otherwise only
/// turns and scales were made, at most <see cref="Levels"/> parents up from the renderer's object, so the
/// pivot of that parent stayed put, and lengths below it grew by at most <see cref="Growth"/> in all.
/// </summary>
public readonly record struct SpriteChange(int Slot, PoseChange Change, int Levels, float Growth);
