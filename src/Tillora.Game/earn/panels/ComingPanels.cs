using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Panels;

/// <summary>
/// The panels of the earning menu: the lucky wheel, sharing, follow-and-win and referrals, and the
/// withdraw group whose form opens later.
/// </summary>
internal static class ComingPanels
{
    public static void Build(SceneObject screens, BackendGameController controller, ReferralCodeDemo referral)
    {
        var parts = controller.parts;
        parts.LuckyWheelPanel = FortuneWheel.WheelScene.Build(screens);
        parts.SharePanel = Referral.ReferralScene.BuildShare(screens, referral);
        parts.FollowAndWinPanel = Referral.ReferralScene.BuildFollow(screens, controller);
        parts.ReferPanel = Referral.ReferralScene.BuildRefer(screens, controller, referral);

        // The withdraw group: the parent dialog, its wallet connection view, the withdraw form and the message view.
        var withdraw = EarnUi.Dialog("WithdrawPanel", screens, "Withdraw sats", 900, 1000);
        var body = withdraw.Body;
        float w = body.RectTransform!.Size.X;
        UiKit.Label("txtBalance", body, 0, 10, w, 60, "Your balance", LabelSize.Body);
        var sats = UiKit.Label("RedeemSatsTxt", body, 0, 70, w, 110, "0 sats", LabelSize.Title);
        sats.Color = Palette.OrangeDark;
        parts.RedeemSatsTxt = sats;
        var connection = UiKit.Node("connectionPanel", body, 0, 200, w, 640);
        EarnUi.Paragraph("txtConnect", connection, 20, 0, w - 40, 170,
            $"Connect a Lightning wallet to withdraw up to {controller.satsRedeemedValue} sats a day.");
        UiKit.Button("btnConnect", connection, (w - 560) / 2, 200, 560, 140, "Connect wallet", ButtonColor.Gray).Interactable = false;
        var coming = EarnUi.Paragraph("txtComing", connection, 20, 380, w - 40, 90, "Coming soon: withdrawals.");
        coming.Color = Palette.OrangeDark;
        coming.FontStyle = FontStyle.Bold;
        parts.connectionPanel = connection;
        var form = UiKit.Node("withdrawPanel", body, 0, 200, w, 640);
        form.SetActive(false);
        parts.withdrawPanel = form;
        var message = UiKit.Node("messagePanel", body, 0, 200, w, 640);
        message.SetActive(false);
        parts.messagePanel = message;
        parts.parentPanel = withdraw.Root;
    }
}
