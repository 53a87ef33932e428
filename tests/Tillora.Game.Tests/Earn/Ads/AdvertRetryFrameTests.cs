using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Earn.Ads;

[Collection(AllocationCollection.Name)]
public sealed class AdvertRetryFrameTests
{
    // Offline, every advert unit keeps failing to load and tries again after its back-off (at most a minute):
    // the retries, their failures and the lines they log must not allocate once each has happened before.
    [Fact]
    public void An_offline_game_whose_adverts_keep_failing_to_load_allocates_nothing_while_they_retry()
    {
        using var game = new EarnGame(backend: null);
        game.Host.StepSeconds(200);
        Assert.True(SCR_Tutorial.IsRunning, "The fresh farm waits on its tutorial");

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepSeconds(140);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"140 s of frames with the adverts retrying allocated {allocated} bytes.");
    }
}
