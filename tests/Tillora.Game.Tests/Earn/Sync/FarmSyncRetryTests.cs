/*
 * Checks that a farm's start state is not sent again frame after frame when the server answers
 * that it keeps no farm. A message handler between the game and the loopback server answers and
 * counts each farm sync itself, and the test compares that count with ten seconds of play.
 */
using System.Net;
using System.Text;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Earn.Sync;

public sealed class FarmSyncRetryTests
{
    /// <summary>Passes every request to the server but answers each farm sync as a server that keeps no farm.</summary>
    private sealed class NoFarmServer() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Raised with Interlocked because requests may run on another thread than the test that
        /// reads it.
        /// </summary>
        public int Syncs;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Comparing with true sends a request without a URI down the ordinary path too.
            if (request.RequestUri?.AbsolutePath.EndsWith("farm/sync", StringComparison.Ordinal) != true)
                return base.SendAsync(request, cancellationToken);
            Interlocked.Increment(ref Syncs);
            const string body = """{"ackSeq":0,"accepted":false,"hasFarm":false,"draws":[],"serverTimeMs":0}""";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    [Fact]
    public async Task A_server_that_keeps_no_farm_after_its_start_state_is_asked_again_at_the_sync_interval_not_every_frame()
    {
        await using var server = EarnServer.Start();
        using var web = new NoFarmServer();
        using var game = new EarnGame(server.Address, handler: web).LoggedIn();
        Assert.True(game.StepUntil(() => ManagerGame.ins != null && web.Syncs >= 1), "The first sync sends the farm as the server's start");
        game.Host.StepSeconds(10);
        // The count includes the sync waited for above, so a resend in each frame would pass two
        // at once.
        Assert.True(web.Syncs <= 2, $"{web.Syncs} syncs in 10 s: the start state is sent again at once, frame after frame");
    }
}
