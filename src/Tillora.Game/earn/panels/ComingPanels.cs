using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Panels;

/// <summary>
/// The panels of the earning features that open later (wheel, share, refer, follow): each is
/// there with its buttons, greyed, under a line that says it is coming.
/// </summary>
internal static class ComingPanels
{
    public static void Build(SceneObject screens, BackendGameController controller, ReferralCodeDemo referral)
    {
        var parts = controller.parts;
        parts.LuckyWheelPanel = EarnUi.ComingPanel("LuckyWheelPanel", screens, "Lucky wheel",
            "Spin the wheel to win sats.", "Coming soon: the lucky wheel.", 0, "Spin");
        parts.SharePanel = EarnUi.ComingPanel("SharePanel", screens, "Share & earn",
            "Share the game with your friends.", "Coming soon: sharing.", 0, "Share");
        parts.FollowAndWinPanel = EarnUi.ComingPanel("FollowAndWinPanel", screens, "Follow & win",
            "Follow us and win sats.", "Coming soon: follow and win.", 0, "Follow");
        var refer = EarnUi.ComingPanel("ReferPanel", screens, "Refer a friend",
            "Give friends your code: you both get sats when they redeem it.", "Coming soon: referral rewards.", 150, "Copy code");
        var extra = refer.FindPath("Window/Body/Extra")!;
        var code = UiKit.Label("ownCodeText", extra, 0, 10, extra.RectTransform!.Size.X, 130, "", LabelSize.Large);
        code.Wrap = true;
        code.Color = Palette.OrangeDark;
        referral.ownCodeText = code;
        parts.ReferPanel = refer;
    }
}
