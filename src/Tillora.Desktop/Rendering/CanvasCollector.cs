using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The outermost canvases a frame draws (a canvas inside another is drawn with it), in the engine's draw order,
/// without those far beyond the screen. They are worked out again only when canvases come or go, the
/// hierarchy or a UI layout changes, or a canvas's sort order changes.
/// </summary>
internal sealed class CanvasCollector
{
    private static readonly Comparison<(Canvas C, DrawKey Key)> CanvasOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly List<(Canvas C, DrawKey Key)> _sortedCanvases = [];
    private readonly List<(Canvas C, RectTransform? Rect, int Version, bool Near)> _outerCanvases = [];
    private int _canvasesVersion = -1, _canvasesHierarchy = -1, _canvasesLayout = -1, _culled;

    // The outermost canvases (a canvas inside another is drawn with it) change only when canvases come
    // and go or the hierarchy changes; each frame leaves out those far beyond the screen, whose pieces
    // stay within a screen of their rectangle (a field's labels at the far end of a big farm).
    /// <summary>Collects the outermost canvases within reach of the screen into <paramref name="into"/> (cleared first); returns how many were left out.</summary>
    public int Collect(DrawRegistry registry, List<Canvas> into)
    {
        into.Clear();
        // Nothing that places or orders a canvas changed: last frame's are this frame's, unless a sort order changed.
        if (registry.Version == _canvasesVersion && registry.HierarchyVersion == _canvasesHierarchy && registry.LayoutVersion == _canvasesLayout
            && SortOrdersKept())
        {
            for (int i = 0; i < _sortedCanvases.Count; i++)
                into.Add(_sortedCanvases[i].C);
            return _culled;
        }
        _canvasesLayout = registry.LayoutVersion;
        if (registry.Version != _canvasesVersion || registry.HierarchyVersion != _canvasesHierarchy)
        {
            _canvasesVersion = registry.Version;
            _canvasesHierarchy = registry.HierarchyVersion;
            _outerCanvases.Clear();
            var canvases = registry.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!InsideCanvas(c.Object))
                {
                    var rt = c.Object.Transform as RectTransform;
                    _outerCanvases.Add((c, rt, rt == null ? 0 : rt.Version - 1, true));
                }
            }
        }
        _sortedCanvases.Clear();
        _culled = 0;
        for (int i = 0; i < _outerCanvases.Count; i++)
        {
            var (c, rt, version, near) = _outerCanvases[i];
            // A canvas at the top of the layout keeps its rectangle until its own transform changes.
            if (rt != null && (rt.Version != version || rt.Object.Parent?.Transform is RectTransform))
            {
                near = CanvasView.Near(rt.CanvasRect, CanvasRenderer.FarCanvasMargin);
                _outerCanvases[i] = (c, rt, rt.Version, near);
            }
            if (!near)
            {
                _culled++;
                continue;
            }
            _sortedCanvases.Add((c, DrawOrder.KeyOf(c)));
        }
        _sortedCanvases.Sort(CanvasOrder);
        for (int i = 0; i < _sortedCanvases.Count; i++)
            into.Add(_sortedCanvases[i].C);
        return _culled;
    }

    private bool SortOrdersKept()
    {
        for (int i = 0; i < _sortedCanvases.Count; i++)
        {
            if (_sortedCanvases[i].C.SortOrder != _sortedCanvases[i].Key.Order)
                return false;
        }
        return true;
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
