/*
 * Builds the widgets of the balance header and the earning main menu, and hands them to the
 * components that keep them up to date. BuildHeader has to run first, because BuildMenu takes the
 * returned fetchBalance, binds menu buttons to its methods and reads the countdown button from its
 * parts. That button is shared: it starts hidden, MainMenuLeaderboard shows or hides it, and
 * fetchBalance fills its digits. Texts given here are only starting values, overwritten once the
 * two components refresh.
 */
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Balances;

/// <summary>
/// The balance header (sats, tokens, the countdown button, back to the farm) and the earning main menu
/// with the player's name, balances and the buttons of every earning panel.
/// Layout in canvas pixels: header 0-200, countdown button 200-300, menu from 320.
/// </summary>
internal static class BalancesBuilder
{
    /// <summary>The game settings with the addresses of the earning layer's help and of the tournament's rules.</summary>
    public const string HelpUrlSetting = "Earn:HelpUrl", RulesUrlSetting = "Earn:RulesUrl";

    public const string DefaultHelpUrl = "https://tillora.example/help", DefaultRulesUrl = "https://tillora.example/rules";

    /// <summary>
    /// Called inside the click listeners, so the setting is looked up at each click and not once
    /// when the screen is built.
    /// </summary>
    private static string Link(string setting, string fallback) =>
        EarnSettings.Get(setting, fallback);

    /// <summary>
    /// Returns the header component with its parts already set; until Use has run, its Refresh
    /// returns without drawing anything.
    /// </summary>
    public static fetchBalance BuildHeader(SceneObject screens, EarnOverlay overlay)
    {
        var panel = UiKit.Panel("BalanceHeader", screens, -20, -20, 1120, 220, ArtNames.Header);
        panel.RaycastTarget = true;
        var header = panel.Object;
        var bar = header.Add<fetchBalance>();
        var sats = UiKit.Counter("Sats", header, 90, 70, 360, 84, ArtNames.IconSats, "MenuSatValueTxt", "0 sats");
        var tokens = UiKit.Counter("Varel", header, 510, 70, 330, 84, ArtNames.IconStar, "varelText", "0.00 vrl");
        // Counter hands back only the value text, so the icon is reached through the text's
        // parent. This relies on a child named "Icon" there; renaming it would make the next line
        // fail on null.
        var tokenIcon = tokens.Object.Parent!.FindChild("Icon")!;
        var anim = tokenIcon.Add<Animator>();
        ArtAnimations.AddPulse(anim);
        // Starts still; fetchBalance.Refresh switches the pulse on while TotalVarel is above 0.
        anim.Enabled = false;
        UiKit.CloseButton("btnBackToFarm", header, 950, 56, 108, overlay.Close);
        // Help on the earning layer, in the browser.
        var help = UiKit.Button("btnHelp", header, 852, 70, 84, 84, "?", ButtonColor.Blue, null, null, LabelSize.Large);
        help.OnClick.AddListener(() => bar.OpenLink(Link(HelpUrlSetting, DefaultHelpUrl)));

        var timer = UiKit.Button("LeaderboardTimerBtn", screens, 250, 214, 580, 92, "", ButtonColor.Orange, null, bar.TournamentBtn);
        var t = timer.Object;
        UiKit.Label("txtEnds", t, 24, 0, 230, 84, fetchBalance.CountdownTitle(StatisticNames.PlayerScore), LabelSize.Small, TextAlign.MiddleLeft, light: true);
        bar.Use(new BalanceHeaderParts
        {
            MenuSatValueTxt = sats,
            varelText = tokens,
            anim = anim,
            LeaderboardTimerBtn = t,
            _menudaysText = CountdownPart("txtDays", t, 256),
            _menuHoursText = CountdownPart("txtHours", t, 334),
            _menuMinutesText = CountdownPart("txtMinutes", t, 412),
            _menuSecondsText = CountdownPart("txtSeconds", t, 490),
        });
        // MainMenuLeaderboard.CheckName shows the button once a display name is stored.
        t.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Makes one countdown text, showing "--" until RefreshCountdown has a weekly reset time to
    /// count to. Callers step x by 78, so the last box runs from 490 to 570, inside the 580 wide
    /// button.
    /// </summary>
    private static Text CountdownPart(string name, SceneObject parent, float x)
    {
        // Centred in equal boxes, so the four parts stand evenly whatever their widths ("1d", "03h").
        var t = UiKit.Label(name, parent, x, 0, 80, 84, "--", LabelSize.Body, TextAlign.MiddleCenter, light: true);
        t.Wrap = false;
        return t;
    }

    /// <summary>
    /// Needs a bar whose Use has already run, since bar.parts is read without a null check.
    /// </summary>
    public static void BuildMenu(SceneObject screens, fetchBalance bar, EarnOverlay overlay)
    {
        var menu = UiKit.Node("MainMenu", screens, 0, 320, 1080, 1600);
        var bg = UiKit.Panel("bgMenu", menu, 40, 0, 1000, 1560);
        bg.RaycastTarget = true;
        var main = menu.Add<MainMenuLeaderboard>();

        var card = UiKit.Panel("Profile", menu, 90, 50, 900, 270, ArtNames.PanelInner).Object;
        UiKit.Label("txtHello", card, 30, 16, 840, 60, EarnUi.T("Player", "Người chơi"), LabelSize.Small, TextAlign.MiddleLeft, color: Palette.InkSoft);
        // Set during the build, ahead of the component's delayed checks: if CheckName found a name
        // while parts was null, it would stop without trying again.
        main.Use(new MainMenuParts
        {
            userProfileName = UiKit.Label("userProfileName", card, 30, 70, 840, 90, "", LabelSize.Title, TextAlign.MiddleLeft),
            txt_sats = UiKit.Label("txt_sats", card, 30, 170, 400, 80, "0 sats", LabelSize.Large, TextAlign.MiddleLeft, color: Palette.OrangeDark),
            txt_varel = UiKit.Label("txt_varel", card, 450, 170, 420, 80, "0 varel", LabelSize.Large, TextAlign.MiddleRight, color: Palette.TealDark),
            CountdownButton = bar.parts!.LeaderboardTimerBtn,
        });

        var buttons = new (string Name, string Label, ButtonColor Color, string Icon, Action Click)[]
        {
            ("btnTournament", EarnUi.T("Tournament", "Giải đấu"), ButtonColor.Orange, ArtNames.IconStar, main.OpenTournament),
            ("btnLeaderboard", "Top 10", ButtonColor.Blue, ArtNames.IconArrowUp, bar.LeaderboardPanel),
            ("btnWheel", EarnUi.T("Lucky wheel", "Vòng quay"), ButtonColor.Purple, ArtNames.IconGift, bar.LuckyPanel),
            ("btnWithdraw", EarnUi.T("Withdraw", "Rút tiền"), ButtonColor.Green, ArtNames.IconSats, bar.RedeemPanel),
            ("btnShare", EarnUi.T("Share", "Chia sẻ"), ButtonColor.Blue, ArtNames.IconPlus, bar.SharePanel),
            ("btnRefer", EarnUi.T("Refer a friend", "Mời bạn bè"), ButtonColor.Green, ArtNames.IconCheck, bar.OpenReferrelPanel),
            ("btnFollow", EarnUi.T("Follow & win", "Theo dõi"), ButtonColor.Purple, ArtNames.IconVideo, bar.FollowAndWinPanel),
            ("btnFarm", EarnUi.T("Back to farm", "Về nông trại"), ButtonColor.Red, ArtNames.Seed, overlay.Close),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, color, icon, click) = buttons[i];
            // Fills two columns row by row: i = 5 gives column 1, row 2, so x = 90 + 460 = 550 and
            // y = 380 + 400 = 780. The eighth button ends at 980 + 170 = 1150, just above the
            // rules button at 1165; another row would overlap it.
            UiKit.Button(name, menu, 90 + i % 2 * 460, 380 + i / 2 * 200, 440, 170, label, color, icon, click);
        }
        var rules = UiKit.Button("btnRules", menu, 340, 1165, 400, 80, EarnUi.T("Tournament rules", "Luật giải đấu"), ButtonColor.Blue, null, null,
            LabelSize.Small);
        rules.OnClick.AddListener(() => main.OpenURL(Link(RulesUrlSetting, DefaultRulesUrl)));
        UiKit.Label("txtHint", menu, 90, 1260, 900, 140,
            EarnUi.T("Every coin you harvest on the farm counts in this week's tournament.", "Mỗi đồng xu bạn thu hoạch ở nông trại đều được tính trong giải đấu tuần này."), LabelSize.Body).Wrap = true;
    }
}
