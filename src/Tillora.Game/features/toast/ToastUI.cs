using Tillora.Engine;

namespace Tillora.Game.Features.Toast;

/// <summary>
/// One message panel. Its message is set through <see cref="infoMessage"/>; a panel with a
/// <see cref="showSeconds"/> above 0 hides itself that long (real time) after it was shown, the others
/// stay until their close button is pressed.
/// </summary>
public sealed class ToastUI : Component
{
    /// <summary>The text that shows the message.</summary>
    public Text? text;

    /// <summary>Seconds the panel stays visible; 0 keeps it until <see cref="Hide"/>.</summary>
    public float showSeconds;

    private RoutineHandle? _hideRoutine;

    /// <summary>The message shown on the panel.</summary>
    public string infoMessage
    {
        get => text?.text ?? "";
        set
        {
            if (text != null)
                text.text = value;
            RestartTimer();
        }
    }

    /// <summary>Hides the panel; bound to its close button.</summary>
    public void Hide() => Object.SetActive(false);

    protected override void OnEnabled() => RestartTimer();

    private void RestartTimer()
    {
        if (showSeconds <= 0f || !Object.ActiveInHierarchy)
            return;
        if (_hideRoutine != null)
            StopRoutine(_hideRoutine);
        _hideRoutine = StartRoutine(HideLater());
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(showSeconds);
        _hideRoutine = null;
        Hide();
    }
}
