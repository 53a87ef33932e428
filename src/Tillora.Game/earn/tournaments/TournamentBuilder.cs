/*
 * Builds the weekly tournament's dialog and its tutorial in code, and hands the finished pieces to
 * the objects that drive them. Build lays out a ranking view and an entry view in the same area,
 * both hidden, then fills the controller's parts and passes the labels, list and row template to
 * the board through Use. Showing or hiding a view runs the actions attached to its ViewActions
 * node: the countdown for the ranking, the token balance for the entry. BuildTutorial makes a
 * separate overlay, which Build takes as an argument, so the overlay has to exist first.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Tournaments;

/// <summary>
/// The tournament screen: the prize line, the ranking view (countdown, own row, the top list) and the
/// entry view (the prize explanation, then the low-balance or the pay-entry view), and its tutorial.
/// </summary>
internal static class TournamentBuilder
{
    public const float Width = 1000, Height = 1560;

    public static void Build(SceneObject screens, BackendGameController controller, MyLeaderboardManager board, SceneObject tutorial)
    {
        var parts = controller.parts;
        var dialog = EarnUi.Dialog("TournamentPanel", screens, EarnUi.T("Weekly tournament", "Giải đấu tuần"), Width, Height, 60);
        var body = dialog.Body;
        // Everything below is laid out from the body's real size, not from Width and Height, which
        // size the dialog. The prize and countdown use the top 200 units, so both views start at
        // 200 and are h - 200 high.
        float w = body.RectTransform!.Size.X, h = body.RectTransform.Size.Y;
        var prize = UiKit.Label("winningPrizeText", body, 0, 10, w, 90, "", LabelSize.Title, light: true);
        prize.Color = Palette.Gold;
        parts.winningPrizeText = prize;

        // The countdown, over both views.
        UiKit.Label("txtEnds", body, 0, 100, 330, 80, EarnUi.T("Ends in", "Kết thúc sau"), LabelSize.Body, TextAlign.MiddleRight);
        // The four countdown labels are each 110 wide and start 110 apart (350, 460, 570, 680), so
        // they touch without overlapping. A wider label needs the later ones moved.
        var days = UiKit.Label("daysText", body, 350, 100, 110, 80, "--", LabelSize.Large, TextAlign.MiddleLeft);
        var hours = UiKit.Label("HoursText", body, 460, 100, 110, 80, "--", LabelSize.Large, TextAlign.MiddleLeft);
        var minutes = UiKit.Label("MinutesText", body, 570, 100, 110, 80, "--", LabelSize.Large, TextAlign.MiddleLeft);
        var seconds = UiKit.Label("SecondsText", body, 680, 100, 110, 80, "--", LabelSize.Large, TextAlign.MiddleLeft);

        // Ranking view.
        var ranking = UiKit.Node("LeaderboardView", body, 0, 200, w, h - 200);
        var own = UiKit.Panel("OwnRow", ranking, 0, 0, w, 112, ArtNames.PanelInner).Object;
        var ownRank = UiKit.Label("URankTxt", own, 20, 0, 140, 112, "-", LabelSize.Large, TextAlign.MiddleLeft);
        UiKit.Label("txtYou", own, 170, 0, 400, 112, EarnUi.T("You", "Bạn"), LabelSize.Large, TextAlign.MiddleLeft);
        var ownScore = UiKit.Label("UScoreTxt", own, w - 320, 0, 290, 112, "0", LabelSize.Large, TextAlign.MiddleRight);

        // The own row is 112 high, so starting the list at 130 leaves a gap of 18. The list takes
        // the rest: a ranking 1100 high would give it 970.
        float listTop = 130, listHeight = ranking.RectTransform!.Size.Y - listTop;
        var view = UiKit.Node("viewport", ranking, 0, listTop, w, listHeight);
        var content = UiKit.Node("content", view, 0, 0, w, listHeight);
        view.Add<ScrollList>().Content = content.RectTransform;
        // The template hangs under the ranking and not under content, so it is not itself one of
        // the scrolled rows.
        var rowTemplate = BuildRow(ranking, w);
        var empty = EarnUi.Paragraph("txtRankingEmpty", ranking, 40, listTop + 40, w - 80, 220,
            EarnUi.T("No scores yet this period: harvest coins on your farm to be the first on the board.",
                "Kỳ này chưa có điểm: hãy thu hoạch xu ở nông trại để đứng đầu bảng."), LabelSize.Large);
        empty.Object.SetActive(false);
        parts.go_leaderboard.board = ranking;
        // While the ranking is in sight its countdown ticks; hidden, the countdown stops.
        var rankingActions = UiKit.Node("ViewActions", ranking, 0, 0, 0, 0).Add<OnEnableScriptLeaderboard>();
        // DelayTime keeps its default of 0 here. On hiding, the component cancels a start still
        // scheduled before it runs the stop action, so a late start cannot follow the stop.
        rankingActions.InvokeFunc.Add(() => board.StartTimer(true));
        rankingActions.InvokeDisFunc.Add(() => board.StartTimer(false));
        ranking.SetActive(false);

        // Entry view.
        var entry = UiKit.Node("EntryFee", body, 0, 200, w, h - 200);
        parts.entryRewardText = EarnUi.Paragraph("entryRewardText", entry, 20, 10, w - 40, 200, "", LabelSize.Large);
        UiKit.Icon("iconPrize", entry, ArtNames.IconStar, w / 2, 330, 200);
        // LowBalance and PayEntry fill the same rectangle and both start hidden. Only one may be
        // shown at a time, or their texts overlap.
        var low = UiKit.Node("LowBalance", entry, 0, 480, w, 600);
        parts.lowBalanceText = EarnUi.Paragraph("lowBalanceText", low, 20, 0, w - 40, 200, "", LabelSize.Large);
        var tokenBalance = EarnUi.Paragraph("txtYourTokens", low, 20, 200, w - 40, 80, "", LabelSize.Body);
        EarnUi.Paragraph("txtHowTo", low, 20, 290, w - 40, 160, EarnUi.T("Varel tokens come with the adverts between plays: each one watched to its end adds 1 Varel.", "Varel đến từ quảng cáo giữa các lượt chơi: mỗi quảng cáo xem hết cộng 1 Varel."));
        parts.go_leaderboard.lowBalance = low;
        low.SetActive(false);
        var pay = UiKit.Node("PayEntry", entry, 0, 480, w, 600);
        var payButton = UiKit.Button("btnPay", pay, (w - 560) / 2, 40, 560, 170, EarnUi.T("Pay", "Trả"), ButtonColor.Orange, ArtNames.IconStar, board.EnrollTournament, LabelSize.Large);
        // The fee is written into the button's own caption, found by the child name "Text". If
        // that child were renamed, the lookup would give null and building the screen would throw
        // here.
        parts.entryFeeText = payButton.Object.FindChild("Text")!.Get<Text>();
        EarnUi.Paragraph("txtPayHint", pay, 20, 250, w - 40, 160, EarnUi.T("The fee buys a place in this week's ranking.", "Phí này mua một chỗ trong bảng xếp hạng tuần này."));
        parts.go_leaderboard.payEntry = pay;
        pay.SetActive(false);
        // The entry view reads the token balance afresh each time it shows, so "You have" is the server's figure.
        var entryActions = UiKit.Node("ViewActions", entry, 0, 0, 0, 0).Add<OnEnableScriptLeaderboard>();
        // The controller is looked up when the view shows, not captured from the parameter; with
        // no instance the refresh is skipped.
        entryActions.InvokeFunc.Add(() => BackendGameController.Instance?.GetVarel());
        entry.SetActive(false);

        // Comes after both views are complete, because the board receives references to the built
        // objects. A new label the board must write to has to be created above and added here.
        board.Use(new TournamentBoardParts
        {
            leaderboardTutorial = tutorial,
            LeaderboardPanel = ranking,
            EntryFee = entry,
            leaderboardContainer = content,
            leaderboardScoreUI = rowTemplate,
            URankTxt = ownRank,
            UScoreTxt = ownScore,
            daysText = days,
            HoursText = hours,
            MinutesText = minutes,
            SecondsText = seconds,
            TokenBalance = tokenBalance,
            EmptyList = empty.Object,
        });

        parts.TournamentPanel = dialog.Root;
    }

    /// <summary>The tournament tutorial, over the main menu (the panels open above it).</summary>
    public static SceneObject BuildTutorial(SceneObject screens, Action<HowItWorksParts>? cycle = null)
    {
        var tutorial = UiKit.Fill("leaderboardTutorial", screens);
        UiKit.Backdrop("Backdrop", tutorial);
        var card = UiKit.Panel("Card", tutorial, 110, 560, 860, 800).Object;
        UiKit.Label("txtTitle", card, 20, 30, 820, 90, EarnUi.T("How it works", "Cách chơi"), LabelSize.Title);
        EarnUi.Paragraph("txtSteps", card, 40, 120, 780, 80,
            EarnUi.T("Three steps to the week's prize:", "Ba bước đến giải thưởng của tuần:"), LabelSize.Body);
        UiKit.Button("btnGotIt", card, 450, 620, 360, 130, EarnUi.T("Got it", "Đã hiểu"), ButtonColor.Green, null, () =>
        {
            // Closing always hides the overlay, but the stored value only moves from 1 to 2. With
            // 0 or 2 stored, the button leaves it unchanged.
            tutorial.SetActive(false);
            // Read to its end: the tournament buttons open the tournament from now on, without showing it again.
            if (Prefs.GetInt(MyLeaderboardManager.TutorialKey) == 1)
                Prefs.SetInt(MyLeaderboardManager.TutorialKey, 2);
        }, LabelSize.Large);
        // The three steps, one at a time: the next-step button cycles them (the scene gives them their switcher),
        // each typed out as it shows.
        var steps = UiKit.Node("Steps", card, 40, 210, 780, 380);
        // Pictures and texts are matched by index, and the loop runs over texts. A fourth text
        // without a fourth picture would throw; a spare picture would be ignored.
        var pictures = new[] { ArtNames.IconStar, ArtNames.Coin, ArtNames.IconSats };
        var texts = new[]
        {
            EarnUi.T("1. Pay the entry fee in Varel tokens.", "1. Trả phí tham gia bằng Varel."),
            EarnUi.T("2. Harvest coins on your farm: every coin counts.", "2. Thu hoạch xu ở nông trại: mỗi xu đều được tính."),
            EarnUi.T("3. The top player when the week ends wins the prize.", "3. Người đứng đầu khi tuần kết thúc nhận giải."),
        };
        var images = new SceneObject[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            // All steps share one rectangle and are left active here, so showing one at a time is
            // up to whatever cycle sets up.
            var step = UiKit.Node("Step" + i, steps, 0, 0, 780, 380);
            UiKit.Icon("icon", step, pictures[i], 390, 90, 150);
            var line = EarnUi.Paragraph("txtStep", step, 0, 190, 780, 180, texts[i], LabelSize.Large);
            line.Object.Add<TextAnimation>().textComponent = line;
            images[i] = step;
        }
        // The button gets no click action here; it goes to cycle together with the steps.
        var next = UiKit.Button("btnNextStep", card, 50, 620, 360, 130, EarnUi.T("Next", "Tiếp"), ButtonColor.Blue, null, null, LabelSize.Large);
        cycle?.Invoke(new HowItWorksParts(steps, images, next));
        tutorial.SetActive(false);
        return tutorial;
    }

    /// <summary>The hidden row template: rank, prize marker, name and score.</summary>
    private static LeaderboardPlayerContainer BuildRow(SceneObject parent, float w)
    {
        var slot = UiKit.Slot("rowTemplate", parent, 0, 0, w, 104).Object;
        var row = slot.Add<LeaderboardPlayerContainer>();
        row.rankText = UiKit.Label("rankText", slot, 20, 0, 100, 104, "", LabelSize.Large, TextAlign.MiddleLeft);
        row.prize = UiKit.Icon("prize", slot, ArtNames.IconStar, 160, 52, 80).Object;
        // The columns meet exactly: the name starts at 220 and is w - 500 wide, so it ends at w -
        // 280, where the score begins. With w = 900 the name spans 220 to 620 and the score 620 to
        // 870, the same right edge as the own row's score.
        row.nameText = UiKit.Label("nameText", slot, 220, 0, w - 500, 104, "", LabelSize.Body, TextAlign.MiddleLeft);
        row.scoreText = UiKit.Label("scoreText", slot, w - 280, 0, 250, 104, "", LabelSize.Large, TextAlign.MiddleRight);
        // The template sits at the ranking's top left, where the own row is, so it must stay
        // hidden.
        slot.SetActive(false);
        return row;
    }
}
