/*
 * Measures the bytes this thread allocates over 300 frames, after 300 uncounted ones, and ends in
 * Assert.Fail, whose message carries the figure.
 */
using Tillora.Game.Tests.Support;
namespace Tillora.Game.Tests.Features;
public sealed class ScratchAlloc
{
    [Fact]
    public void Measure()
    {
        using var game = GameTestHost.Start();
        game.Host.StepFrames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(300);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Fail($"allocated {after - before} bytes over 300 frames");
    }
}
