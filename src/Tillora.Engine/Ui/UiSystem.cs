/*
 * Turns the pointer state in the context's Input into a hit test over the registered canvases and
 * into enter, exit, down, up, click, drag and scroll calls on scene object components. Process
 * drives it: it finds the hit with Raycast, then updates hover, press, movement, release and wheel
 * in that order. The press and drag targets are chosen at press time and kept in fields until
 * release, so later frames route to them whatever lies under the pointer. Handlers are reached
 * through Send, which finds them among an object's components by interface.
 */
using System.Numerics;

namespace Tillora.Engine;

/// <summary>The UI hit test and pointer event routing of one context; runs once a frame before OnFrame.</summary>
internal sealed class UiSystem
{
    /// <summary>Pointer travel in canvas pixels before a press turns into a drag.</summary>
    public const float DragThreshold = 10f;

    /// <summary>
    /// The clip a canvas root starts with, so that only masking ancestors narrow the hit area.
    /// </summary>
    private static readonly Rect Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Last frame's hit followed by its ancestors up to the root; _newChain is the same for this
    /// frame, and the two lists are reused.
    /// </summary>
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newChain = new();
    private bool _canvasOrderDirty;
    private SceneObject? _pressTarget;
    private SceneObject? _dragTarget;
    private bool _dragging;
    /// <summary>
    /// Set by each press and cleared once travel passes the drag threshold; Release sends a click
    /// only while it holds.
    /// </summary>
    private bool _clickEligible;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    public UiSystem(EngineContext ctx) => _ctx = ctx;

    public InputField? Focused { get; set; }

    /// <summary>The topmost raycast-taking element under the pointer, as of this frame's pointer processing.</summary>
    public SceneObject? Hovered { get; private set; }

    public bool PointerOverUi { get; private set; }

    /// <summary>Canvases in draw order (lowest sort order first).</summary>
    public List<Canvas> Canvases
    {
        // Returns the live list, not a copy, so a caller that adds or removes canvases while
        // iterating breaks its own loop.
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    public void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _canvasOrderDirty = true;
    }

    /// <summary>
    /// Removal keeps the others in relative order, so no new sort is needed.
    /// </summary>
    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void CanvasOrderChanged() => _canvasOrderDirty = true;

    private void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: stable, so equal sort orders keep the order in which they were enabled.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- hit test ----

    /// <summary>The topmost active element taking raycasts at <paramref name="point"/>, or null.</summary>
    public SceneObject? Raycast(Vector2 point, int belowSortOrder = int.MaxValue)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            // The bound is exclusive: with 10, a canvas at 9 is tested and one at 10 is skipped.
            if (!c.IsActiveAndEnabled || c.SortOrder >= belowSortOrder) continue;
            var hit = RaycastObject(c.Object, point, Unbounded);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? RaycastObject(SceneObject o, Vector2 point, Rect clip)
    {
        // An inactive object, or one without a RectTransform, hides its whole subtree from the hit
        // test.
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rt) return null;
        var rect = rt.CanvasRect;
        // An object's own mask limits its descendants only; the object itself is tested below
        // against the clip it inherited.
        var childClip = ClipsChildren(o) ? clip.Intersect(rect) : clip;
        var children = o.ChildList;
        // Children go before their parent and the last sibling first, so the element on top wins.
        // They are tested even when the point is outside this object's rect, since a child may
        // stick out of it.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastObject(children[i], point, childClip);
            if (hit != null) return hit;
        }
        if (!clip.Contains(point) || !rect.Contains(point)) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) return o;
        return null;
    }

    internal static bool ClipsChildren(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i] is RectMask || comps[i] is ScrollList) && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    // ---- routing ----

    public void Process()
    {
        var input = _ctx.Input;
        var pos = input.PointerPosition;
        var hit = input.HasPointer ? Raycast(pos) : null;
        Hovered = hit;
        PointerOverUi = hit != null;
        var ev = new PointerEvent(pos, pos - _lastPosition, _pressPosition);

        UpdateHover(hit, ev);

        if (input.PointerPressed) Press(hit, pos);

        if (_pressTarget != null || _dragTarget != null)
        {
            if ((input.PointerHeld || input.PointerReleased) && pos != _lastPosition) Move(pos, ev);
        }

        // The event is rebuilt because Press may have changed both stored positions: a press and
        // release in one frame gives a zero delta and the new press position.
        if (input.PointerReleased) Release(hit, new PointerEvent(pos, pos - _lastPosition, _pressPosition));

        if (input.WheelDelta != 0 && hit != null)
        {
            // The wheel climbs from the hit to the nearest object with an enabled scroll handler
            // and stops there, so an outer list stays still while an inner one takes it.
            for (var o = hit; o != null; o = o.Parent)
            {
                if (Send<IScrollHandler>(o, static (h, e, w) => h.Scrolled(w, e), ev, input.WheelDelta)) break;
            }
        }

        _lastPosition = pos;
    }

    /// <summary>
    /// Compares the two chains so that shared ancestors hear nothing: going from A to its sibling B
    /// under P, A exits and B enters, while P gets no event. Exits run from the deepest object up,
    /// enters from the root down.
    /// </summary>
    private void UpdateHover(SceneObject? hit, in PointerEvent ev)
    {
        _newChain.Clear();
        for (var o = hit; o != null; o = o.Parent) _newChain.Add(o);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (!_newChain.Contains(o) && !o.IsDestroyed) Send<IPointerExitHandler>(o, static (h, e, _) => h.PointerExited(e), ev, 0);
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var o = _newChain[i];
            if (!_hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, static (h, e, _) => h.PointerEntered(e), ev, 0);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        _pressPosition = pos;
        // Makes the movement check in Process false for this frame, so a press never drags by
        // travel made before it.
        _lastPosition = pos;
        _pressTarget = null;
        _dragTarget = null;
        _dragging = false;
        _clickEligible = true;

        // A press on empty space or outside the focused field takes its focus away.
        if (Focused != null && (hit == null || !hit.IsChildOf(Focused.Object))) Focused.Unfocus();

        for (var o = hit; o != null; o = o.Parent)
        {
            if (Has<IPointerDownHandler>(o) || Has<IPointerClickHandler>(o))
            {
                _pressTarget = o;
                break;
            }
        }
        // Searched apart from the press target, so a button inside a draggable list can take the
        // press while the list takes the drag.
        for (var o = hit; o != null; o = o.Parent)
        {
            if (Has<IDragHandler>(o))
            {
                _dragTarget = o;
                break;
            }
        }
        var ev = new PointerEvent(pos, Vector2.Zero, pos);
        if (_pressTarget != null) Send<IPointerDownHandler>(_pressTarget, static (h, e, _) => h.PointerDown(e), ev, 0);
        // Without a threshold the drag begins at once, yet _clickEligible stays set, so the same
        // press can still end in a click.
        if (_dragTarget != null && !UsesThreshold(_dragTarget))
        {
            _dragging = true;
            Send<IDragHandler>(_dragTarget, static (h, e, _) => h.BeginDrag(e), ev, 0);
        }
    }

    private void Move(Vector2 pos, in PointerEvent ev)
    {
        if (_dragTarget == null) return;
        // A target that vanished in mid-drag is dropped without EndDrag.
        if (_dragTarget.IsDestroyed || !_dragTarget.ActiveInHierarchy)
        {
            _dragTarget = null;
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            // Travel is measured in a straight line from the press point: 9 pixels away still
            // counts as a click, 10 starts the drag. That frame sends BeginDrag and then Drag.
            if (Vector2.Distance(pos, _pressPosition) < DragThreshold) return;
            _dragging = true;
            _clickEligible = false;
            Send<IDragHandler>(_dragTarget, static (h, e, _) => h.BeginDrag(e), ev, 0);
        }
        Send<IDragHandler>(_dragTarget, static (h, e, _) => h.Drag(e), ev, 0);
    }

    private void Release(SceneObject? hit, in PointerEvent ev)
    {
        var target = _pressTarget;
        _pressTarget = null;
        if (target != null && !target.IsDestroyed)
        {
            Send<IPointerUpHandler>(target, static (h, e, _) => h.PointerUp(e), ev, 0);
            // A click needs the pointer still within the press target's subtree; the active check
            // comes after PointerUp, whose handler may have switched the target off.
            if (_clickEligible && hit != null && hit.IsChildOf(target) && target.ActiveInHierarchy)
                Send<IPointerClickHandler>(target, static (h, e, _) => h.PointerClicked(e), ev, 0);
        }
        if (_dragging && _dragTarget != null && !_dragTarget.IsDestroyed)
            Send<IDragHandler>(_dragTarget, static (h, e, _) => h.EndDrag(e), ev, 0);
        _dragTarget = null;
        _dragging = false;
    }

    /// <summary>True while the current press has turned into a drag.</summary>
    public bool IsDragging => _dragging;

    private static bool Has<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static bool UsesThreshold(SceneObject o)
    {
        var comps = o.Components;
        // The first enabled drag handler decides for the object, although Send calls all of them.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragHandler h && comps[i].IsActiveAndEnabled) return h.UsesDragThreshold;
        return true;
    }

    /// <summary>
    /// Calls each enabled component that implements T and tells whether there was one. A handler
    /// that throws is logged and still counts, so the remaining handlers run and a wheel event does
    /// not climb further.
    /// </summary>
    private static bool Send<T>(SceneObject o, Action<T, PointerEvent, float> call, in PointerEvent ev, float arg) where T : class
    {
        bool any = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, ev, arg); }
            catch (Exception e) { Log.Exception(e, $"UI event on \"{o.Path}\""); }
        }
        return any;
    }
}
