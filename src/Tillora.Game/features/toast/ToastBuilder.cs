using Tillora.Engine;
using Tillora.Game.Art;

namespace Tillora.Game.Features.Toast;

/// <summary>
/// The message popups, above everything: a short toast near the bottom that hides itself,
/// and a popup window with an OK button.
/// </summary>
public static class ToastBuilder
{
    /// <summary>Seconds a toast stays on screen.</summary>
    public const float ToastSeconds = 2.5f;

    public static void Build(SceneObject overlay)
    {
        var root = UiKit.Fill("Toast", overlay);
        var toast = root.Add<Toast>();
        var controller = root.Add<ToastUIController>();
        toast.ToastUIController = controller;

        var toastText = UiKit.Toast("toastUI", root, 90, 1580, 900, 130, "");
        var toastUi = toastText.Object.Parent!.Add<ToastUI>();
        toastUi.text = toastText;
        toastUi.showSeconds = ToastSeconds;
        toastUi.Object.SetActive(false);

        var popup = UiKit.Fill("PopUpUI", root);
        UiKit.Backdrop("Backdrop", popup);
        var window = UiKit.Panel("Window", popup, 120, 700, 840, 520).Object;
        var message = UiKit.Label("txtMessage", window, 50, 60, 740, 280, "", LabelSize.Large);
        message.Wrap = true;
        var popupUi = popup.Add<ToastUI>();
        popupUi.text = message;
        UiKit.Button("btnOk", window, 270, 370, 300, 110, "OK", ButtonColor.Green, onClick: popupUi.Hide);
        popup.SetActive(false);
        controller.Use(new ToastParts { Toast = toastUi, PopUp = popupUi });
    }
}
