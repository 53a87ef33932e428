/*
 * Builds the dialogs for redeeming a friend's code, referring, sharing and following, and wires
 * their widgets to the components that run them. The class holds no state: each method lays out
 * its dialog, stores the widgets in component fields and returns the root for the caller to keep.
 * BuildRedeem and BuildRefer fill fields of the same ReferralCodeDemo, which writes to them as the
 * login, inventory and redeem answers arrive. BuildShare and BuildFollow add a component of their
 * own to the tree, a ShareManager and an OpenUrl. The refer panel should exist before the login
 * answer, because ReferralCodeDemo writes the player's code only then and skips a text that is
 * still null.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Referral;

/// <summary>
/// The referral screens: the friend's-code form (after the name, and from the refer panel), the refer
/// panel with the player's own code, the share panel with its milestones and the in-game share sheet,
/// and the follow-and-win panel with its links.
/// </summary>
public static class ReferralScene
{
    /// <summary>The game setting with the address of the rewarded "news" link.</summary>
    public const string NewsUrlSetting = "Follow:NewsUrl";
    /// <summary>
    /// Used when the setting gives no address. The address in use is also the key under which
    /// OpenUrl stores the "followed" flag, so another address starts with an unset flag on the
    /// device.
    /// </summary>
    public const string DefaultNewsUrl = "https://tillora.example/news";

    /// <summary>The friend's-code panel: the redeem form, its message line and the thank-you panel.</summary>
    public static SceneObject BuildRedeem(SceneObject screens, ReferralCodeDemo referral)
    {
        var dialog = EarnUi.Dialog("ReferralPanel", screens, EarnUi.T("Friend's code", "Mã của bạn bè"), 900, 980);
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;
        EarnUi.Paragraph("txtExplain", body, 20, 20, w - 40, 170, EarnUi.T("Did a friend invite you? Their referral code gives you both sats.", "Bạn được bạn bè mời? Mã giới thiệu của họ tặng sats cho cả hai."));
        // Only the input and the button sit in this group. ReferralCodeDemo switches the group as
        // a whole, so the explanation and the message line stay visible when the form is hidden.
        var group = UiKit.Node("redeemGroup", body, 0, 200, w, 330);
        referral.inputReferralCode = EarnUi.Input("inputReferralCode", group, 30, 0, w - 60, 130, EarnUi.T("Your friend's code", "Mã của bạn bè"));
        // Wide enough for its label on one line, in both languages.
        referral.redeem = UiKit.Button("btnRedeem", group, (w - 600) / 2, 170, 600, 140, EarnUi.T("Redeem code", "Nhận thưởng"), ButtonColor.Green, ArtNames.IconCheck,
            referral.OnRedeemClicked, LabelSize.Large);
        referral.redeemGroup = group;
        // Placed on the body below the group, which ends at 200 + 330 = 530, so a message can
        // still be read while the form is hidden. ShowError fills it and empties it after 3
        // seconds.
        var error = EarnUi.Paragraph("errorMsg", body, 20, 550, w - 40, 180, "", LabelSize.Body);
        error.Color = Palette.RedDark;
        referral.errorMsg = error;

        // A dialog of its own under screens, not a child of the form: after a successful redeem
        // ReferralCodeDemo hides the form's panel and then shows this one, which would vanish with
        // its parent.
        var done = EarnUi.Dialog("redeemedReferralPanel", screens, EarnUi.T("Code redeemed", "Đã dùng mã"), 900, 700);
        float dw = done.Body.RectTransform!.Size.X;
        UiKit.Icon("icon", done.Body, ArtNames.IconCheck, dw / 2, 100, 150);
        referral.redeemedReferralText = EarnUi.Paragraph("txtRedeemed", done.Body, 20, 200, dw - 40, 250, "", LabelSize.Body);
        var doneRoot = done.Root;
        UiKit.Button("btnRedeemedOk", done.Body, (dw - 360) / 2, 460, 360, 120, "OK", ButtonColor.Green, null, () => doneRoot.SetActive(false));
        referral.redeemedReferralPanel = doneRoot;
        return dialog.Root;
    }

    /// <summary>The refer panel: the player's own code, the copy button and what the server holds as pending.</summary>
    public static SceneObject BuildRefer(SceneObject screens, BackendGameController controller, ReferralCodeDemo referral)
    {
        var dialog = EarnUi.Dialog("ReferPanel", screens, EarnUi.T("Refer a friend", "Mời bạn bè"), 900, 1120);
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;
        EarnUi.Paragraph("txtExplain", body, 20, 20, w - 40, 170, EarnUi.T("Give friends your code: you both get sats when they redeem it.", "Gửi mã của bạn cho bạn bè: cả hai nhận sats khi họ dùng mã."));
        // Empty until OnLoginCallback writes the label and the code on two lines.
        var code = UiKit.Label("ownCodeText", body, 20, 200, w - 40, 140, "", LabelSize.Large);
        code.Wrap = true;
        code.Color = Palette.OrangeDark;
        referral.ownCodeText = code;
        UiKit.Button("btnCopyCode", body, (w - 560) / 2, 360, 560, 140, EarnUi.T("Copy invitation", "Sao chép lời mời"), ButtonColor.Blue, ArtNames.IconPlus, referral.CopyToClipBoard);
        // The friend's-code panel stands below this one in the tree: this one gives way while it is up.
        var referRoot = dialog.Root;
        // The handler looks up ReferralPanel at the click, not now, so the two panels can be built
        // in either order.
        UiKit.Button("btnEnterCode", body, (w - 560) / 2, 530, 560, 140, EarnUi.T("Enter a friend's code", "Nhập mã bạn bè"), ButtonColor.Green, ArtNames.IconCheck,
            () =>
            {
                referRoot.SetActive(false);
                controller.parts.ReferralPanel?.SetActive(true);
            });
        // ShowPending rewrites this after each inventory answer and leaves it empty when no
        // referral is held.
        var pending = EarnUi.Paragraph("txtPending", body, 20, 700, w - 40, 200, "", LabelSize.Body);
        pending.Color = Palette.InkSoft;
        referral.pendingText = pending;
        return dialog.Root;
    }

    /// <summary>The share panel with its invite milestones, and the in-game share sheet it opens.</summary>
    public static SceneObject BuildShare(SceneObject screens, ReferralCodeDemo referral)
    {
        var dialog = EarnUi.Dialog("SharePanel", screens, EarnUi.T("Share & earn", "Chia sẻ & kiếm"), 900, 1160);
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;
        EarnUi.Paragraph("txtExplain", body, 20, 20, w - 40, 170, EarnUi.T("Share the game with your friends: they join with your code.", "Chia sẻ trò chơi với bạn bè: họ tham gia bằng mã của bạn."));
        // Added before the buttons because their handlers are methods of this instance.
        var share = body.Add<ShareManager>();
        share.referral = referral;
        UiKit.Button("btnShareCode", body, (w - 560) / 2, 200, 560, 140, EarnUi.T("Share my code", "Chia sẻ mã của tôi"), ButtonColor.Blue, ArtNames.IconPlus, share.ShareCode);
        UiKit.Button("btnShareGame", body, (w - 560) / 2, 360, 560, 140, EarnUi.T("Share the game", "Chia sẻ trò chơi"), ButtonColor.Purple, null, share.ShareBtn);
        UiKit.Label("txtInvitedTitle", body, 20, 520, w - 40, 70, EarnUi.T("Friends invited", "Bạn bè đã mời"), LabelSize.Body);
        share.TotalInvitedTxt = UiKit.Label("TotalInvitedTxt", body, 20, 590, w - 40, 90, "0", LabelSize.Title);
        // One number per slot, used for both of its labels and passed on as RewardSats. A new
        // milestone needs only another entry, since the slot widths and the locks follow the
        // array's length.
        int[] milestones = [1, 5, 10];
        var locks = new SceneObject[milestones.Length];
        for (int i = 0; i < milestones.Length; i++)
        {
            // Splits the width less 80 into equal columns, with 20 left free after each slot. With
            // w = 840 and three milestones a column is 253.3 wide, so the slots start at 40, 293.3
            // and 546.7 and are 233.3 wide.
            float x = 40 + i * ((w - 80) / milestones.Length);
            float sw0 = (w - 80) / milestones.Length - 20;
            var slot = UiKit.Slot("Milestone" + i, body, x, 700, sw0, 260).Object;
            UiKit.Label("txtMilestone", slot, 0, 120, sw0, 60, ShareManager.InvitesText(milestones[i]), LabelSize.Small);
            UiKit.Label("txtMilestoneReward", slot, 0, 180, sw0, 60, ShareManager.MilestoneRewardText(milestones[i]), LabelSize.Small,
                color: Palette.OrangeDark).FontStyle = FontStyle.Bold;
            // Shares its rectangle with the lock created next; only the lock is handed to the
            // ShareManager, so the check shows once the lock is hidden.
            UiKit.Icon("imgReached", slot, ArtNames.IconCheck, 40, 10, 100, 100);
            locks[i] = UiKit.Icon("Lock", slot, ArtNames.IconLock, 40, 10, 100, 100).Object;
        }
        // Locks and RewardSats run in parallel: index i means the same slot in both.
        share.Locks = locks;
        share.RewardSats = milestones;

        // The sheet takes the share panel's place (same frame), so no header or close button shows beneath it.
        var sheet = EarnUi.Dialog("ShareSheet", screens, EarnUi.T("Share", "Chia sẻ"), 900, 1160);
        float sw = sheet.Body.RectTransform!.Size.X;
        share.sheetNote = EarnUi.Paragraph("txtCopied", sheet.Body, 20, 10, sw - 40, 110, "", LabelSize.Small);
        var text = UiKit.Panel("ShareTextBox", sheet.Body, 20, 130, sw - 40, 650, ArtNames.PanelInner).Object;
        share.shareText = EarnUi.Paragraph("shareText", text, 30, 20, sw - 100, 610, "", LabelSize.Small, TextAlign.UpperLeft);
        UiKit.Button("btnShareDone", sheet.Body, (sw - 360) / 2, 820, 360, 130, EarnUi.T("Done", "Xong"), ButtonColor.Green, null, share.CloseSharePanel);
        share.sharePanelBeneath = dialog.Root;
        // The dialog's own close button runs the same method as Done, so both ways out of the
        // sheet end alike.
        sheet.Close.OnClick.AddListener(share.CloseSharePanel);
        share.sharePanel = sheet.Root;
        return dialog.Root;
    }

    /// <summary>The follow-and-win panel: one rewarded link, paid once by the server.</summary>
    public static SceneObject BuildFollow(SceneObject screens, BackendGameController controller)
    {
        var dialog = EarnUi.Dialog("FollowAndWinPanel", screens, EarnUi.T("Follow & win", "Theo dõi & thắng"), 900, 900);
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;
        // The 10 sats named here match the amount OpenUrl passes to UpdateBalance; change both
        // together.
        EarnUi.Paragraph("txtExplain", body, 20, 20, w - 40, 170, EarnUi.T("Follow our news and win 10 sats, once.", "Theo dõi tin tức của chúng tôi và nhận 10 sats, một lần."));
        // Created without a handler, since the OpenUrl that handles the click is added to this
        // button's own object further down.
        var button = UiKit.Button("btnFollowNews", body, (w - 560) / 2, 210, 560, 150, EarnUi.T("Follow our news", "Theo dõi tin tức"), ButtonColor.Purple, ArtNames.IconStar);
        // Ends flush with the button's right edge: 470 + 90 = 560.
        var check = UiKit.Icon("checkImage", button.Object, ArtNames.IconCheck, 470, 20, 90, 90).Object;
        var status = EarnUi.Paragraph("txtFollowStatus", body, 20, 400, w - 40, 180, "", LabelSize.Body);
        status.Color = Palette.OrangeDark;
        var link = button.Object.Add<OpenUrl>();
        link.url = EarnSettings.Get(NewsUrlSetting, DefaultNewsUrl);
        // Sent to the server to identify the link, independent of its address. If the address
        // changes but this id stays, an "AlreadyFollowed" answer sets the flag for the new address
        // too.
        link.linkId = "news";
        link.checkImage = check;
        link.statusText = status;
        link.backendGameController = controller;
        // Hidden until OpenUrl's OnStart shows it for a stored flag, or a credited follow does.
        check.SetActive(false);
        button.OnClick.AddListener(link.VisitUrl);
        return dialog.Root;
    }
}
