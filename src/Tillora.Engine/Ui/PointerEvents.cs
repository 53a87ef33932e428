using System.Numerics;

namespace Tillora.Engine;

/// <summary>The pointer at the moment of a UI event, in canvas pixels.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

// Components implementing these receive pointer events from the UI hit test. The event goes to the topmost
// raycast-taking element under the pointer, or to the nearest ancestor with a matching handler.

public interface IPointerEnterHandler { void PointerEntered(in PointerEvent e); }

public interface IPointerExitHandler { void PointerExited(in PointerEvent e); }

public interface IPointerDownHandler { void PointerDown(in PointerEvent e); }

public interface IPointerUpHandler { void PointerUp(in PointerEvent e); }

/// <summary>A click: press and release on the same element without a drag in between.</summary>
public interface IPointerClickHandler { void PointerClicked(in PointerEvent e); }

public interface IDragHandler
{
    /// <summary>False to start dragging on the press itself (sliders); true waits for a small movement.</summary>
    bool UsesDragThreshold => true;
    void BeginDrag(in PointerEvent e);
    void Drag(in PointerEvent e);
    void EndDrag(in PointerEvent e);
}

public interface IScrollHandler { void Scrolled(float wheel, in PointerEvent e); }
