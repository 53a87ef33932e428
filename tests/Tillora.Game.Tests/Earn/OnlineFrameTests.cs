using Tillora.Game.Farm;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Earn;

[Collection(AllocationCollection.Name)]
public sealed class OnlineFrameTests
{
    /// <summary>
    /// At most this many bytes a frame on average. The shortest text the window changes each second (two
    /// digits of a countdown) is a 32-byte string, and the smallest object is 24 bytes: anything built every
    /// frame averages at least that. Work done once a second (a changing text, about 0.5-1 B a frame at
    /// 60 frames a second) stays well below it.
    /// </summary>
    private const double MaxBytesPerFrame = 16;

    [Fact]
    public async Task The_whole_game_online_and_logged_in_with_the_farm_waiting_allocates_only_for_what_changes_now_and_then()
    {
        // Everything the window runs against the embedded back end: logged in, the advert schedule and its
        // reloads, the connectivity probe, the trusted clock, the leaderboard countdown and the fresh
        // farm's tutorial waiting for its first tap.
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        game.Host.StepFrames(480);
        Assert.NotNull(ManagerGame.ins);
        Assert.True(SCR_Tutorial.IsRunning, "The fresh farm waits on its tutorial");
        Assert.True(game.Controller.IsLoggedIn, "The game plays online");
        // A busy machine answers the start's calls later: those answers are the start's, not the settled frames'.
        game.Settle();

        var perFrame = new long[180];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            game.Host.StepFrames(1);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var average = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)perFrame.Length;
        var frames = string.Join(", ", perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).Select(f => $"#{f.frame}: {f.bytes} B"));
        Assert.True(average < MaxBytesPerFrame,
            $"Settled online frames average {average:0.#} B (at most {MaxBytesPerFrame} allowed); frames that allocated: {frames}");
    }

    [Fact]
    public async Task A_minute_online_with_the_network_watch_probing_every_5_s_allocates_nothing_on_the_games_thread()
    {
        await using var server = EarnServer.Start();
        var probes = new CountingProbes();
        // The first interstitial, a minute after the start, is a show of its own; this minute is the farm's.
        using var game = new EarnGame(server.Address, handler: probes,
            configure: s => s.Set("Ads:FirstInterstitialSeconds", "1000000")).LoggedIn();
        game.Host.StepFrames(480);
        game.Settle();
        var watch = game.Host.Find("EarnSystems").Get<Tillora.Game.Earn.TrustedTime.InternetChecking>()!;

        var allocating = new List<string>();
        var probesBefore = probes.Count;
        var allocated = 0L;
        for (var frame = 0; frame < 3600; frame++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            game.Host.AwaitAnswers();
            game.Host.StepFrames(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            allocated += bytes;
            if (bytes > 0)
                allocating.Add($"#{frame}: {bytes} B");
        }
        Assert.True(watch.IsConnected, "The watch sees the back end");
        // One every 5 s of real time after the last one's answer: 12 when the back end answers at once, fewer
        // when a busy machine makes each answer take frames.
        Assert.True(probes.Count - probesBefore >= 6, $"The watch went on probing ({probes.Count - probesBefore} probes)");
        Assert.True(allocated == 0, $"A minute online allocated {allocated} B on the game's thread: {string.Join(", ", allocating)}");
    }

    [Fact]
    public async Task The_first_full_screen_advert_a_minute_in_costs_its_requests_but_builds_no_serializer_code()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address).LoggedIn();
        game.Host.StepFrames(480);
        game.Settle();
        var overlay = Tillora.Game.Earn.Ads.HomeScreen.instance!.overlay!;

        // Starting a view and completing it each cost a request (a few KB); the serializer building the view
        // messages' code in the frame the advert opens would cost tens of KB.
        var largest = (Bytes: 0L, Frame: -1);
        var shown = false;
        for (var frame = 0; frame < 100 * 60; frame++)
        {
            shown |= overlay.IsPlaying;
            var start = GC.GetAllocatedBytesForCurrentThread();
            game.Host.AwaitAnswers();
            game.Host.StepFrames(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes > largest.Bytes)
                largest = (bytes, frame);
        }
        Assert.True(shown, "The first interstitial plays a minute in");
        Assert.True(largest.Bytes < 8 * 1024, $"Frame {largest.Frame} allocated {largest.Bytes} B");
    }

    /// <summary>The host's web client, counting the network watch's requests to the back end's health page.</summary>
    private sealed class CountingProbes() : DelegatingHandler(new SocketsHttpHandler())
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/health", StringComparison.Ordinal))
                Interlocked.Increment(ref _count);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
