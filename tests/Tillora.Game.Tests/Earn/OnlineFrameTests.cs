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
    /// 60 frames a second) or once in 5 s (the connectivity probe, about 0.8 KB, under 3 B a frame) stays
    /// well below it.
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
}
