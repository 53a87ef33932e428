/*
 * Lays out the weekly top-10 dialog under the given screens object and hands its rows and texts to
 * the LeaderboardManager, which fills them when scores arrive. Nothing here requests scores, and
 * an answer that comes before Use has run finds no parts and is not drawn.
 */
using Tillora.Engine;
using Tillora.Game.Art;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>The fixed top-10 board of the week: the leader line, ten rows and the player's own row.</summary>
internal static class LeaderboardBuilder
{
    public static SceneObject Build(SceneObject screens, LeaderboardManager board)
    {
        var dialog = EarnUi.Dialog("LeaderboardPanel", screens, EarnUi.T("Top 10 this week", "Top 10 tuần này"), 940, 1540);
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;
        UiKit.Label("txtLeader", body, 0, 0, 260, 90, EarnUi.T("Leader:", "Dẫn đầu:"), LabelSize.Large, TextAlign.MiddleLeft);
        var winner = UiKit.Label("WinnerTxt", body, 260, 0, w - 260, 90, "-", LabelSize.Large, TextAlign.MiddleLeft, color: Palette.OrangeDark);
        var rows = new SceneObject[LeaderboardManager.TopCount];
        var ranks = new Text[LeaderboardManager.TopCount];
        var names = new Text[LeaderboardManager.TopCount];
        var scores = new Text[LeaderboardManager.TopCount];
        for (int i = 0; i < LeaderboardManager.TopCount; i++)
        {
            // Rows are 96 high and 104 apart, so the tenth spans 110 + 9 * 104 = 1046 to 1142,
            // just above the own row at 1160; an eleventh would overlap it.
            var row = UiKit.Slot("row" + i, body, 0, 110 + i * 104, w, 96).Object;
            rows[i] = row;
            ranks[i] = UiKit.Label("RankTxt", row, 20, 0, 110, 96, "", LabelSize.Body, TextAlign.MiddleLeft);
            // Must start empty, because ShowTop shows a row whenever its name has text. The column
            // ends at w - 260, 10 short of the score.
            names[i] = UiKit.Label("NameTxt", row, 130, 0, w - 390, 96, "", LabelSize.Body, TextAlign.MiddleLeft);
            scores[i] = UiKit.Label("ScoreTxt", row, w - 250, 0, 230, 96, "", LabelSize.Body, TextAlign.MiddleRight);
            row.SetActive(false);
        }
        // Covers the same area as rows 1 to 3, so ShowTop shows it only while the first name is
        // empty.
        var empty = EarnUi.Paragraph("txtEmpty", body, 40, 300, w - 80, 200, EarnUi.T("No scores yet this week. Harvest coins to be the first!", "Tuần này chưa có điểm. Hãy thu hoạch xu để là người đầu tiên!"), LabelSize.Large);
        var own = UiKit.Panel("OwnRow", body, 0, 1160, w, 110, ArtNames.PanelInner).Object;
        board.Use(new TopBoardParts
        {
            WinnerTxt = winner,
            Rows = rows,
            RankTxt = ranks,
            NameTxt = names,
            ScoreTxt = scores,
            Empty = empty,
            URankTxt = UiKit.Label("URankTxt", own, 20, 0, 110, 110, "-", LabelSize.Large, TextAlign.MiddleLeft),
            UNameTxt = UiKit.Label("UNameTxt", own, 130, 0, w - 390, 110, EarnUi.T("You", "Bạn"), LabelSize.Large, TextAlign.MiddleLeft),
            UScoreTxt = UiKit.Label("UScoreTxt", own, w - 250, 0, 230, 110, "", LabelSize.Large, TextAlign.MiddleRight),
        });
        return dialog.Root;
    }
}
