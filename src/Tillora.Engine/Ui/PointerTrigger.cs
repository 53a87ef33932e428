/*
 * Forwards each pointer callback to its listener list, dropping the event data, so listeners learn
 * that something happened but not where. There is no interactable check.
 */
namespace Tillora.Engine;

/// <summary>Listener lists for the pointer events of its object (needs a raycast-taking graphic as hit area).</summary>
public class PointerTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnPointerEnter { get; private set; } = new();
    public UiEvent OnPointerExit { get; private set; } = new();
    public UiEvent OnPointerDown { get; private set; } = new();
    public UiEvent OnPointerUp { get; private set; } = new();
    public UiEvent OnPointerClick { get; private set; } = new();

    /// <summary>
    /// Having these handlers makes this object a match in the search for a handler, so an
    /// ancestor's handler for the same event is not reached through it.
    /// </summary>
    void IPointerEnterHandler.PointerEntered(in PointerEvent e) => OnPointerEnter.Invoke();
    void IPointerExitHandler.PointerExited(in PointerEvent e) => OnPointerExit.Invoke();
    void IPointerDownHandler.PointerDown(in PointerEvent e) => OnPointerDown.Invoke();
    void IPointerUpHandler.PointerUp(in PointerEvent e) => OnPointerUp.Invoke();
    void IPointerClickHandler.PointerClicked(in PointerEvent e) => OnPointerClick.Invoke();
}
