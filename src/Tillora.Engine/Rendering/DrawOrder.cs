namespace Tillora.Engine;

/// <summary>One UI graphic to draw, with the clip rectangle of its masking ancestors (canvas pixels).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, RectTransform Rect, Rect Clip, bool Clipped);

/// <summary>
/// The order a renderer draws a context in: world sprite renderers (by sorting layer, then sorting order, then
/// hierarchy order), then particle systems (by sorting order), then each canvas (lowest <see cref="Canvas.SortOrder"/>
/// first) with its graphics in hierarchy order (parents before children, earlier siblings first).
/// Every method fills a caller-owned list (cleared first) so that a renderer allocates nothing per frame.
/// </summary>
public static class DrawOrder
{
    /// <summary>Sorting layer names, drawn in this order; an unknown layer draws with "Default".</summary>
    public static List<string> SortingLayers { get; } = new() { "Background", "Default", "Foreground", "Effects" };

    /// <summary>The place of a sorting layer in <see cref="SortingLayers"/>; an unknown layer takes "Default"'s.</summary>
    public static int LayerIndex(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i >= 0 ? i : Math.Max(0, SortingLayers.IndexOf("Default"));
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
        // Insertion sort keeps hierarchy order among equal keys and costs nothing when already sorted.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int lx = LayerIndex(x.SortingLayer);
            int j = i - 1;
            while (j >= 0 && Compare(into[j], lx, x.SortingOrder) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = x;
        }
    }

    private static int Compare(SpriteRenderer a, int layerB, int orderB)
    {
        int la = LayerIndex(a.SortingLayer);
        if (la != layerB) return la.CompareTo(layerB);
        return a.SortingOrder.CompareTo(orderB);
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

    /// <summary>Active, enabled particle systems with live particles, by sorting order.</summary>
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
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > x.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = x;
        }
    }

    /// <summary>Enabled canvases, lowest sort order first.</summary>
    public static void CollectCanvases(EngineContext ctx, List<Canvas> into)
    {
        into.Clear();
        var list = ctx.Ui.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) into.Add(list[i]);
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
