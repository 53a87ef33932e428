namespace Tillora.Engine;

/// <summary>Base of drawable UI elements (<see cref="Image"/>, <see cref="Text"/>).</summary>
public abstract class Graphic : Component
{
    protected Graphic(bool raycastTarget) => RaycastTarget = raycastTarget;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element takes the pointer in the UI hit test.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A multiplier set by widgets (a button's disabled tint).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Tint == Color.White ? Color : Color.Multiply(Tint);

    public RectTransform? RectTransform => Object.Transform as RectTransform;
}

/// <summary>Clips drawing and pointer hits of its children to its own rectangle.</summary>
public class RectMask : Component { }
