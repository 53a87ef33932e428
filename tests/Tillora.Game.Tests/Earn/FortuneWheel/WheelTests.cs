/*
 * Checks the fortune wheel from the angle it stops at to the sats it pays. The offline test drives
 * SpinTo directly, while the server tests go through TurnWheel, where the server draws the piece
 * and the wheel only turns to it. Those tests fill the wheel with eight equal pieces, so the
 * result is known whichever one is drawn. A spin must have ended and shown its pop-up before its
 * reward is claimed, directly or after an advert.
 */
using System.Text.Json.Nodes;
using Tillora.Engine;
using Tillora.Game.Earn.Ads;
using Tillora.Game.Earn.FortuneWheel;

namespace Tillora.Game.Tests.Earn.FortuneWheel;

public class WheelTests
{
    /// <summary>
    /// Closes the welcome first if it is up, then opens the panel and steps two frames before the
    /// wheel's static instance is read.
    /// </summary>
    private static GameController OpenWheel(EarnGame game)
    {
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenLuckyWheelPanel();
        game.Host.StepFrames(2);
        return GameController.instance ?? throw new InvalidOperationException("The wheel was not created.");
    }

    [Fact]
    public void A_spin_to_piece_6_with_5_turns_ends_at_minus_2160_and_the_next_spin_starts_from_0()
    {
        using var game = new EarnGame(null);
        var wheel = OpenWheel(game);
        Assert.Equal(8, wheel.Pieces.Count);
        Assert.Equal("Piece 8", wheel.Pieces[7].Object.Name);
        // Eight pieces stand 45 degrees apart, so the last, at index 7, is at 7 x 45 = 315.
        Assert.Equal(315f, wheel.Pieces[7].Transform.LocalRotationZ);
        var stopper = Scene.FindObjectOfType<Stopper>(true)!;

        Assert.Equal("Spin to win sats!", game.TextOf("txtSpinHint"));
        // Piece 6 stops at -360, and five full turns add -1800, which gives the -2160 checked
        // below.
        wheel.SpinTo(6, 5);
        // Piece 6 of the content file pays 50 sats, and says so.
        Assert.Equal("50 sats", game.TextOf("rewardTextHeader"));
        Assert.False(game.IsActive("txtSpinHint"), "The header's hint gives way to the piece under the pointer");
        game.Host.StepSeconds(5.2f);
        Assert.False(wheel.isStarted);
        Assert.Equal(-2160f, wheel.parts!.wheelParent.Transform.LocalRotationZ);
        // -2160 is exactly six whole turns, so the angle carried into the next spin comes down to
        // 0.
        Assert.Equal(0f, wheel.startAngle);
        Assert.Equal(6, wheel.rewardIndex);
        Assert.Equal(6, stopper.LastPieceIndex);
        Assert.Equal("50 sats", game.TextOf("rewardTextHeader"));
        Assert.True(game.IsActive("popupPanel"), "A piece with an amount shows its pop-up");
        Assert.Equal("50 sats", game.TextOf("rewardTextPopup"));

        wheel.parts!.popupPanel.SetActive(false);
        wheel.SpinTo(6, 5);
        game.Host.StepFrames(3);
        float early = wheel.parts!.wheelParent.Transform.LocalRotationZ;
        // Three frames into the second spin the wheel is still close to 0. Had it gone on from
        // -2160, the angle would be far outside this range.
        Assert.InRange(early, -60f, 0f);
        game.Host.StepSeconds(5.2f);
        Assert.Equal(-2160f, wheel.parts!.wheelParent.Transform.LocalRotationZ);
        Assert.Equal(6, wheel.rewardIndex);
    }

    /// <summary>
    /// Piece 0 stops at -90 and each next piece 45 degrees further: piece 5 at -90 - 225 = -315,
    /// piece 6 at -360, which is the same as 0, and piece 7 at -405, which is -45. An angle that is
    /// no piece's stop, such as -100, gives -1.
    /// </summary>
    [Theory]
    [InlineData(-90, 0)]
    [InlineData(-45, 7)]
    [InlineData(-360, 6)]
    [InlineData(0, 6)]
    [InlineData(-315, 5)]
    [InlineData(-100, -1)]
    public void A_stop_angle_selects_its_piece(float angle, int piece) => Assert.Equal(piece, GameController.PieceAt(angle));

    // A wheel whose eight pieces are all the same, so the server's draw is known.
    private static Dictionary<string, string> EveryPiece(string category, int amount)
    {
        var settings = new Dictionary<string, string>();
        for (int i = 0; i < 8; i++)
        {
            settings[$"Wheel:Pieces:{i}:Category"] = category;
            settings[$"Wheel:Pieces:{i}:Amount"] = amount.ToString();
            settings[$"Wheel:Pieces:{i}:Chance"] = "100";
        }
        return settings;
    }

    /// <summary>
    /// Money pays sats and is claimed from the server. Gold shows its bare amount, sends no claim
    /// and leaves the balance at 0.
    /// </summary>
    [Theory]
    [InlineData("Money", 25, 25, true, "25 sats")]
    [InlineData("Gold", 50, 0, false, "50")]
    public async Task A_spin_pays_the_piece_the_server_drew_once_whatever_the_claim_names(string category, int amount, int sats, bool claims, string shown)
    {
        await using var server = EarnServer.Start(settings: EveryPiece(category, amount));
        using var game = new EarnGame(server.Address).LoggedIn();
        var wheel = OpenWheel(game);
        game.Settle();
        Assert.Equal("Free spin · 5 left today", game.TextOf("turnCostText"));

        // TurnWheel only asks the server for a draw; the wheel starts once the answer is in, which
        // is why the calls settle before isStarted is checked.
        wheel.TurnWheel();
        game.Settle();
        Assert.True(wheel.isStarted, "The wheel turns once the server answered");
        var spinId = wheel.PendingSpinId;
        Assert.NotEqual("", spinId);
        game.Host.StepSeconds(5.3f);
        Assert.True(game.IsActive("popupPanel"));
        Assert.Equal(shown, game.TextOf("rewardTextPopup"));

        game.Sent.Clear();
        // The second claim comes before the first is answered, so the wheel itself must hold it
        // back; the server's own refusal is tested separately below.
        wheel.ClaimReward();
        wheel.ClaimReward();
        game.Settle();
        var claimsSent = game.Sent.Where(s => s.Path == "functions/UpdateBalance").ToList();
        Assert.Equal(claims ? 1 : 0, claimsSent.Count);
        if (claims)
        {
            var argument = EarnGame.ArgumentOf(claimsSent[0].Body)!;
            Assert.Equal("Spinner", argument["type"]!.GetValue<string>());
            Assert.Equal(spinId, argument["spinId"]!.GetValue<string>());
        }
        Assert.Equal(sats, game.Controller.Totalsats);
        Assert.True(wheel.parts!.turnButton.Interactable);

        // A client that names a bigger amount, or claims the spin again, gets nothing more.
        var ticket = server.Login("earn-device-0001");
        // The ticket belongs to the game's own player, because the id used to log in is EarnGame's
        // default device id. The call repeats the spin id with an amount of 1000, and the balance
        // read afterwards must still be the drawn amount.
        var again = server.Call(ticket, "UpdateBalance", new JsonObject { ["amount"] = 1000, ["type"] = "Spinner", ["symbol"] = "BTC", ["spinId"] = spinId });
        if (claims) Assert.False(again["success"]!.GetValue<bool>(), "A spin is paid once");
        Assert.Equal(sats.ToString(), server.Call(ticket, "getPoints")["data"]!.GetValue<string>());
    }
    [Theory]
    [InlineData("Money", 25, 25, "Spinner claim answered: True 25")]
    [InlineData("Gold", 50, 0, "A Gold piece pays nothing; nothing is claimed.")]
    public async Task Claiming_after_a_rewarded_advert_claims_the_drawn_piece_once_the_advert_paid_and_logs_the_outcome(
        string category, int amount, int sats, string logged)
    {
        await using var server = EarnServer.Start(settings: EveryPiece(category, amount));
        using var game = new EarnGame(server.Address).LoggedIn();
        var wheel = OpenWheel(game);
        game.Settle();
        wheel.TurnWheel();
        game.Settle();
        game.Host.StepSeconds(5.3f);
        Assert.True(game.IsActive("popupPanel"));
        var home = HomeScreen.instance!;
        // The rewarded advert loads in the background, so the claim button is tapped only once the
        // advert is ready.
        Assert.True(game.StepUntil(() => home.Sdk!.IsReady(home.RewardedAdUnitId), 5));

        game.Sent.Clear();
        game.Host.Tap("btnClaimAd");
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5));
        game.Host.StepSeconds(2);
        Assert.True(game.IsActive("popupPanel"), "Nothing is claimed while the advert runs");
        // Server and game run on separate clocks here, so the advert's time has to pass on both:
        // 16 seconds on the server, and 2 + 15.2 seconds of frames in the game before the advert
        // is closed.
        server.Clock.Advance(TimeSpan.FromSeconds(16));
        game.Host.StepSeconds(15.2f);
        game.Host.Tap("btnAdClose");
        game.Settle();

        Assert.False(game.IsActive("popupPanel"));
        // Only UpdateBalance calls of type Spinner are counted, so a call of another type would
        // not be taken for the wheel's claim.
        Assert.Equal(sats > 0 ? 1 : 0, game.Sent.Count(s => s.Path == "functions/UpdateBalance"
            && EarnGame.ArgumentOf(s.Body)?["type"]?.GetValue<string>() == "Spinner"));
        Assert.Contains(game.Host.LogRing.Lines(), l => l.Contains(logged, StringComparison.Ordinal));
        // The total equals the piece's amount alone, so watching the advert adds no sats to it.
        Assert.Equal(sats, game.Controller.Totalsats);
        Assert.True(wheel.parts!.turnButton.Interactable);
    }
}
