using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// What a frame draws, in draw order: the world's sprites on the canvas (by sorting layer, sorting
/// order, then hierarchy), the particle systems and the outermost canvases. It is taken from the
/// engine's registry of enabled renderers (<see cref="DrawRegistry"/>) instead of a walk of every
/// object. Each sprite renderer's world pose and size are kept here, in one array, until the registry
/// says that it or its object changed (it moved, or a parent did; its sprite or size changed), so a frame
/// maps each kept pose through the camera, culls it against the canvas and sorts what is left, touching
/// the renderers themselves only for what changed and what is drawn. Objects that appear or hide join
/// or leave the list through the registry. One list follows one registry.
/// </summary>
public sealed class DrawList
{
    private readonly List<WorldSprite> _world = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<(Canvas C, DrawKey Key)> _sortedCanvases = [];
    private readonly List<Canvas> _outerCanvases = [];
    private static readonly Comparison<(Canvas C, DrawKey Key)> CanvasOrder = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<WorldSprite> WorldOrder = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<ParticleSystem> ParticleOrder = static (a, b) => DrawOrder.KeyOf(a).CompareTo(DrawOrder.KeyOf(b));
    private DrawRegistry? _registry, _keptFor;
    private Kept[] _kept = new Kept[64];
    private int _canvasesVersion = -1, _canvasesHierarchy = -1;
    private CanvasView _view;

    /// <summary>
    /// A world sprite to draw: its place in the draw order, where its pivot lands on the canvas, its size there, its turn
    /// (raylib's, clockwise) and flips.
    /// </summary>
    public readonly record struct WorldSprite(SpriteRenderer Renderer, DrawKey Key, Vector2 At, Vector2 Size, float Degrees, bool FlipX, bool FlipY)
    {
        public void Deconstruct(out SpriteRenderer renderer, out Vector2 at, out Vector2 size, out float degrees, out bool flipX, out bool flipY)
        {
            renderer = Renderer;
            at = At;
            size = Size;
            degrees = Degrees;
            flipX = FlipX;
            flipY = FlipY;
        }
    }

    /// <summary>World sprites on the canvas, in draw order.</summary>
    public IReadOnlyList<WorldSprite> World => _world;

    /// <summary>Particle systems, in hierarchy order (their particles are culled one by one as they are drawn).</summary>
    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>Outermost canvases within reach of the screen, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Sprites and canvases the last collection left out as off the canvas.</summary>
    public int Culled { get; private set; }

    // What was worked out for the renderer in one slot of the registry.
    private struct Kept
    {
        public Vector3 Position, Scale;
        public Vector2 BaseSize;
        public float Rotation;
        public bool Empty, InCanvas;
    }

    /// <summary>Collects the current context's frame as seen through <paramref name="camera"/> (none: the fixed screen space).</summary>
    public void Collect(Camera? camera)
    {
        var registry = _registry = DrawRegistry.Current;
        bool all = _keptFor != registry;
        _keptFor = registry;
        _view = new CanvasView(camera);
        _world.Clear();
        _particles.Clear();
        _canvases.Clear();
        Culled = 0;
        var sprites = registry.Sprites;
        if (_kept.Length < sprites.Count)
            Array.Resize(ref _kept, Math.Max(sprites.Count, _kept.Length * 2));
        for (int i = 0; i < sprites.Count; i++)
        {
            ref var kept = ref _kept[i];
            if (registry.TakeChanged(i) || all || kept.InCanvas)
                Keep(sprites[i], ref kept);
            if (!kept.Empty)
                CollectSprite(registry, sprites, i, ref kept);
        }
        var particles = registry.Particles;
        for (int i = 0; i < particles.Count; i++)
            _particles.Add(particles[i]);
        if (_particles.Count > 1)
            _particles.Sort(ParticleOrder);
        CollectCanvases(registry);
        _world.Sort(WorldOrder);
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
        }
    }

    private void CollectSprite(DrawRegistry registry, IReadOnlyList<SpriteRenderer> sprites, int slot, ref Kept kept)
    {
        var at = _view.ToCanvas(kept.Position);
        var scale = kept.Scale;
        var size = new Vector2(kept.BaseSize.X * MathF.Abs(scale.X), kept.BaseSize.Y * MathF.Abs(scale.Y)) * _view.PixelsPerUnit;
        // However it is turned, the quad stays within its diagonal of the pivot.
        if (CanvasView.OffCanvas(at, MathF.Abs(size.X) + MathF.Abs(size.Y)))
        {
            Culled++;
            return;
        }
        var sr = sprites[slot];
        // World rotation is counter-clockwise with y up; raylib turns clockwise with y down.
        _world.Add(new WorldSprite(sr, DrawOrder.KeyOf(sr), at, size, -kept.Rotation, sr.FlipX ^ (scale.X < 0), sr.FlipY ^ (scale.Y < 0)));
    }

    // The outermost canvases (a canvas inside another is drawn with it) change only when canvases come
    // and go or the hierarchy changes; each frame leaves out those far beyond the screen, whose pieces
    // stay within a screen of their rectangle (a field's labels at the far end of a big farm).
    private void CollectCanvases(DrawRegistry registry)
    {
        if (registry.Version != _canvasesVersion || registry.HierarchyVersion != _canvasesHierarchy)
        {
            _canvasesVersion = registry.Version;
            _canvasesHierarchy = registry.HierarchyVersion;
            _outerCanvases.Clear();
            var canvases = registry.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                if (!InsideCanvas(canvases[i].Object))
                    _outerCanvases.Add(canvases[i]);
            }
        }
        _sortedCanvases.Clear();
        for (int i = 0; i < _outerCanvases.Count; i++)
        {
            var c = _outerCanvases[i];
            if (c.Object.Transform is RectTransform rt && !CanvasView.Near(rt.CanvasRect, CanvasRenderer.FarCanvasMargin))
            {
                Culled++;
                continue;
            }
            _sortedCanvases.Add((c, DrawOrder.KeyOf(c)));
        }
        _sortedCanvases.Sort(CanvasOrder);
        for (int i = 0; i < _sortedCanvases.Count; i++)
            _canvases.Add(_sortedCanvases[i].C);
    }

    private static bool InsideCanvas(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { Enabled: true })
                    return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The camera's world-to-canvas mapping for a frame, read once (the camera's position is worked out from its
/// parents), through <see cref="ScreenSpace"/>; no camera is the fixed screen space.
/// </summary>
internal readonly struct CanvasView
{
    private const float Width = CanvasRenderer.Width, Height = CanvasRenderer.Height;

    private readonly bool _none;
    private readonly Vector2 _centre;
    private readonly float _upp;

    public CanvasView(Camera? camera)
    {
        _none = camera == null;
        PixelsPerUnit = camera?.PixelsPerUnit ?? ScreenSpace.PixelsPerUnit;
        if (camera != null)
        {
            var c = camera.Transform.Position;
            _centre = new Vector2(c.X, c.Y);
            _upp = camera.UnitsPerPixel;
        }
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 ToCanvas(Vector3 world) =>
        _none ? ScreenSpace.FixedWorldToCanvas(world) : ScreenSpace.WorldToCanvas(world, _centre, _upp);

    /// <summary>True when a quad reaching at most <paramref name="reach"/> from <paramref name="at"/> misses the canvas.</summary>
    public static bool OffCanvas(Vector2 at, float reach) =>
        at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > Width || at.Y - reach > Height;

    /// <summary>True when <paramref name="r"/>, grown by <paramref name="margin"/>, reaches the canvas.</summary>
    public static bool Near(Rect r, float margin) =>
        r.X + r.Width + margin >= 0 && r.Y + r.Height + margin >= 0 && r.X - margin <= Width && r.Y - margin <= Height;
}
