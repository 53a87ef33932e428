using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// A clickable element; the hit area is a <see cref="Graphic"/> on its object (or a child). While held it
/// scales to <see cref="PressedScale"/>; when not interactable its graphic is tinted with <see cref="DisabledTint"/>.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    [NotCloned] private bool _held;
    private Vector3 _baseScale;

    public ButtonEvent OnClick { get; private set; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Restore();
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted when not interactable (by default the first graphic on the object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public float PressedScale { get; set; } = 0.95f;

    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    public bool IsHeld => _held;

    public bool IsHovered { get; private set; }

    internal override void EngineEnabled() => ApplyTint();

    internal override void EngineDisabled()
    {
        Restore();
        IsHovered = false;
    }

    private void ApplyTint()
    {
        if (_object == null) return;
        var g = TargetGraphic ??= Object.Get<Graphic>();
        if (g != null) g.Tint = _interactable ? Color.White : DisabledTint;
    }

    private void Restore()
    {
        if (!_held || _object == null) return;
        _held = false;
        Transform.LocalScale = _baseScale;
    }

    void IPointerDownHandler.PointerDown(in PointerEvent e)
    {
        if (!_interactable || _held) return;
        _held = true;
        _baseScale = Transform.LocalScale;
        Transform.LocalScale = _baseScale * PressedScale;
    }

    void IPointerUpHandler.PointerUp(in PointerEvent e) => Restore();

    void IPointerClickHandler.PointerClicked(in PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    void IPointerEnterHandler.PointerEntered(in PointerEvent e) => IsHovered = true;

    void IPointerExitHandler.PointerExited(in PointerEvent e) => IsHovered = false;

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
