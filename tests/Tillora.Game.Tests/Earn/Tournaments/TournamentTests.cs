/*
 * Checks the tournament entry, the ranking, the top board and the countdown as the player sees
 * them. The tests that play a game start a loopback server, log in, open the earn overlay, then
 * tap or call the controller and settle until the answers are in, before they read texts,
 * visibility and recorded requests. Players and balances are put on the server before the view
 * that shows them asks for them. The token balance that chooses the entry view is mirrored in
 * preferences, so a test can set it apart from the server's balance. The texts of the countdown
 * are also checked directly, without a game.
 */
using Tillora.Engine;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Tournaments;

namespace Tillora.Game.Tests.Earn.Tournaments;

public class TournamentTests
{
    [Fact]
    public async Task Without_the_fee_the_entry_shows_the_low_balance_view_and_paying_enrols_the_player_on_the_next_check()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        var c = game.Controller;
        game.OpenOverlay(dismissWelcome: true);

        game.Sent.Clear();
        c.ShowTournament("monthly");
        game.Settle();
        Assert.Equal("Monthly", EarnGame.ArgumentOf(game.Sent.First(s => s.Path == "functions/isEnrolledInTournament").Body)!["leaderBoard"]!.GetValue<string>());
        Assert.Equal(TournamentType.WEEKLY, c.tournamentType);
        Assert.True(game.IsActive("TournamentPanel"));
        Assert.True(game.IsActive("LowBalance"), "No tokens: the low-balance view");
        Assert.False(game.IsActive("PayEntry"));
        Assert.False(game.IsActive("LeaderboardView"));
        Assert.Equal("You need 10 Varel\nto take part", game.TextOf("lowBalanceText"));
        // The prize is written one way, enrolled or not.
        Assert.Equal("17000 SATS", game.TextOf("winningPrizeText"));
        Assert.Equal("The top player wins 17000 SATS at the end of the tournament", game.TextOf("entryRewardText"));

        // 9.99 lies just under the fee of 10 and 10 meets it exactly, so a balance equal to the
        // fee is enough.
        foreach (var (stored, low) in new[] { (9.99f, true), (10f, false) })
        {
            // Only the local mirror changes here; the server still holds no tokens, which does not
            // matter until the player pays.
            Prefs.SetFloat(BalanceMirror.VarelKey, stored);
            c.ShowTournament("weekly");
            game.Settle();
            Assert.Equal(low, game.IsActive("LowBalance"));
            Assert.Equal(!low, game.IsActive("PayEntry"));
        }
        Assert.Equal("Pay 10 Varel", game.TextOf("btnPay"));
        // A little over a second, so that the countdown has written its texts at least once.
        game.Host.StepSeconds(1.1f);
        Assert.Equal("04 :", game.TextOf("daysText"));
        Assert.Equal("13 :", game.TextOf("HoursText"));
        Assert.Equal("Week ends in", game.TextOf("LeaderboardTimerBtn/txtEnds"));

        var ticket = server.Login("earn-device-0001");
        // The payment is made on the server, so the tokens must exist there too and not only in
        // the mirror.
        server.Call(ticket, "addVarel", new() { ["score"] = 10, ["type"] = "test", ["timestamp"] = 0, ["isTournamentFee"] = false });
        c.GetVarel();
        game.Settle();
        Assert.Equal(10f, c.TotalVarel);
        // The tutorial may lie over the pay button, so it is dismissed first when it is showing.
        if (game.IsActive("leaderboardTutorial"))
            game.Host.Tap("btnGotIt");
        game.Sent.Clear();
        game.Host.Tap("btnPay");
        // Stops as soon as the fresh balances are asked for, so the zero below is checked before
        // settling and again after it.
        Assert.True(game.StepUntil(() => game.Sent.Any(s => s.Path == "functions/getPoints")), "The payment's answer asks for fresh balances");
        Assert.Equal(0f, c.TotalVarel);
        Assert.Equal(0, c.Totalsats);
        game.Settle();
        var pay = EarnGame.ArgumentOf(game.Sent.First(s => s.Path == "functions/subtractVarelForTournament").Body)!;
        Assert.Equal(10, pay["amount"]!.GetValue<int>());
        Assert.Equal("PlayerScore", pay["leaderBoard"]!.GetValue<string>());
        Assert.True(pay["isTournamentFee"]!.GetValue<bool>());
        Assert.Equal(0f, c.TotalVarel);
        Assert.True(game.IsActive("LeaderboardView"), "The check after paying finds the player enrolled");
        // A period without scores yet says how to get on the board, above the player's own row.
        Assert.True(game.IsActive("txtRankingEmpty"));
        Assert.Equal("-", game.TextOf("URankTxt"));
        Assert.False(game.IsActive("EntryFee"));
        Assert.Equal("17000 SATS", game.TextOf("winningPrizeText"));
        // An unknown name is an error and does not fall back to one of the known tournaments.
        Assert.Throws<ArgumentException>(() => c.ShowTournament("yearly"));
    }

    [Fact]
    public async Task The_fee_and_prize_shown_and_paid_are_the_servers_own()
    {
        await using var server = EarnServer.Start(settings: new Dictionary<string, string>
        {
            ["Tournaments:PrizeSats"] = "25000",
            ["Tournaments:Fees:PlayerScore"] = "15",
        });
        using var game = new EarnGame(server.Address).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        // 12 would pay the fee of 10 seen in the other tests but not 15, so the low-balance view
        // shows that the configured fee decides.
        Prefs.SetFloat(BalanceMirror.VarelKey, 12);
        game.Controller.ShowTournament("weekly");
        game.Settle();
        Assert.True(game.IsActive("LowBalance"), "12 tokens do not pay a fee of 15");
        Assert.Equal("You need 15 Varel\nto take part", game.TextOf("lowBalanceText"));
        Assert.Equal("25000 SATS", game.TextOf("winningPrizeText"));
        Assert.Equal("Pay 15 Varel", game.TextOf("btnPay"));
        game.Sent.Clear();
        // Called directly because the pay button is hidden in the low-balance view. Single also
        // requires that enrolling sends exactly one request.
        Tillora.Game.Earn.Leaderboards.MyLeaderboardManager.instance!.EnrollTournament();
        Assert.Equal(15, EarnGame.ArgumentOf(game.Sent.Single().Body)!["amount"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_ranking_lists_the_top_players_with_the_leaders_prize_marker_names_or_ids_and_the_own_rank()
    {
        await using var server = EarnServer.Start();
        var top = server.Login("player-top-01");
        server.SetName(top, "Top Farmer");
        server.Play(top, harvests: 20);
        var nameless = server.Login("player-nameless");
        server.Play(nameless, harvests: 15);
        var nameless_id = server.Get(nameless, "account")["playerId"]!.GetValue<string>();
        // Each harvest scores 110, so the best of these twelve has 1320. That keeps them below the
        // 2200, 1650 and 1430 of the three players checked by name.
        for (int i = 1; i <= 12; i++)
            server.Play(server.Login($"player-small-{i:00}"), harvests: i);
        var me = server.Login("earn-device-0001");
        server.SetName(me, "Me Myself");
        // The fee is credited and then paid, so the player is enrolled and the game opens the
        // ranking instead of the entry view.
        server.Call(me, "addVarel", new() { ["score"] = 10, ["type"] = "test", ["timestamp"] = 0, ["isTournamentFee"] = false });
        server.Call(me, "subtractVarelForTournament", new() { ["amount"] = 10, ["isTournamentFee"] = true, ["leaderBoard"] = "PlayerScore" });
        server.Play(me, harvests: 13);

        // The tutorial key is stored before the game starts, since this test taps straight through
        // without a step that dismisses the tutorial.
        using var game = new EarnGame(server.Address, prefill: p => p.SetInt(MyLeaderboardManager.TutorialKey, 2)).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        game.Host.Tap("btnTournament");
        game.Settle();
        Assert.True(game.IsActive("LeaderboardView"));
        var rows = MyLeaderboardManager.instance!.Rows;
        // Two leading players, twelve small ones and the player of this game.
        Assert.Equal(15, rows.Count);
        Assert.Equal(new[] { "1", "2", "3" }, rows.Take(3).Select(r => r.rank).ToArray());
        Assert.Equal(new[] { "Top Farmer", nameless_id, "Me Myself" }, rows.Take(3).Select(r => r.userName).ToArray());
        Assert.Equal(new[] { "2200", "1650", "1430" }, rows.Take(3).Select(r => r.score).ToArray());
        // The marker is expected on the first row and on no other.
        Assert.Equal(rows.Select((_, i) => i == 0).ToArray(), rows.Select(r => r.prize!.ActiveSelf).ToArray());
        var viewport = game.Host.Find("LeaderboardView/viewport").RectTransform!.CanvasRect;
        // Compared to one decimal place: the first row starts at the top edge of the viewport.
        Assert.Equal(viewport.Y, rows[0].Object.RectTransform!.CanvasRect.Y, 1);
        Assert.True(rows[14].Object.RectTransform!.CanvasRect.Y > viewport.Y + viewport.Height, "The last rows wait below, to be scrolled to");
        Assert.Equal("3.", game.TextOf("URankTxt"));
        Assert.Equal("1430", game.TextOf("UScoreTxt"));
        MyLeaderboardManager.instance.GetPlayerLeaderboardData();
        game.Settle();
        // The same fifteen players are fetched a second time; rows that were added instead of
        // replaced would make thirty.
        Assert.True(game.Host.Find("LeaderboardView/viewport/content").ChildCount == 15, "A refreshed ranking replaces its rows, never adds to them");

        game.Host.StepSeconds(1.5f);
        // The menu's countdown shows the same time, with its units.
        Assert.Equal(int.Parse(game.TextOf("daysText")![..2]) + "d", game.TextOf("txtDays"));
        // Hours keep both digits in the menu, so 13 : becomes 13h, while days are parsed first and
        // lose a leading zero: 04 : becomes 4d.
        Assert.Equal(game.TextOf("HoursText")![..2] + "h", game.TextOf("txtHours"));
        Assert.EndsWith("s", game.TextOf("txtSeconds"));
    }

    [Fact]
    public async Task The_top_board_shows_a_row_per_ranked_player_under_the_leaders_name_and_hides_the_rest()
    {
        await using var server = EarnServer.Start();
        // The account has a name but has harvested nothing, so it is not ranked and the board
        // stays empty.
        server.SetName(server.Login("earn-device-0001"), "Me Myself");
        using var game = new EarnGame(server.Address, prefill: p => p.SetInt(MyLeaderboardManager.TutorialKey, 2)).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        game.Host.Tap("btnLeaderboard");
        game.Settle();
        Assert.True(game.IsActive("LeaderboardPanel"));
        Assert.True(game.IsActive("txtEmpty"), "An empty week shows its hint");
        Assert.False(game.IsActive("row0"));
        Assert.Equal("-", game.TextOf("WinnerTxt"));

        var top = server.Login("player-top-01");
        server.SetName(top, "Top Farmer");
        server.Play(top, harvests: 9);
        var nameless = server.Login("player-nameless");
        server.Play(nameless, harvests: 5);
        var namelessId = server.Get(nameless, "account")["playerId"]!.GetValue<string>();
        // The board was filled when it opened, before these players had scores, so it has to be
        // asked for again.
        LeaderboardManager.instance!.GetTopPlayers();
        game.Settle();
        Assert.Equal("Top Farmer", game.TextOf("WinnerTxt"));
        Assert.Equal(new[] { true, true, false }, new[] { "row0", "row1", "row2" }.Select(game.IsActive).ToArray());
        // Nine harvests of 110 make 990.
        Assert.Equal(("1.", "Top Farmer", "990"), (game.TextOf("row0/RankTxt"), game.TextOf("row0/NameTxt"), game.TextOf("row0/ScoreTxt")));
        Assert.Equal(namelessId, game.TextOf("row1/NameTxt"));
        Assert.False(game.IsActive("txtEmpty"), "The empty-board hint hides once a player is ranked");
    }

    /// <summary>
    /// Two digits are a minimum and not a limit: 120 days stay 120. Hours, minutes and seconds roll
    /// over into the next unit, so they never need more than two.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, 6, "03 :", "04 :", "05 :", "06")]
    [InlineData(0, 0, 0, 0, "00 :", "00 :", "00 :", "00")]
    [InlineData(12, 23, 59, 59, "12 :", "23 :", "59 :", "59")]
    [InlineData(120, 1, 0, 9, "120 :", "01 :", "00 :", "09")]
    public void Countdown_texts_show_two_digits_each_the_first_three_followed_by_a_colon(int d, int h, int m, int s,
        string days, string hours, string minutes, string seconds) =>
        Assert.Equal((days, hours, minutes, seconds), MyLeaderboardManager.CountdownTexts(new TimeSpan(d, h, m, s)));

    [Fact]
    public async Task The_countdown_stops_at_zero_reports_the_counter_and_moves_on_to_the_new_period()
    {
        // A Monday at midnight UTC, where one weekly period ends and the next begins. Server and
        // game both start 30 s before it.
        var reset = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
        await using var server = EarnServer.Start(reset.AddSeconds(-30));
        using var game = new EarnGame(server.Address, now: reset.AddSeconds(-30)).LoggedIn();
        // This first report starts the reporter's minute of waiting. The 55 set below must go out
        // within 40 s, which it can do only if the period's end does not wait for that minute.
        game.SetHarvested(40);
        game.Host.StepSeconds(0.5f);
        game.Settle();
        Assert.Equal("40", Prefs.GetString("earnCoinsReported"));
        game.OpenOverlay();
        game.Sent.Clear();
        game.SetHarvested(55);
        Assert.True(game.StepUntil(() => game.Sent.Any(x => x.Path == "functions/UpdateHighScore"), 40), "The period's end reports the counter at once");
        Assert.Equal("00s", game.TextOf("txtSeconds"));
        Assert.Equal("0d", game.TextOf("txtDays"));
        Assert.Equal("00", game.TextOf("SecondsText"));
        game.Settle();
        var report = game.Sent.FirstOrDefault(s => s.Path == "functions/UpdateHighScore");
        Assert.Equal(55, EarnGame.ArgumentOf(report.Body)!["amount"]!.GetValue<long>());

        // Five more seconds past the end must leave the texts at zero, with no minus sign.
        game.Host.StepSeconds(5);
        Assert.Equal("00s", game.TextOf("txtSeconds"));
        Assert.DoesNotContain(game.TextOf("txtHours") + game.TextOf("txtMinutes"), "-");
        // The server's clock is moved on its own here, two seconds into the new period, so that
        // its next answers describe that period.
        server.Clock.SetUtcNow(reset.AddSeconds(2));
        game.Controller.ShowTournament("weekly");
        game.Settle();
        MyLeaderboardManager.instance!.GetPlayerLeaderboardData();
        game.Settle();
        game.Host.StepSeconds(1.5f);
        // A new week less the few seconds already gone has six whole days left.
        Assert.Equal("6d", game.TextOf("txtDays"));
    }
}
