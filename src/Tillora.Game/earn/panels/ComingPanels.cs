using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Referral;

namespace Tillora.Game.Earn.Panels;

/// <summary>
/// The panels of the earning menu: the lucky wheel, sharing, follow-and-win and referrals (the withdraw
/// screen has its own builder).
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
    }
}
