using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Features.Toast;

/// <summary>The scene's message popups: forwards to its <see cref="ToastUIController"/>. Shows an in-game panel, not a system toast.</summary>
public sealed class Toast : Component
{
    /// <summary>The scene's instance, set at creation.</summary>
    public static Toast Instance => PerHost.Get<Toast>()!;

    public ToastUIController? ToastUIController;

    /// <summary>True for the popups above the earning screens: they serve the game's <see cref="Popups"/> and outlive the start scene.</summary>
    public bool ServesPopups;

    private Action<string, int>? _served;

    protected override void OnCreate()
    {
        if (ServesPopups)
        {
            Object.Root.KeepAcrossScenes();
            _served = ShowAndroidToastMessage;
            Popups.Use(_served);
            return;
        }
        PerHost.Claim(this);
    }

    protected override void OnDestroyed()
    {
        if (_served != null)
            Popups.Release(_served);
        PerHost.Release(this);
    }

    /// <summary>Shows <paramref name="message"/> on the panel of <paramref name="popupType"/> (0 toast, 1 popup).</summary>
    public void ShowAndroidToastMessage(string message, int popupType) =>
        (ToastUIController ?? Object.Get<ToastUIController>())?.ShowPopup(message, popupType);
}
