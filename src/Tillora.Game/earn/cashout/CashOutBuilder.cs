/*
 * Builds the withdraw screen's object tree in code and hands the pieces to the components that
 * drive it. BuildSystems adds the clock, login and connectivity components and returns the login,
 * which Build takes as a parameter to fill in its account labels. Build lays out the dialog,
 * calling BuildWallet for the token wallet area and Bar for the progress track. No withdrawal
 * logic runs here: buttons call into the controller, the wallet panel or the day checker, and
 * those write back through the references assigned here, many of them in controller.parts and
 * controller.cashOut.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.TrustedTime;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Cashout;

/// <summary>
/// The withdraw screen: the sats balance, today's withdrawals against the cap, the Lightning withdraw button
/// held by the daily timer, the outcome notice, and the token wallet's connect, amount and message views.
/// Also the trusted clock, the connectivity watch and the Lightning login on the earning systems object, with
/// the offline panel above everything.
/// </summary>
internal static class CashOutBuilder
{
    /// <summary>
    /// Used twice in the day row, for the button's width and for the space the text leaves free.
    /// With w = 800 the text spans 0 to 530 and the button 550 to 800.
    /// </summary>
    private const float DayButtonWidth = 250;

    /// <summary>Where the offline banner stands on the canvas.</summary>
    public const float OfflineBannerY = 1585;

    public static ZBDLoginController BuildSystems(SceneObject systems, SceneObject root)
    {
        // The cash-out countdown reads its time through TimeManger.sharedInstance. Until that has
        // a server time, CheckTime keeps the withdraw button disabled and tries again every five
        // seconds.
        systems.Add<TimeManger>();
        var login = systems.Add<ZBDLoginController>();
        var watch = systems.Add<InternetChecking>();
        // Low on the screen, over the earning menu's closing hint and the farm's grass: it covers no balance and no button.
        var offline = UiKit.Node("InternetConnectionPanel", root, 90, OfflineBannerY, 900, 130);
        UiKit.Panel("Frame", offline, 0, 0, 900, 130, ArtNames.Toast);
        var line = EarnUi.Paragraph("txtOffline", offline, 30, 8, 840, 114, LoginSession.TextNoInternet, LabelSize.Small);
        line.Color = Palette.White;
        offline.SetActive(false);
        watch.InternetConnectionPanel = offline;
        watch.messageText = line;
        return login;
    }

    /// <summary>
    /// Heights are fixed and stacked by hand: balance 0 to 150, Lightning 160 to 940, wallet 950 to
    /// 1450, day row from 1455. Making one block taller means moving the ones below it.
    /// </summary>
    public static void Build(SceneObject screens, BackendGameController controller, ZBDLoginController login)
    {
        var parts = controller.parts;
        var cash = controller.cashOut;
        // Below the balance header, so its close button stands clear of the header's.
        var dialog = EarnUi.Dialog("WithdrawPanel", screens, EarnUi.T("Withdraw", "Rút tiền"), 900, 1660, 110);
        var body = dialog.Body;
        // Widths and centring below derive from the body's real width, so its RectTransform must
        // exist. A 600-wide button in a body of w = 800 starts at (800 - 600) / 2 = 100.
        float w = body.RectTransform!.Size.X;
        UiKit.Label("txtBalance", body, 0, 0, w, 50, EarnUi.T("Your balance", "Số dư của bạn"), LabelSize.Body);
        var sats = UiKit.Label("RedeemSatsTxt", body, 0, 50, w, 100, "0 sats", LabelSize.Title);
        sats.Color = Palette.OrangeDark;
        parts.RedeemSatsTxt = sats;

        // The wallet route's three views share one area; the connect view shows first.
        BuildWallet(body, controller, w);

        // The Lightning route.
        var lightning = UiKit.Node("SatsWithdraw", body, 0, 160, w, 780);
        // The frame is decoration, so it is taken out of hit testing and does not catch taps.
        UiKit.Slot("Frame", lightning, 0, 0, w, 780).RaycastTarget = false;
        var account = UiKit.Label("txtAccount", lightning, 30, 16, w - 60, 50, EarnUi.T("Sats to your Lightning account", "Sats về tài khoản Lightning"), LabelSize.Body, TextAlign.MiddleLeft);
        account.FontStyle = FontStyle.Bold;
        var tag = UiKit.Label("GamerTagText", lightning, 30, 66, w - 60, 50, ZBDLoginController.NotLinkedText, LabelSize.Small, TextAlign.MiddleLeft);
        var email = UiKit.Label("emailText", lightning, 30, 110, w - 60, 44, "", LabelSize.Small, TextAlign.MiddleLeft, color: Palette.GrayDark);
        UiKit.Label("txtToday", lightning, 30, 170, w - 60, 50, EarnUi.T("Sats withdrawn today (Lightning and wallet)", "Sats đã rút hôm nay (Lightning và ví)"), LabelSize.Body, TextAlign.MiddleLeft);
        cash.FillSlider = Bar(lightning, 30, 230, w - 60, 50);
        // Shows zero against the controller's current cap until FillBar rewrites it with the
        // server's figures, in the same "withdrawn/cap" form.
        cash.FillText = UiKit.Label("FillText", lightning, 30, 286, w - 60, 56, "0/" + controller.satsRedeemedValue, LabelSize.Body);
        var button = UiKit.Button("btnWithdrawSats", lightning, (w - 600) / 2, 360, 600, 140, EarnUi.T("Withdraw to Lightning", "Rút về Lightning"), ButtonColor.Orange,
            onClick: () => BackendGameController.Instance?.WithdrawAll());
        // The ring sits inside the button and starts empty. The timer sets its fill to remaining
        // time over full wait, so 6 hours left of 24 gives 0.25.
        var ring = UiKit.Icon("TimerFill", button.Object, ArtNames.Circle, 18, 22, 86, 86);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.Color = new Color(255, 255, 255, 170);
        ring.FillAmount = 0;
        var label = EarnUi.Paragraph("timeLabel", lightning, 20, 510, w - 40, 90, "", LabelSize.Body);
        label.Color = Palette.OrangeDark;
        var notice = UiKit.Node("NoticeMsg", lightning, 20, 610, w - 40, 170);
        UiKit.Panel("Frame", notice, 0, 0, w - 40, 170, ArtNames.PanelInner).RaycastTarget = false;
        // The text ends at 20 + (w - 180) = w - 160, 10 units before the close button at w - 150,
        // so a long server message does not run under it.
        cash.ErrorMsg = EarnUi.Paragraph("ErrorMsg", notice, 20, 10, w - 180, 150, "", LabelSize.Body);
        UiKit.CloseButton("btnCloseNotice", notice, w - 150, 35, 96, () => notice.SetActive(false));
        notice.SetActive(false);
        cash.NoticeMsg = notice;
        // Each time this view is enabled it calls OnOpenWithdrawPanel, which writes to FillSlider
        // and FillText. Both are assigned above; FillBar skips a piece that is still null.
        lightning.Add<SatsWithdrawView>();
        var timer = lightning.Add<TimeCashOutMnager>();
        timer.timeLabel = label;
        // The timer holds withdrawals by switching this button's Interactable off and on, so it
        // must be the same button that calls WithdrawAll.
        timer.timerButton = button;
        timer._progress = ring;
        login.emailText = email;
        login.GamerTagText = tag;

        // The day window: its line and the button that starts a 24-hour window.
        var day = UiKit.Node("DayWindow", body, 0, 1455, w, 50);
        var dayText = UiKit.Label("remainingTimeText", day, 0, 0, w - DayButtonWidth - 20, 50, "", LabelSize.Small, color: Palette.GrayDark);
        var checker = day.Add<DayChecker>();
        checker.remainingTimeText = dayText;
        UiKit.Button("btnSetTime", day, w - DayButtonWidth, -10, DayButtonWidth, 70, DeviceLanguage.Pick("Start 24 h", "Bắt đầu 24 giờ"),
            ButtonColor.Blue, onClick: checker.SetTime, size: LabelSize.Small);

        parts.parentPanel = dialog.Root;
    }

    /// <summary>
    /// The track carries the Slider and the stretched fill is its FillRect. The range is 0 to 1
    /// because the controller writes withdrawn / cap: 150 of 200 gives 0.75. It is not
    /// interactable, since the value comes from code and not from dragging.
    /// </summary>
    private static Slider Bar(SceneObject parent, float x, float y, float w, float h)
    {
        var track = UiKit.Panel("FillSlider", parent, x, y, w, h, ArtNames.BarFrame);
        track.Type = ImageType.Sliced;
        var fill = UiKit.Panel("Fill", track.Object, 0, 0, w, h, ArtNames.BarFillGold);
        fill.RaycastTarget = false;
        fill.Object.RectTransform!.Stretch();
        var slider = track.Object.Add<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Interactable = false;
        slider.FillRect = fill.Object.RectTransform;
        slider.Value = 0;
        return slider;
    }

    /// <summary>
    /// The connect, amount and message views all occupy 1020 to 1440, so showing one means hiding
    /// the others. Only the connect view is left active here.
    /// </summary>
    private static void BuildWallet(SceneObject body, BackendGameController controller, float w)
    {
        var parts = controller.parts;
        // The frame and title come first so the wallet's views, siblings after them, draw on top.
        const float top = 950;
        var area = UiKit.Node("WalletArea", body, 0, top, w, 500);
        UiKit.Slot("Frame", area, 0, 0, w, 500).RaycastTarget = false;
        UiKit.Label("txtWallet", area, 30, 10, w - 60, 50, EarnUi.T("Tokens or sats to your token wallet", "Token hoặc sats về ví token"), LabelSize.Body, TextAlign.MiddleLeft).FontStyle = FontStyle.Bold;
        var route = area.Add<mithdraw>();
        var panel = area.Add<MainScriptVarelWallet>();
        route.mainScriptVarelWallet = panel;
        // The two components need each other: the panel checks the amount, then calls the route's
        // CheckWalletApp and WithdrawClicked. The controller also gets the route, to pass it the
        // wallet connection id from the server's settings.
        panel.withdrawlObject = route;
        controller.cashOut.withdrawalObject = route;

        var connection = UiKit.Node("connectionPanel", body, 0, top + 70, w, 420);
        EarnUi.Paragraph("txtConnect", connection, 30, 0, w - 60, 130, EarnUi.T("Connect your token wallet to withdraw tokens or sats to it.", "Kết nối ví token để rút token hoặc sats về ví."));
        UiKit.Button("btnConnect", connection, (w - 560) / 2, 150, 560, 140, EarnUi.T("Connect wallet", "Kết nối ví"), ButtonColor.Blue, onClick: route.OpenURLVarelWallet);
        parts.connectionPanel = connection;
        route.ConnectionPanel = connection;

        var form = UiKit.Node("withdrawPanel", body, 0, top + 70, w, 420);
        var mail = UiKit.Label("Email_Text", form, 30, 0, w - 60, 50, "", LabelSize.Small, TextAlign.MiddleLeft, color: Palette.GrayDark);
        // With w = 800 the field spans 30 to 500 and the currency box 520 to 770, leaving a gap of
        // 20 and a right margin of 30.
        var input = EarnUi.Input("withdrawalAmountInput", form, 30, 60, w - 330, 110, EarnUi.T("Amount", "Số lượng"));
        input.CharacterLimit = 16;
        var currency = UiKit.Panel("dropDownCurrency", form, w - 280, 60, 250, 110, ArtNames.Input);
        // Unlike the frames, this panel must receive taps, because the Dropdown sits on it.
        currency.RaycastTarget = true;
        var caption = UiKit.Label("Label", currency.Object, 20, 0, 210, 110, "VRL", LabelSize.Large);
        var drop = currency.Object.Add<Dropdown>();
        drop.Options = ["VRL", "SAT"];
        // The amount checks read this caption, not the dropdown's index. Text equal to
        // CurrencyCodes.Varel selects the token balance and anything else counts as sats, so
        // renaming an option can change which balance is checked.
        drop.CaptionText = caption;
        drop.Value = 0;
        UiKit.Button("btnSend", form, (w - 560) / 2, 190, 560, 140, EarnUi.T("Send to wallet", "Gửi về ví"), ButtonColor.Green, onClick: panel.ValidateAndWithdraw);
        var error = UiKit.Label("errorMessage", form, 30, 340, w - 60, 60, "", LabelSize.Body);
        error.Color = Palette.Red;
        error.Object.SetActive(false);
        form.SetActive(false);
        parts.withdrawPanel = form;
        route.WithdrawPanel = form;
        route.Email_Text = mail;
        panel.withdrawPanel = form;
        panel.errorMessage = error;
        panel.withdrawlAmountInput = input;
        panel.dropDownCurrencyText = caption;
        // The controller and the wallet panel share this error label, field and caption. Each has
        // its own amount check, and each hides the label 1.5 seconds after showing an error.
        controller.cashOut.errorMessage = error;
        controller.cashOut.withdrawalAmountInput = input;
        controller.cashOut.dropDownCurrencyText = caption;

        var message = UiKit.Node("messagePanel", body, 0, top + 70, w, 420);
        var header = UiKit.Label("MessageHeaderText", message, 30, 0, w - 60, 70, "", LabelSize.Large);
        var text = EarnUi.Paragraph("MessageBodyText", message, 30, 80, w - 60, 170, "");
        UiKit.Button("btnOk", message, (w - 400) / 2, 270, 400, 120, "OK", ButtonColor.Green, onClick: () =>
        {
            // The next view is chosen at the moment of the tap: the amount form if route.token is
            // non-empty, otherwise the connect view.
            message.SetActive(false);
            (route.token.Length > 0 ? route.WithdrawPanel : route.ConnectionPanel)?.SetActive(true);
        });
        message.SetActive(false);
        parts.messagePanel = message;
        route.MessagePanel = message;
        route.MessageHeaderText = header;
        route.MessageBodyText = text;
        panel.messagePanel = message;

        // Created last, so it draws over the wallet views, and it starts at top, not top + 70, to
        // cover the title too. Its shade takes taps, which keeps the buttons beneath from being
        // pressed while it shows.
        var loading = UiKit.Node("LoadingPanel", body, 0, top, w, 500);
        UiKit.Panel("Shade", loading, 0, 0, w, 500, ArtNames.PanelInner).RaycastTarget = true;
        UiKit.Label("txtBusy", loading, 0, 200, w, 100, EarnUi.T("Please wait…", "Vui lòng chờ…"), LabelSize.Large);
        loading.SetActive(false);
        route.LoadingPanel = loading;
    }
}
