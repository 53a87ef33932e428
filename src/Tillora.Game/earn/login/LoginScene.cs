/*
 * Builds the dialogs and overlays a player meets around the login and stores their roots, input
 * and texts in the controller's parts, through which LoginSession later shows, hides and rewrites
 * them. Buttons are bound to controller methods that forward to the session, so no login state is
 * kept here. LoginSession skips parts that are still null, so a panel has to be built before the
 * login step that shows it.
 */
using Tillora.Engine;
using Tillora.Game.Art;

namespace Tillora.Game.Earn.Login;

/// <summary>The login's screens: the name panel, the friend's-code panel, the earn-sats welcome, the loading overlay and the service notice.</summary>
internal static class LoginScene
{
    /// <summary>
    /// The controller's ReferralCode is read once, during this call; setting it afterwards does not
    /// replace the panel chosen here.
    /// </summary>
    public static void BuildPanels(SceneObject screens, BackendGameController controller)
    {
        var parts = controller.parts;

        var name = EarnUi.Dialog("UserNamePanel", screens, EarnUi.T("Your name", "Tên của bạn"), 900, 820);
        var w = name.Body.RectTransform!.Size.X;
        EarnUi.Paragraph("txtAsk", name.Body, 20, 20, w - 40, 150, EarnUi.T("Choose the name other players see in the rankings.", "Chọn tên mà người chơi khác thấy trên bảng xếp hạng."));
        parts.UserNameField = EarnUi.Input("UserNameField", name.Body, 30, 190, w - 60, 130, EarnUi.T("3 to 25 letters or digits", "3 đến 25 chữ cái hoặc chữ số"));
        // Starts empty: SetPlayerDisplayName clears it before each request, and a refusal writes
        // its reason here while the panel stays open.
        var notice = EarnUi.Paragraph("UserNoticeText", name.Body, 20, 330, w - 40, 130, "", LabelSize.Body);
        notice.Color = Palette.RedDark;
        parts.UserNoticeText = notice;
        UiKit.Button("btnConfirm", name.Body, (w - 420) / 2, 490, 420, 140, EarnUi.T("Confirm", "Xác nhận"), ButtonColor.Green, ArtNames.IconCheck, controller.SetName, LabelSize.Large);
        parts.UserNamePanel = name.Root;

        // OnDisplayNameSet opens this panel once a name is accepted. Without a referral component
        // it is an empty titled dialog, so that step still has something to show.
        parts.ReferralPanel = controller.ReferralCode != null
            ? Referral.ReferralScene.BuildRedeem(screens, controller.ReferralCode)
            : EarnUi.Dialog("ReferralPanel", screens, EarnUi.T("Friend's code", "Mã của bạn bè"), 900, 600).Root;

        // The welcome comes first, above the name panel.
        var welcome = EarnUi.Dialog("EarnSatPanel", screens, EarnUi.T("Earn sats", "Kiếm sats"), 900, 940);
        w = welcome.Body.RectTransform!.Size.X;
        UiKit.Icon("icon", welcome.Body, ArtNames.IconSats, w / 2, 130, 180);
        EarnUi.Paragraph("txtWelcome", welcome.Body, 20, 240, w - 40, 330,
            EarnUi.T("Harvest coins on your farm to climb the weekly ranking. Enter the tournament with Varel tokens: the top player of the week wins sats.", "Thu hoạch xu ở nông trại để leo bảng xếp hạng tuần. Tham gia giải đấu bằng Varel: người đứng đầu tuần nhận sats."));
        var root = welcome.Root;
        UiKit.Button("btnStart", welcome.Body, (w - 420) / 2, 610, 420, 140, EarnUi.T("Let's go", "Bắt đầu"), ButtonColor.Green, null, controller.CloseWelcome, LabelSize.Large);
        // The dialog's own close button must also reach CloseWelcome, which stores the welcome
        // key; otherwise the welcome would return at the next start.
        welcome.Close.OnClick.AddListener(controller.CloseWelcome);
        parts.EarnSatPanel = root;

    }

    /// <summary>The loading overlay and the service notice, above every other earning screen.</summary>
    public static void BuildStatus(SceneObject screens, BackendGameController controller, EarnOverlay overlay)
    {
        var parts = controller.parts;

        var loading = UiKit.Fill("loding_canva", screens);
        UiKit.Backdrop("Backdrop", loading);
        var box = UiKit.Panel("Box", loading, 190, 780, 700, 300).Object;
        UiKit.Icon("icon", box, ArtNames.IconSats, 350, 100, 110);
        UiKit.Label("txtLoading", box, 20, 170, 660, 90, EarnUi.T("Connecting...", "Đang kết nối..."), LabelSize.Large);
        // Left as built, since LoginSession.Start activates it and either login outcome hides it.
        parts.loding_canva = loading;

        var service = UiKit.Fill("servicePanel", screens);
        UiKit.Backdrop("Backdrop", service);
        var window = UiKit.Panel("Window", service, 90, 660, 900, 600).Object;
        // Initial text only: a failed login replaces it, and the retry countdown rewrites it each
        // second.
        parts.serviceText = EarnUi.Paragraph("serviceText", window, 40, 40, 820, 240, LoginSession.TextLoginFailed, LabelSize.Large);
        // Stacked and centred, so that the way back stays centred when retrying cannot help (offline).
        var retry = UiKit.Button("btnRetry", window, 220, 290, 460, 130, EarnUi.T("Retry", "Thử lại"), ButtonColor.Green, null, controller.RetryLogin, LabelSize.Large);
        // Kept separately so that OnLoginFailure can hide just this button when the error code is
        // Offline.
        parts.serviceRetry = retry.Object;
        UiKit.Button("btnServiceFarm", window, 220, 430, 460, 130, EarnUi.T("Back to farm", "Về nông trại"), ButtonColor.Orange, null, overlay.Close, LabelSize.Large);
        parts.servicePanel = service;
        service.SetActive(false);
    }
}
