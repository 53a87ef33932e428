using Tillora.Engine;

namespace Tillora.Game.Features.Toast;

/// <summary>Shows a message on one of two in-game panels: type 0 the short toast, type 1 the popup.</summary>
public sealed class ToastUIController : Component
{
    private ToastParts? _parts;

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(ToastParts parts) => _parts = parts;

    /// <summary>Logs the message with its type and shows it on the toast (0) or the popup (1); other types show nothing.</summary>
    public void ShowPopup(string infoMessage, int popupType)
    {
        Log.Info(infoMessage + ": " + popupType);
        var panel = popupType switch
        {
            0 => _parts?.toastUI,
            1 => _parts?.PopUpUI,
            _ => null,
        };
        if (panel == null)
            return;
        panel.Object.SetActive(true);
        panel.Object.SetAsLastSibling();
        panel.infoMessage = infoMessage;
    }
}
