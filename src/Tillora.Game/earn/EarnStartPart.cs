using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Panels;
using Tillora.Game.Earn.Referral;
using Tillora.Game.Earn.Scores;
using Tillora.Game.Earn.Tournaments;

namespace Tillora.Game.Earn;

/// <summary>The steps of the tournament's "How it works" and their next-step button.</summary>
public sealed record HowItWorksParts(SceneObject Steps, SceneObject[] Images, Button Next);

/// <summary>
/// The earning layer in the start scene: its own canvas above the farm's, kept across scenes, holding the
/// long-lived controllers (always active) and the earning screens (hidden until the farm's header opens
/// them). Built in this order, later ones drawn above: balance header, main menu, the panels, the
/// tournament screen, the top-10 board, the loading overlay and the service notice.
/// </summary>
public static class EarnStartPart
{
    /// <summary>Sort order of the earning canvas: above the farm's canvas and its dialogs.</summary>
    public const int CanvasSortOrder = 40;

    /// <param name="howItWorks">Gives the steps of the tournament's "How it works" the switcher that cycles them.</param>
    public static void Build(Action<HowItWorksParts>? howItWorks = null)
    {
        var root = SceneObject.CreateUi("Earn", null);
        var canvas = root.Add<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        ((RectTransform)root.Transform).SetRect(0, 0, 1080, 1920);

        var systems = SceneObject.CreateUi("EarnSystems", root);
        ((RectTransform)systems.Transform).SetRect(0, 0, 0, 0);
        var screens = SceneObject.CreateUi("EarnScreens", root);
        ((RectTransform)screens.Transform).Stretch();

        var overlay = systems.Add<EarnOverlay>();
        var controller = systems.Add<BackendGameController>();
        var referral = systems.Add<ReferralCodeDemo>();
        controller.ReferralCode = referral;
        var board = systems.Add<MyLeaderboardManager>();
        var top = systems.Add<LeaderboardManager>();
        systems.Add<ScoreReporter>();
        var lightning = CashOutBuilder.BuildSystems(systems, root);

        // The farm stays in sight, dimmed, and takes no taps while the earning screens are open.
        UiKit.Backdrop("Backdrop", screens);
        var bar = BalancesBuilder.BuildHeader(screens, overlay);
        BalancesBuilder.BuildMenu(screens, bar, overlay);
        var tutorial = TournamentBuilder.BuildTutorial(screens, howItWorks);
        LoginScene.BuildPanels(screens, controller);
        ComingPanels.Build(screens, controller, referral);
        CashOutBuilder.Build(screens, controller, lightning);
        TournamentBuilder.Build(screens, controller, board, tutorial);
        controller.parts.LeaderboardPanel = LeaderboardBuilder.Build(screens, top);
        LoginScene.BuildStatus(screens, controller, overlay);
        screens.SetActive(false);
        var p = controller.parts;
        SceneObject?[] panels = [p.LeaderboardPanel, p.LuckyWheelPanel, p.TournamentPanel, p.parentPanel, p.ReferPanel, p.SharePanel, p.FollowAndWinPanel];
        overlay.Use(new EarnOverlayParts { Screens = screens, Canvas = canvas, Panels = panels.OfType<SceneObject>().ToArray() });
    }
}
