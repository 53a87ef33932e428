/*
 * Checks the wallet route for withdrawing tokens (VRL) and sats: the two amount checks, the
 * messages after a failure, and a full connect followed by two payments. Connecting opens a page
 * in the browser under a connect id, and only a return with that id yields the token that every
 * later UserWithdraw request carries. The amount tests set balances directly on the controller and
 * need no server; the last test gets its balances from one and drives the simulator's page through
 * Browser.
 */
using Tillora.Engine;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Platform;

namespace Tillora.Game.Tests.Earn.Cashout;

public class WalletTests
{
    /// <summary>
    /// Covers the panel's own check, which returns a bool and shows a line for a while. An amount
    /// equal to the balance passes, as 4.5 of 4.5 and 7 of 7 do. The outcome depends on how the
    /// number is typed as well as on its value: 0.5 is refused while .5 is accepted.
    /// </summary>
    [Theory]
    [InlineData("0.5", "VRL", "Invalid Input")]
    [InlineData("-3", "VRL", "Invalid Input")]
    [InlineData("", "VRL", "Invalid Input")]
    [InlineData("abc", "VRL", "Invalid Input")]
    [InlineData("5", "VRL", "Insuffiecient Balance")]
    [InlineData("4.5", "VRL", null)]
    [InlineData(".5", "VRL", null)]
    [InlineData("7", "SAT", null)]
    [InlineData("8", "SAT", "Insuffiecient Balance")]
    public void The_wallet_panel_checks_the_typed_amount_against_the_chosen_balance(string typed, string currency, string? error)
    {
        using var game = new EarnGame(null);
        game.Host.StepFrames(2);
        game.Controller.TotalVarel = 4.5f;
        game.Controller.Totalsats = 7;
        var panel = game.Host.Find("WalletArea").Get<MainScriptVarelWallet>()!;
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        // The panel normally appears once a wallet is connected; no connect happens here, so the
        // test shows it by hand.
        game.Host.Find("withdrawPanel").SetActive(true);
        // Sets the text without raising the change event, so nothing but the call to
        // AmountValidate judges it.
        panel.withdrawlAmountInput!.SetTextWithoutNotify(typed);
        panel.dropDownCurrencyText!.text = currency;
        Assert.Equal(error == null, panel.AmountValidate());
        if (error == null) return;
        Assert.Equal(error, game.TextOf("errorMessage"));
        Assert.True(game.IsActive("errorMessage"));
        // Steps just past the 1.5 s for which the line stays up.
        game.Host.StepSeconds(1.6f);
        Assert.False(game.IsActive("errorMessage"), "The error line goes after 1.5 s");
    }

    /// <summary>
    /// Covers the controller's separate check, whose error texts differ from the panel's, so a
    /// change to one set of words must not be carried over to the other.
    /// </summary>
    [Theory]
    [InlineData("abc", "VRL", "Invalid Amount")]
    [InlineData("0", "VRL", "Invalid Amount")]
    [InlineData("4.6", "VRL", "Insufficient Balance")]
    [InlineData("4.5", "VRL", null)]
    [InlineData("7", "SAT", null)]
    public void The_controllers_check_refuses_nonsense_and_more_than_the_balance(string typed, string currency, string? error)
    {
        using var game = new EarnGame(null);
        game.Host.StepFrames(2);
        var c = game.Controller;
        c.TotalVarel = 4.5f;
        c.Totalsats = 7;
        game.OpenOverlay(dismissWelcome: true);
        c.OpenWithdrawPanel();
        game.Host.Find("withdrawPanel").SetActive(true);
        // AmountValidate's outcome is read from the error line alone, so the line is emptied
        // first; still empty afterwards means the amount was accepted.
        c.cashOut.errorMessage!.text = "";
        c.cashOut.withdrawalAmountInput!.SetTextWithoutNotify(typed);
        c.cashOut.dropDownCurrencyText!.text = currency;
        c.AmountValidate();
        Assert.Equal(error ?? "", game.TextOf("errorMessage"));
    }

    [Fact]
    public void A_refused_connect_and_a_failed_withdrawal_say_so_in_the_wallets_words()
    {
        // No service: the withdrawal's call fails before it leaves.
        using var game = new EarnGame(null);
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        var route = game.Controller.cashOut.withdrawalObject!;
        // The route takes the failure as JSON text and shows its message field in the body under a
        // fixed header.
        route.ConnectionFailed("{\"success\":false,\"message\":\"The wallet was not connected.\"}");
        Assert.Equal("Connection Failed", game.TextOf("MessageHeaderText"));
        Assert.Equal("The wallet was not connected.", game.TextOf("MessageBodyText"));

        route.UserWithdraw("no-token", "1", "VRL");
        // The header still reads Connection Failed from the step before, so waiting for Error
        // proves the withdrawal wrote its own message.
        Assert.True(game.StepUntil(() => game.TextOf("MessageHeaderText") == "Error", 5));
        Assert.Equal("Something went wrong. Please try again later...", game.TextOf("MessageBodyText"));
        // A failed call must also take the loading panel away, or it would stay over the screen.
        Assert.False(game.IsActive("LoadingPanel"));
    }

    [Fact]
    public async Task A_connected_wallet_takes_tokens_and_sats_and_only_the_connect_id_asked_for_is_accepted()
    {
        await using var server = EarnServer.Start();
        var redirects = new FakeRedirects();
        using var game = new EarnGame(server.Address, redirects: redirects).LoggedIn();
        var ticket = server.Login("earn-device-0001");
        // The account gets 3 VRL and 20 sats on the server. The game learns of them only through
        // GetVarel and GetPoint below, so these calls must come first.
        server.Call(ticket, "addVarel", new() { ["score"] = 3, ["type"] = "test", ["timestamp"] = 0, ["isTournamentFee"] = false });
        server.Call(ticket, "addPoint", new() { ["amount"] = 20 });
        game.Controller.GetVarel();
        game.Controller.GetPoint();
        CashOutSteps.OpenWithdraw(game);
        var route = game.Host.Find("WalletArea").Get<mithdraw>()!;

        game.Host.Tap("btnConnect");
        Assert.True(game.StepUntil(() => game.Device.OpenedUrls.Count > 0), "The connect page opens in the browser");
        var page = game.Device.OpenedUrls[^1];
        Assert.DoesNotContain("apiKey", page, StringComparison.OrdinalIgnoreCase);
        // The id in the page address is the one the route is waiting for; the checks further down
        // rest on this match.
        Assert.Contains("connectId=" + route.PendingConnectId, page);

        using var browser = new Browser();
        var back = browser.Decide(page, "approve", ("email", "wallet@example.test"));
        Assert.StartsWith(redirects.Current!.RedirectUri, back);

        // A return with another id, and an answer for another connect, change nothing.
        route.ContinueConnect(RedirectQuery.Parse("connectId=someone-else&status=connected"));
        route.ConnectionSuccessful("""{"success":true,"message":"Wallet connected","data":{"email":"x@y.test","token":"someone-else"}}""");
        game.Settle();
        // An empty token and a hidden withdraw panel together show that neither foreign message
        // was taken. The pending connect must also survive them, since the right return is
        // delivered next.
        Assert.Equal("", route.token);
        Assert.False(game.IsActive("withdrawPanel"));

        redirects.Arrive(back);
        Assert.True(game.StepUntil(() => game.IsActive("withdrawPanel")), "The right return connects the wallet");
        Assert.Equal("wallet@example.test", game.TextOf("Email_Text"));
        Assert.False(game.IsActive("connectionPanel"));
        var log = string.Join("\n", game.Host.LogRing.Lines());
        Assert.DoesNotContain(route.token, log);
        Assert.DoesNotContain("wallet@example.test", log);

        // The option the player picks is not always the symbol sent: SAT goes out as BTC, while
        // VRL stays as it is. The amount travels as the typed text, not as a number.
        foreach (var (amount, option, symbol) in new[] { ("1.5", "VRL", "VRL"), ("12", "SAT", "BTC") })
        {
            game.Controller.cashOut.withdrawalAmountInput!.SetTextWithoutNotify(amount);
            game.Controller.cashOut.dropDownCurrencyText!.text = option;
            game.Host.Tap("btnSend");
            game.Settle();
            var sent = EarnGame.ArgumentOf(game.Sent.Last(s => s.Path == "functions/UserWithdraw").Body)!;
            Assert.Equal(symbol, sent["symbol"]!.GetValue<string>());
            Assert.Equal(amount, sent["amount"]!.GetValue<string>());
            Assert.Equal(route.token, sent["token"]!.GetValue<string>());
            Assert.Equal("Transaction Status", game.TextOf("MessageHeaderText"));
            Assert.True(game.IsActive("messagePanel"));
            Assert.False(game.IsActive("LoadingPanel"));
            game.Host.Tap("btnOk");
        }
        // What is left follows from the two payments: 3 less 1.5 VRL is 1.5, and 20 less 12 sats
        // is 8.
        Assert.Equal(1.5f, Prefs.GetFloat("VRL"), 3);
        Assert.Equal(8, game.Controller.Totalsats);
        // Sats sent to the wallet use up the same daily cap as the Lightning route, and the bar says so.
        Assert.True(game.StepUntil(() => game.TextOf("FillText").StartsWith("12/", StringComparison.Ordinal)), game.TextOf("FillText"));
    }
}
