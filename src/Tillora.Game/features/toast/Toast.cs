using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Features.Toast;

/// <summary>The scene's message popups: forwards to its <see cref="ToastUIController"/>. Shows an in-game panel, not a system toast.</summary>
public sealed class Toast : Component
{
    /// <summary>The scene's instance, set at creation.</summary>
    public static Toast Instance { get => PerHost.Get<Toast>()!; private set => PerHost.Set(value); }

    public ToastUIController? ToastUIController;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null!;
    }

    /// <summary>Shows <paramref name="message"/> on the panel of <paramref name="popupType"/> (0 toast, 1 popup).</summary>
    public void ShowAndroidToastMessage(string message, int popupType) =>
        (ToastUIController ?? Object.Get<ToastUIController>())?.ShowPopup(message, popupType);
}
