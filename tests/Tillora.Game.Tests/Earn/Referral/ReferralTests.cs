/*
 * Checks the ways a player earns by spreading the word: redeeming a friend's code, following links
 * and sharing an invitation. Each test runs a game against its own server and compares what the
 * screens show with what the server has paid or counted. A redeemed code pays only after play on
 * two days, so that test closes its game, moves the server's clock and logs in again. Link rewards
 * are also remembered in Prefs under the link's address, which stops a second claim before it is
 * sent.
 */
using System.Text.Json.Nodes;
using Tillora.Engine;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Referral;

namespace Tillora.Game.Tests.Earn.Referral;

public class ReferralTests
{
    [Fact]
    public async Task A_redeemed_code_hides_the_form_is_held_and_is_paid_to_both_on_the_second_day_of_play()
    {
        // A day counts once the new account's farm has harvested 110 coins (one harvest) that day.
        await using var server = EarnServer.Start(settings: new Dictionary<string, string> { ["Referrals:PlayCoinsPerDay"] = "110" });
        var friend = server.Post(null, "auth/login", new JsonObject { ["customId"] = "friend-device-1", ["createAccount"] = true });
        // The player id doubles as the referral code, so the friend's account only has to exist
        // for its code to work.
        var friendCode = friend["playerId"]!.GetValue<string>();

        using (var game = new EarnGame(server.Address).LoggedIn())
        {
            var referral = game.Controller.ReferralCode!;
            Assert.True(referral.InventoryKnown);
            Assert.True(referral.redeemGroup!.ActiveSelf, "Without the badge the redeem form shows");
            Assert.True(referral.redeem!.Interactable);
            Assert.Equal("Your code:\n" + game.Controller.Client.PlayerId, referral.ownCodeText!.text);

            // The field is still empty here. The empty code is sent all the same, and the refusal
            // comes from the server's answer.
            referral.OnRedeemClicked();
            game.Settle();
            Assert.Equal("", EarnGame.ArgumentOf(game.Sent.Last(s => s.Path == "functions/RedeemReferral").Body)!["referralCode"]!.GetValue<string>());
            Assert.Equal("This referral code does not exist.", referral.errorMsg!.text);
            // The error clears itself after about 3 s; the extra 0.1 s steps past that moment.
            game.Host.StepSeconds(3.1f);
            Assert.Equal("", referral.errorMsg.text);

            // Opened by hand so that its closing after the accepted code can be seen.
            game.Controller.parts.ReferralPanel!.SetActive(true);
            referral.inputReferralCode!.SetTextWithoutNotify(friendCode);
            referral.OnRedeemClicked();
            game.Settle();
            Assert.False(referral.redeemGroup.ActiveSelf, "A redeemed code hides the form");
            Assert.False(game.Controller.parts.ReferralPanel.ActiveSelf);
            Assert.True(referral.redeemedReferralPanel!.ActiveSelf);
            Assert.StartsWith("Code accepted", referral.redeemedReferralText!.text);
            // Accepting the code pays nothing yet: the 50 sats are only announced as pending.
            Assert.Equal(0, game.Controller.Totalsats);
            Assert.StartsWith("Pending: 50 sats", referral.pendingText!.text);
        }
        // One harvest brings the 110 coins that make this the first counted day. The harvest after
        // the clock moves makes the second, which releases the payment.
        server.Play(server.Login("earn-device-0001"), harvests: 1);

        server.Clock.Advance(TimeSpan.FromDays(1));
        server.Play(server.Login("earn-device-0001"), harvests: 1);
        using (var game = new EarnGame(server.Address).LoggedIn())
        {
            var referral = game.Controller.ReferralCode!;
            Assert.True(referral.wasReferralBageFound);
            Assert.False(referral.redeemGroup!.ActiveSelf, "The badge keeps the form hidden for good");
            // Asks for the sats again, so the 50 paid for the second day is in Totalsats and the
            // pending text is empty.
            game.Controller.GetPoint();
            game.Settle();
            Assert.Equal(50, game.Controller.Totalsats);
            Assert.Equal("", referral.pendingText!.text);
        }
        // The friend's account is read directly on the server, since no game runs for it; the
        // balance comes back as text.
        Assert.Equal("50", server.Call(server.Login("friend-device-1"), "getPoints")["data"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_follow_link_pays_once_another_link_again_and_an_unknown_link_nothing()
    {
        await using var server = EarnServer.Start(settings: new Dictionary<string, string> { ["Follows:Links:blog:Sats"] = "10" });
        using var game = new EarnGame(server.Address).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.parts.FollowAndWinPanel!.SetActive(true);
        game.Host.StepFrames(2);
        var news = game.Controller.parts.FollowAndWinPanel.GetInChildren<OpenUrl>()!;

        // Counts claims sent, not claims paid, so a repeat stopped inside the game leaves it
        // unchanged.
        int Follows() => game.Functions().Count(f => f == "UpdateBalance");
        // Acts out a visit: the link opens, the game loses focus to the browser and gets it back.
        // Settling after each change lets any claim be answered before the checks.
        void Visit(OpenUrl link)
        {
            link.VisitUrl();
            game.Host.FocusChanged(false);
            game.Settle();
            game.Host.FocusChanged(true);
            game.Settle();
        }

        Visit(news);
        Assert.Contains(game.Host.LogRing!.Lines(), l => l.EndsWith("Share Reward: Granted", StringComparison.Ordinal));
        Assert.Equal(news.url, game.Device.OpenedUrls[^1]);
        Assert.Equal(1, Follows());
        Assert.Equal(10, game.Controller.Totalsats);
        // The link's address is the key that marks it as paid, so the second visit below sends no
        // claim and the count stays at 1.
        Assert.Equal(1, Prefs.GetInt(news.url));
        Assert.True(news.checkImage!.ActiveSelf);
        Visit(news);
        Assert.Equal(1, Follows());

        var holder = news.Object.Parent!;
        // Each link gets its own address, and so its own paid mark, while linkId is what the
        // server looks up.
        OpenUrl Link(string id)
        {
            var link = holder.Add<OpenUrl>();
            link.url = "https://tillora.example/" + id;
            link.linkId = id;
            return link;
        }
        // The server was given blog at 10 sats, so the total goes from 10 to 20.
        Visit(Link("blog"));
        Assert.Equal(20, game.Controller.Totalsats);
        // The server has no such link: the balance stays at 20 and the link is not marked as paid.
        var unknown = Link("nowhere");
        Visit(unknown);
        Assert.Equal(20, game.Controller.Totalsats);
        Assert.Equal(0, Prefs.GetInt(unknown.url));

        // With isRewarding off, the visit must not even send a claim, so the count is compared
        // with its value just before.
        var quiet = Link("blog2");
        quiet.isRewarding = false;
        int before = Follows();
        Visit(quiet);
        Assert.Equal(before, Follows());
    }

    [Fact]
    public async Task Sharing_leaves_the_code_on_the_clipboard_and_shows_the_invitation_in_the_share_panel()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenSharePanel();
        game.Host.StepFrames(2);
        var code = game.Controller.Client.PlayerId;
        var share = game.Controller.parts.SharePanel!.GetInChildren<ShareManager>()!;
        share.ShareCode();
        game.Host.StepFrames(1);
        Assert.Equal(code, game.Device.Clipboard);
        var store = ReferralCodeDemo.StorePage("com.quorvex.tillora");
        // The invitation's exact text is checked, including the space before the last line break.
        // The clipboard, by contrast, holds only the bare code at this point.
        Assert.Equal("Install Tillora now and earn 50 sats! Use my referral code on sign up and claim reward.\nReferral code: " + code
            + "\nAvailable now on Android: " + store + " \nComing Soon on iOS", game.TextOf("shareText"));
        Assert.Contains("/store/apps/details?id=com.quorvex.tillora", game.TextOf("shareText"));
        Assert.True(game.IsActive("ShareSheet"));

        // This path puts the whole invitation on the clipboard, worded with "satoshi" and without
        // that space, so the two texts cannot share one expected string.
        game.Controller.ReferralCode!.CopyToClipBoard();
        Assert.Equal("Install Tillora now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: " + code
            + "\nAvailable now on Android: " + store + "\nComing Soon on iOS", game.Device.Clipboard);
        // The panel gets a short greeting with the store page, while the clipboard gets the full
        // invitation with the code.
        share.ShareBtn();
        Assert.Equal("Hello, This is Tillora\n\n" + store, game.TextOf("shareText"));
        Assert.Equal(ReferralCodeDemo.Invitation(code), game.Device.Clipboard);
        Assert.True(share.Locks.All(l => l.ActiveSelf), "No invites counted: every milestone stays locked");
        Assert.Equal("0", share.TotalInvitedTxt!.text);

        // A friend redeems the code: the next time the panel opens it shows the server's count.
        var friend = server.Login("friend-device-share");
        Assert.True(server.Call(friend, "RedeemReferral", new JsonObject { ["referralCode"] = code })["success"]!.GetValue<bool>());
        // The count is refreshed when the panel opens, so it has to be closed and opened again to
        // show the new friend.
        game.Controller.parts.SharePanel.SetActive(false);
        game.Controller.OpenSharePanel();
        game.Settle();
        Assert.Equal("1", share.TotalInvitedTxt.text);
        // One invited friend opens the first milestone only. The friend counts from the redemption
        // on, without having played.
        Assert.Equal([false, true, true], share.Locks.Select(l => l.ActiveSelf));
        Assert.Equal(1, Prefs.GetInt(ShareManager.KeyTotalInvited));
    }
}
