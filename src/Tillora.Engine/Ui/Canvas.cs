namespace Tillora.Engine;

/// <summary>
/// The root of a UI tree, drawn over the world in reference pixels (1080 x 1920, y down). Canvases with a
/// higher <see cref="SortOrder"/> draw above and take the pointer first.
/// </summary>
public class Canvas : Component
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (_object != null) Context.Ui.CanvasOrderChanged();
        }
    }

    internal override void EngineAttached()
    {
        if (Object.Transform is RectTransform rt) rt.Stretch();
        else Log.Warning($"Canvas on \"{Object.Name}\", which is not a UI object: create it with SceneObject.CreateUi.");
    }

    internal override void EngineEnabled()
    {
        Context.Ui.AddCanvas(this);
        Context.Drawing.CanvasesChanged();
    }

    internal override void EngineDisabled()
    {
        Context.Ui.RemoveCanvas(this);
        Context.Drawing.CanvasesChanged();
    }
}
