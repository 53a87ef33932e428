using Tillora.Engine;

namespace Tillora.Game.Earn.Ads;

/// <summary>
/// Whether an advert strip would cover something the player can press: a control (button, slider, field,
/// list, any pointer target) of a canvas drawn below the adverts that is topmost where the strip would lie.
/// A control under a dialog's dim does not count (the dim is on top there); a dialog's own buttons do.
/// </summary>
internal sealed class AdViewCover
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Component> _components = new();

    public bool CoversControls(Rect strip, int belowSortOrder)
    {
        _canvases.Clear();
        _canvases.AddRange(Ui.Canvases);
        try
        {
            foreach (var canvas in _canvases)
            {
                if (!canvas.IsActiveAndEnabled || canvas.SortOrder >= belowSortOrder)
                    continue;
                _components.Clear();
                canvas.Object.GetAllInChildren(_components);
                foreach (var c in _components)
                {
                    if (c is not (IPointerDownHandler or IPointerClickHandler or IDragHandler) || !c.IsActiveAndEnabled
                        || c.Object.Transform is not RectTransform rt)
                        continue;
                    var overlap = rt.CanvasRect.Intersect(strip);
                    if (overlap.Width <= 0 || overlap.Height <= 0)
                        continue;
                    var hit = Ui.Raycast(overlap.Center, belowSortOrder);
                    if (hit != null && hit.IsChildOf(c.Object))
                        return true;
                }
            }
            return false;
        }
        finally
        {
            _components.Clear();
        }
    }
}
