using System.Collections.Immutable;

namespace Tillora.Engine;

/// <summary>One UI graphic to draw, with the clip rectangle of its masking ancestors (canvas pixels).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, RectTransform Rect, Rect Clip, bool Clipped);

/// <summary>
/// Where a thing draws among its kind: a sorting layer's place, a sorting order within it, then its place in the
/// hierarchy (see <see cref="DrawRegistry.HierarchyIndex"/>). Lower keys draw first.
/// </summary>
public readonly record struct DrawKey(int Layer, int Order, int Hierarchy) : IComparable<DrawKey>
{
    public int CompareTo(DrawKey other) =>
        Layer != other.Layer ? Layer.CompareTo(other.Layer)
        : Order != other.Order ? Order.CompareTo(other.Order)
        : Hierarchy.CompareTo(other.Hierarchy);
}

/// <summary>
/// The order a renderer draws a context in: world sprite renderers (by sorting layer, then sorting order, then
/// hierarchy order), then particle systems (by sorting order, then hierarchy order), then each canvas (lowest
/// <see cref="Canvas.SortOrder"/> first, then hierarchy order) with its graphics in hierarchy order (parents
/// before children, earlier siblings first). The keys (<see cref="KeyOf(SpriteRenderer)"/> and its overloads)
/// are the order; the Collect methods walk the scenes for it and fill a caller-owned list (cleared first).
/// </summary>
public static class DrawOrder
{
    /// <summary>Sorting layer names, drawn in this order; an unknown layer draws with "Default".</summary>
    public static ImmutableArray<string> SortingLayers { get; } = ["Background", "Default", "Foreground", "Effects"];

    private static readonly int DefaultLayer = SortingLayers.IndexOf("Default");

    /// <summary>The place of a sorting layer in <see cref="SortingLayers"/>; an unknown layer takes "Default"'s.</summary>
    public static int LayerIndex(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i >= 0 ? i : DefaultLayer;
    }

    /// <summary>Where a sprite renderer draws among the world's.</summary>
    public static DrawKey KeyOf(SpriteRenderer r) => new(LayerIndex(r.SortingLayer), r.SortingOrder, r.Context.Drawing.HierarchyIndex(r.Object));

    /// <summary>Where a particle system draws among the others (all after the sprites).</summary>
    public static DrawKey KeyOf(ParticleSystem p) => new(0, p.SortingOrder, p.Context.Drawing.HierarchyIndex(p.Object));

    /// <summary>Where a canvas draws among the others (all after the world).</summary>
    public static DrawKey KeyOf(Canvas c) => new(0, c.SortOrder, c.Context.Drawing.HierarchyIndex(c.Object));

    /// <summary>
    /// The draw order of two sprite renderers by their keys; two on one object draw in the order of its components.
    /// </summary>
    public static int Compare(SpriteRenderer a, DrawKey keyA, SpriteRenderer b, DrawKey keyB)
    {
        int c = keyA.CompareTo(keyB);
        if (c != 0 || ReferenceEquals(a, b)) return c;
        return IndexOnObject(a).CompareTo(IndexOnObject(b));
    }

    private static int IndexOnObject(Component c)
    {
        var comps = c.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (ReferenceEquals(comps[i], c)) return i;
        return -1;
    }

    /// <summary>Active, enabled sprite renderers with a sprite, in draw order.</summary>
    public static void CollectWorld(EngineContext ctx, List<SpriteRenderer> into)
    {
        into.Clear();
        var scenes = ctx.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int r = 0; r < roots.Count; r++) CollectWorld(roots[r], into);
        }
        into.Sort(static (a, b) => Compare(a, KeyOf(a), b, KeyOf(b)));
    }

    private static void CollectWorld(SceneObject o, List<SpriteRenderer> into)
    {
        if (!o.ActiveInHierarchy || o.IsUi) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer r && r.IsActiveAndEnabled && r.Sprite != null) into.Add(r);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectWorld(children[i], into);
    }

    /// <summary>Active, enabled particle systems with live particles, in draw order.</summary>
    public static void CollectParticles(EngineContext ctx, List<ParticleSystem> into)
    {
        into.Clear();
        var scenes = ctx.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int r = 0; r < roots.Count; r++) roots[r].GetAllInChildren(into);
        }
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].IsActiveAndEnabled || into[i].ParticleCount == 0) into.RemoveAt(i);
        into.Sort(static (a, b) => KeyOf(a).CompareTo(KeyOf(b)));
    }

    /// <summary>Enabled canvases, in draw order.</summary>
    public static void CollectCanvases(EngineContext ctx, List<Canvas> into)
    {
        into.Clear();
        var list = ctx.Ui.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) into.Add(list[i]);
        into.Sort(static (a, b) => KeyOf(a).CompareTo(KeyOf(b)));
    }

    /// <summary>The canvas's active, enabled graphics in hierarchy order, with clip rectangles.</summary>
    public static void CollectUi(Canvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        CollectUi(canvas.Object, into, default, false);
    }

    private static void CollectUi(SceneObject o, List<UiDrawItem> into, Rect clip, bool clipped)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rt) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add(new UiDrawItem(g, rt, clip, clipped));
        var children = o.ChildList;
        if (children.Count == 0) return;
        if (UiSystem.ClipsChildren(o))
        {
            var r = rt.CanvasRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        for (int i = 0; i < children.Count; i++) CollectUi(children[i], into, clip, clipped);
    }
}
