/*
 * Checks sats withdrawals over the Lightning route against a running server: the daily cap, the
 * bar that shows it, the wait that follows, and the account link. Tests add sats on the server
 * with Give, let the game fetch them with GetPoint, tap the withdraw button, and read the amount
 * requested with Asked. Bar, cap and link are held by the server, so a second game on the same
 * device id must show the same figures.
 */
using Tillora.Engine;
using Tillora.Game.Earn.Cashout;

namespace Tillora.Game.Tests.Earn.Cashout;

public class WithdrawTests
{
    /// <summary>
    /// Changes only the server's balance; the game keeps its old figure until GetPoint has run and
    /// settled.
    /// </summary>
    private static void Give(EarnServer server, int sats) =>
        server.Call(server.Login("earn-device-0001"), "addPoint", new() { ["amount"] = sats });

    /// <summary>
    /// Reads the newest withdraw request, and throws when none was sent, so it also proves that a
    /// tap reached the server.
    /// </summary>
    private static int Asked(EarnGame game) =>
        EarnGame.ArgumentOf(game.Sent.Last(s => s.Path == "functions/withdraw").Body)!["amount"]!.GetValue<int>();

    [Fact]
    public async Task Withdrawals_fill_the_bar_up_to_the_cap_and_a_full_bar_asks_nothing_more_and_starts_the_wait()
    {
        await using var server = EarnServer.Start();
        var redirects = new FakeRedirects();
        using var game = new EarnGame(server.Address, redirects: redirects).LoggedIn();
        var c = game.Controller;
        CashOutSteps.OpenWithdraw(game);
        Assert.Equal("0/200", game.TextOf("FillText"));

        CashOutSteps.LinkLightning(game, redirects);
        game.Host.Tap("btnWithdrawSats");
        Assert.True(game.StepUntil(() => game.IsActive("NoticeMsg")), "Without sats the notice says so");
        Assert.Equal("NOT ENOUGH BALANCE!", game.TextOf("ErrorMsg"));
        // With a balance of zero the game shows the notice itself and sends no request.
        Assert.DoesNotContain(game.Sent, s => s.Path == "functions/withdraw");

        Give(server, 150);
        c.GetPoint();
        game.Settle();
        game.Host.Tap("btnWithdrawSats");
        game.Settle();
        Assert.Equal(150, Asked(game));
        Assert.StartsWith("WITHDRAW SUCCESSFUL! 150 sats", game.TextOf("ErrorMsg"));
        Assert.Equal("150/200", game.TextOf("FillText"));

        Give(server, 100);
        c.GetPoint();
        game.Settle();
        game.Host.Tap("btnWithdrawSats");
        game.Settle();
        // The balance is 100 but only 200 - 150 = 50 is left under the cap, so 50 is asked for and
        // 50 sats stay in the game.
        Assert.Equal(50, Asked(game));
        Assert.Equal("200/200", game.TextOf("FillText"));
        Assert.Equal(1f, c.cashOut.FillSlider!.Value, 3);
        Assert.True(Prefs.GetString(TimeCashOutMnager.instance!.DataName).Length == 0, "Reaching the cap does not yet start the wait");
        Assert.Equal(50, c.Totalsats);

        game.Host.Tap("btnWithdrawSats");
        game.Settle();
        // With the cap used up the tap still sends a request, for 0 sats. The refusal that comes
        // back, not the filled bar, starts the wait.
        Assert.Equal(0, Asked(game));
        Assert.Contains("today's limit of 200", game.TextOf("ErrorMsg"));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", Prefs.GetString(TimeCashOutMnager.instance!.DataName));
        Assert.False(game.Host.Find("btnWithdrawSats").Get<Tillora.Engine.Button>()!.Interactable, "The wait holds the button");
        // The timer's length is left unset here, and the label shows that it comes to about a day.
        Assert.StartsWith("Come back in 23:59:", game.TextOf("timeLabel"));
        Assert.Equal(50, c.Totalsats);

        // The bar and the cap are the server's: a new start shows what the server counted.
        using var again = new EarnGame(server.Address, deviceId: "earn-device-0001").LoggedIn();
        CashOutSteps.OpenWithdraw(again);
        Assert.Equal("200/200", again.TextOf("FillText"));
        // The link is the server's: a new start keeps it, shows the account and withdraws without a new login.
        Assert.True(again.StepUntil(() => CashOutSteps.Login.LoggedIn), "A new start keeps the link the server holds");
        Assert.Equal("farmer", again.TextOf("GamerTagText"));
    }

    /// <summary>
    /// Uses 120 so that a bar or label with a built-in 200 would fail.
    /// </summary>
    [Fact]
    public async Task The_cap_on_the_bar_and_the_wait_label_is_the_servers_setting()
    {
        await using var server = EarnServer.Start(settings: new Dictionary<string, string> { ["Payouts:DailyCapSats"] = "120" });
        using var game = new EarnGame(server.Address).LoggedIn();
        CashOutSteps.OpenWithdraw(game);
        Assert.Equal("0/120", game.TextOf("FillText"));
        Assert.Equal("*You can withdraw 120 sats in a day.", game.TextOf("timeLabel"));
    }

    [Fact]
    public async Task A_link_the_server_no_longer_has_starts_the_login_again_and_says_so()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address, redirects: new FakeRedirects()).LoggedIn();
        CashOutSteps.OpenWithdraw(game);
        Give(server, 30);
        game.Controller.GetPoint();
        game.Settle();
        // Sets the flag by hand while the server has no link, so the game takes the withdrawal
        // path and the server has to refuse it.
        CashOutSteps.Login.LoggedIn = true;
        game.Host.Tap("btnWithdrawSats");
        game.Settle();
        Assert.Equal("please log in with your Lightning account", game.TextOf("ErrorMsg"));
        Assert.Contains("/sim/lightning/v0/oauth2/authorize?", game.Device.OpenedUrls.LastOrDefault() ?? "");
        // The refused withdrawal must leave the 30 sats untouched.
        Assert.Equal(30, game.Controller.Totalsats);
    }
}
