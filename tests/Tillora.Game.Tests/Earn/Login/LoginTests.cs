/*
 * Follows an account from its first login to its paid rewards, checking the requests the game
 * sends, the answers it shows and the balances it keeps. Tests that need an account prepared log
 * in to the server as the game's own device and change it there, so the game meets that state
 * through its normal calls. Settle lets outstanding answers arrive before an assertion, and
 * game.Sent holds the requests in sending order. Where only later requests matter, that list is
 * cleared first.
 */
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Tests.Earn.Login;

public class LoginTests
{
    [Fact]
    public async Task A_first_login_creates_the_account_asks_for_a_name_and_shows_the_services_refusals()
    {
        await using var server = EarnServer.Start();
        // A second account takes the name beforehand, so the refusal below comes from a real clash
        // on the server.
        var other = server.Login("other-device-1");
        server.SetName(other, "Taken Name");

        using var game = new EarnGame(server.Address).LoggedIn();
        var c = game.Controller;
        Assert.True(c.LoginAnswer!.NewlyCreated, "The first login creates the account");
        Assert.False(game.IsActive("loding_canva"), "The loading overlay is gone once logged in");
        game.OpenOverlay();
        Assert.True(game.IsActive("EarnSatPanel"), "The earn-sats welcome shows first");
        Assert.False(game.IsActive("UserNamePanel"), "one thing at a time: the name panel waits for the welcome");
        game.Host.Tap("btnStart");
        Assert.False(game.IsActive("EarnSatPanel"));
        // The profile's answer may still be on its way on a loaded machine: the panel comes with it.
        game.Settle();
        Assert.True(game.IsActive("UserNamePanel"), "A player without a display name is asked for one");
        var sent = game.Sent.Select(s => s.Path).ToList();
        // Only the first four requests have a fixed order here; the later ones are checked by
        // count.
        Assert.Equal(new[] { "auth/login", "functions/createUser", "account", "functions/hasDayPassed" }, sent.Take(4).ToArray());
        var functions = game.Functions();
        Assert.Equal(2, functions.Count(f => f == "createUser"));
        Assert.Equal(2, functions.Count(f => f == "getVarel"));
        Assert.Equal(2, functions.Count(f => f == "getPoints"));
        // createUser goes out twice, but only the first asks for the event to be recorded. Two
        // calls with true would record one login twice.
        var createUser = game.Sent.Where(s => s.Path == "functions/createUser").Select(s => System.Text.Json.Nodes.JsonNode.Parse(s.Body!)!["recordEvent"]!.GetValue<bool>());
        Assert.Equal(new[] { true, false }, createUser.ToArray());

        // The first name differs from "Taken Name" only in case, so the clash ignores case. "ab"
        // is one character short of the minimum of 3, and "bad/name!" has the right length but
        // uses '/' and '!'.
        foreach (var (name, refusal) in new[]
        {
            ("taken name", "*This display name is already taken."),
            ("ab", "*A display name has 3 to 25 letters, digits, spaces, '_', '-' or '.', one script to a word."),
            ("bad/name!", "*A display name has 3 to 25 letters, digits, spaces, '_', '-' or '.', one script to a word."),
        })
        {
            c.parts.UserNameField!.SetTextWithoutNotify(name);
            game.Host.Tap("UserNamePanel/Window/Body/btnConfirm");
            game.Settle();
            Assert.Equal(refusal, game.TextOf("UserNoticeText"));
            Assert.True(game.IsActive("UserNamePanel"), "The name panel stays open after a refusal");
        }

        // The outer spaces must be trimmed and the accented letters kept: the header shows the 13
        // characters between them.
        c.parts.UserNameField!.SetTextWithoutNotify("  Nguyễn Văn An ");
        game.Host.Tap("UserNamePanel/Window/Body/btnConfirm");
        game.Settle();
        Assert.False(game.IsActive("UserNamePanel"), "An accepted name closes the name panel");
        Assert.True(game.IsActive("ReferralPanel"), "and opens the friend's-code panel");
        game.Host.StepSeconds(1);
        Assert.Equal("Nguyễn Văn An", game.TextOf("userProfileName"));
        Assert.True(game.IsActive("LeaderboardTimerBtn"), "Once a name is known the countdown button shows");
    }

    [Fact]
    public async Task The_login_answers_balances_reach_the_mirrors_and_both_headers()
    {
        await using var server = EarnServer.Start();
        // This is the device the game logs in with, so the 150 sats and the name are already on
        // its account when it starts.
        var ticket = server.Login("earn-device-0001");
        server.Call(ticket, "addPoint", new() { ["amount"] = 150 });
        server.SetName(ticket, "Rich Player");

        using var game = new EarnGame(server.Address);
        Assert.True(game.StepUntil(() => game.Controller.IsLoggedIn));
        // Read as soon as IsLoggedIn turns true, before the LoggedIn helper runs, to tie the 150
        // to the login itself.
        Assert.Equal(150, game.Controller.Totalsats);
        game.LoggedIn();
        game.OpenOverlay();
        Assert.False(game.IsActive("UserNamePanel"), "A player with a name is not asked again");
        // The amount goes into both the controller and its stored mirror, so the two agree
        // whichever a header reads. The headers format it differently: 3.50 with two decimals in
        // one, 3.5 in the other.
        game.Controller.TotalVarel = 3.5f;
        Tillora.Engine.Prefs.SetFloat(BalanceMirror.VarelKey, 3.5f);
        game.Host.StepSeconds(1.1f);
        Assert.Equal("150 sats", game.TextOf("MenuSatValueTxt"));
        Assert.Equal("3.50 vrl", game.TextOf("varelText"));
        Assert.Equal("150 sats", game.TextOf("txt_sats"));
        Assert.Equal("3.5 varel", game.TextOf("txt_varel"));
        Assert.Equal("Rich Player", game.TextOf("userProfileName"));
        Assert.Equal("Rich Player", Tillora.Engine.Prefs.GetString(LoginSession.DisplayNameKey));

        var pulse = game.Host.Find("Varel/Icon").Get<Tillora.Engine.Animator>()!;
        // The icon's animator follows the token balance within one frame: off at 0, on at 0.01,
        // and off again when the balance returns to 0.
        foreach (var (tokens, on) in new[] { (0f, false), (0.01f, true), (0f, false) })
        {
            game.Controller.TotalVarel = tokens;
            game.Host.StepFrames(1);
            Assert.Equal(on, pulse.Enabled);
        }
    }

    [Fact]
    public async Task A_balance_listener_added_before_the_controller_exists_hears_the_answers()
    {
        await using var server = EarnServer.Start();
        int updates = 0;
        // The listener is added from prefill, which runs before the controller exists. It
        // therefore hears the login too, and a total of exactly 1 shows that only the GetBalance
        // answer raised the event.
        using var game = new EarnGame(server.Address, prefill: _ => BackendGameController.currencyupdate += () => updates++).LoggedIn();
        game.Controller.GetBalance("BTC");
        game.Settle();
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_balance_listener_added_outside_a_game_is_refused_rather_than_lost()
    {
        OnUpdateCurrency listener = () => { };
        // No EarnGame exists in this test, so adding the listener itself throws; the same addition
        // works inside prefill above.
        Assert.Throws<InvalidOperationException>(() => BackendGameController.currencyupdate += listener);
    }

    [Fact]
    public async Task An_advert_report_is_followed_by_the_sats_then_the_token_balance()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        // The view is put on the server under the game's own account before the report, so the
        // report has a view behind it.
        server.WatchInterstitial(server.Login("earn-device-0001"));
        int updates = 0;
        BackendGameController.currencyupdate += () => updates++;
        // Drops the login's requests, so the first three functions seen below belong to the
        // report.
        game.Sent.Clear();
        game.Controller.UpdateBalance("VRL", 1, "On interstitial");
        game.Settle();
        Assert.Equal(new[] { "UpdateBalance", "GetBalance", "GetBalance", }, game.Functions().Take(3).ToArray());
        Assert.Equal(new[] { "BTC", "VRL" }, game.Sent.Where(s => s.Path == "functions/GetBalance")
            .Select(s => EarnGame.ArgumentOf(s.Body)!["symbol"]!.GetValue<string>()).ToArray());
        Assert.Equal(1f, game.Controller.TotalVarel);
        Assert.Equal(1f, Tillora.Engine.Prefs.GetFloat("VRL"));
        // Each of the two GetBalance answers raises the event once; the UpdateBalance answer adds
        // none.
        Assert.Equal(2, updates);
    }

    [Fact]
    public async Task A_wheel_claim_names_the_servers_spin_and_a_follow_its_link_and_each_pays_once_whatever_amount_is_sent()
    {
        // The first piece wins every roll, so the spin's prize is known.
        var wheel = new Dictionary<string, string>();
        for (var i = 0; i < 8; i++)
        {
            wheel[$"Wheel:Pieces:{i}:Category"] = i == 0 ? "Money" : "None";
            wheel[$"Wheel:Pieces:{i}:Amount"] = i == 0 ? "25" : "0";
            wheel[$"Wheel:Pieces:{i}:Chance"] = i == 0 ? "100" : "0";
        }
        await using var server = EarnServer.Start(settings: wheel);
        using var game = new EarnGame(server.Address).LoggedIn();
        // The spin is made straight on the server for the same account, which gives a spinId that
        // the game's claim can name.
        var spin = server.Call(server.Login("earn-device-0001"), "SpinWheel");
        Assert.Equal(0, spin["pieceIndex"]!.GetValue<int>());
        var spinId = spin["spinId"]!.GetValue<string>();

        // Sats are running totals: the spin pays 25, the follow adds 10 to make 35, and repeating
        // either id leaves 35. The 5000 sent each time never reaches the balance.
        foreach (var (type, id, sats) in new[] { ("Spinner", spinId, 25), ("Follow", "news", 35), ("Spinner", spinId, 35), ("Follow", "news", 35) })
        {
            game.Sent.Clear();
            game.Controller.UpdateBalance("BTC", 5000, type, id);
            game.Settle();
            var argument = EarnGame.ArgumentOf(game.Sent.First(s => s.Path == "functions/UpdateBalance").Body)!;
            // The same id parameter travels under a name that depends on the type: spinId for a
            // spin, linkId for a follow.
            Assert.Equal(id, argument[type == "Spinner" ? "spinId" : "linkId"]!.GetValue<string>());
            Assert.Equal(sats, game.Controller.Totalsats);
        }
    }
}
