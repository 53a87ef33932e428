/*
 * Covers the game when the earning service refuses connections, is not configured, or outlives a
 * reload of the start scene. Switch sits between the game and the network, so a test can cut the
 * service off and bring it back while the game runs. The farm must go on in each state, while the
 * earning screens explain the problem and offer a retry only where one could succeed. The last
 * test uses an offline game to check which panel the tournament button opens.
 */
using Tillora.Engine;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Login;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Earn.Login;

public class ServiceDownTests
{
    /// <summary>Passes requests to the network, or refuses them all while <see cref="Down"/>.</summary>
    private sealed class Switch() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Volatile because requests may read it on another thread than the test that flips it; for
        /// the same reason Refused is raised with Interlocked.
        /// </summary>
        public volatile bool Down = true;
        public int Refused;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!Down) return base.SendAsync(request, cancellationToken);
            // Only logins count: the clock and the connectivity watch also reach the service.
            if (request.RequestUri?.AbsolutePath.EndsWith("auth/login", StringComparison.Ordinal) == true)
                Interlocked.Increment(ref Refused);
            throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
        }
    }

    [Fact]
    public async Task A_failed_login_leaves_the_farm_playing_and_the_earning_screens_retry_until_the_service_answers()
    {
        await using var server = EarnServer.Start();
        using var web = new Switch();
        using var game = new EarnGame(server.Address, handler: web);
        Assert.False(game.IsActive("loding_canva"), "The loading overlay covers the earning screens only, which are closed");
        Assert.True(game.StepUntil(() => game.Controller.LoginError != null), "The login fails");
        // The wait doubles after each refusal: 2 s after the first, 4 s after the second. Refused
        // reaches 2 because it counts the first attempt as well as the retry.
        Assert.Equal(2, game.Controller.RetryWaitSeconds);
        Assert.True(game.StepUntil(() => web.Refused == 2, 3), "The login is tried again by itself after 2 s");
        Assert.True(game.StepUntil(() => game.Controller.RetryWaitSeconds == 4, 1), "then after 4 s");
        Assert.True(game.StepUntil(() => game.FarmOnScreen, 10), "The farm loads all the same");
        game.OpenOverlay();
        Assert.True(game.IsActive("EarnSatPanel") && !game.IsActive("servicePanel"), "One thing at a time: the welcome first");
        game.Host.Tap("btnStart");
        game.Host.StepFrames(1);
        Assert.True(game.IsActive("servicePanel"));
        Assert.False(game.IsActive("loding_canva"), "The loading overlay gives way to the notice");
        Assert.True(game.IsActive("btnRetry"));
        // The pattern takes a single digit, so it matches only while the remaining wait is below
        // 10 s.
        Assert.Matches(@"^The Tillora server cannot be reached\.\nTrying again in \d s\.$", game.TextOf("serviceText"));
        // While no login has succeeded, no other call may go out through the client.
        Assert.All(game.Sent, s => Assert.Equal("auth/login", s.Path));

        game.Host.Tap("btnServiceFarm");
        Assert.False(game.IsActive("EarnScreens"), "The player can go back to the farm");
        var coins = Prefs.GetFloat("coin");
        // The harvest is credited to the local store at once, so the farm's coins do not depend on
        // a login.
        ManagerGame.ins!.HarvestCoin(5);
        Assert.Equal(coins + 5, Prefs.GetFloat("coin"));

        // The service must be back before the tap, or the retry would be refused like the others.
        web.Down = false;
        game.OpenOverlay();
        game.Host.Tap("btnRetry");
        Assert.True(game.StepUntil(() => game.Controller.IsLoggedIn), "A retry once the service is back logs in");
        game.Host.StepFrames(2);
        Assert.False(game.IsActive("servicePanel"));
        Assert.False(game.IsActive("loding_canva"));
    }

    [Fact]
    public void Offline_the_earning_screens_say_the_service_is_off_and_send_nothing()
    {
        using var game = new EarnGame(null);
        // With no address the login ends in an error without a request, and the offline text and
        // the missing retry button follow from it.
        Assert.True(game.StepUntil(() => game.Controller.LoginError != null));
        game.OpenOverlay();
        Assert.Equal(LoginSession.TextOffline, game.TextOf("serviceText"));
        Assert.False(game.IsActive("btnRetry"), "Retrying cannot help offline");
        Assert.Equal(0, WebRequest.InFlight);
        Assert.True(game.IsActive("btnEarn"));
    }

    [Fact]
    public async Task A_reloaded_start_scene_keeps_the_first_controller_and_its_balances()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        var first = game.Controller;
        // The server was never given 77, so finding it after the reload shows that the controller
        // was neither replaced nor refilled.
        first.Totalsats = 77;
        // Closed by hand first, so a second showing after the reload would be noticed.
        first.parts.EarnSatPanel!.SetActive(false);
        Scene.Load("Start");
        game.Host.StepFrames(3);
        Assert.Same(first, BackendGameController.Instance);
        Assert.Single(Scene.FindObjectsOfType<BackendGameController>(true));
        Assert.Equal(77, first.Totalsats);
        Assert.False(first.parts.EarnSatPanel.ActiveSelf, "The earn-sats panel shows once per game");
        Assert.True(game.StepUntil(() => game.IsActive("btnEarn"), 10));
        game.OpenOverlay();
        Assert.True(game.IsActive("EarnScreens"), "The kept earning screens still open from the farm");
        Assert.NotNull(Tillora.Game.Earn.Scores.ScoreReporter.instance);
        Assert.NotNull(Tillora.Game.Earn.Leaderboards.LeaderboardManager.instance);
        // The ranking's manager must sit on the kept controller's object, not on one from the
        // newly loaded scene.
        Assert.Same(first.Object, Tillora.Game.Earn.Leaderboards.MyLeaderboardManager.instance!.Object);
    }

    /// <summary>
    /// The stored number decides what the tap does. At 0 and 2 the tournament opens and the number
    /// stays; at 1 the tutorial opens in its place and the number becomes 2, so the next tap goes
    /// to the tournament.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 2)]
    [InlineData(2, true, 2)]
    public void The_tournament_button_shows_the_tutorial_once_more_after_its_automatic_showing(int stored, bool opens, int after)
    {
        // Stored through prefill so that the value is there before the game's components start.
        using var game = new EarnGame(null, prefill: p => p.SetInt(Tillora.Game.Earn.Leaderboards.MyLeaderboardManager.TutorialKey, stored));
        game.Host.StepFrames(3);
        game.OpenOverlay();
        EarnOverlay.Hide(game.Controller.parts.EarnSatPanel);
        EarnOverlay.Hide(game.Controller.parts.servicePanel);
        game.Host.StepFrames(1);
        game.Host.Tap("btnTournament");
        Assert.Equal(opens, game.IsActive("TournamentPanel"));
        Assert.Equal(!opens, game.IsActive("leaderboardTutorial"));
        Assert.Equal(after, Prefs.GetInt(Tillora.Game.Earn.Leaderboards.MyLeaderboardManager.TutorialKey));
    }
}
