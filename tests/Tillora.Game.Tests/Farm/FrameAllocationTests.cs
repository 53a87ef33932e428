using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

[Collection(AllocationCollection.Name)]
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_steady_state_farm_frame_allocates_nothing()
    {
        var content = FarmFixture.Content().WithFields(f => f with { timeGoc = 3600 });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            p.DeleteKey("huongdan");
            for (var i = 0; i < 12; i++)
                FarmFixture.Planted(p, "Odat" + i);
        }, content);
        game.StepFrames(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.StepFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"300 steady-state frames of the farm allocated {allocated} bytes");
    }
}
