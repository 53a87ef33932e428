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

    /// <summary>Sort order of the popups' own canvas: above the earning screens, below a full-screen advert.</summary>
    public const int PopupCanvasSortOrder = 50;

    /// <summary>
    /// The popups of the earning layer (a withdrawal's outcome): on their own canvas above the earning screens, kept
    /// across scenes, serving the game's <see cref="Core.Popups"/>.
    /// </summary>
    public static void BuildForEarning()
    {
        var layer = SceneObject.CreateUi("EarnPopups", null);
        layer.Add<Canvas>().SortOrder = PopupCanvasSortOrder;
        ((RectTransform)layer.Transform).SetRect(0, 0, 1080, 1920);
        Build(layer, servesPopups: true);
    }

    public static void Build(SceneObject overlay) => Build(overlay, servesPopups: false);

    private static void Build(SceneObject overlay, bool servesPopups)
    {
        var root = UiKit.Fill("Toast", overlay);
        var toast = root.Add<Toast>();
        toast.ServesPopups = servesPopups;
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
        controller.Use(new ToastParts { toastUI = toastUi, PopUpUI = popupUi });
    }
}
