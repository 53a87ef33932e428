/*
 * Guards the per-frame path of the farm model against heap allocation: a local function plays
 * simulated frames that advance the farm, read each field and harvest what is ripe. It runs once
 * to let lists grow, then again between two readings of the thread's allocation counter, which
 * must match.
 */
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

public sealed class FrameAllocationTests
{
    [Fact]
    public void Advancing_reading_and_harvesting_every_frame_allocates_nothing()
    {
        var s = Rich();
        for (var f = 0; f < Content.Fields.Length; f++)
            Ok(s, Plant(f, 0), T0);
        for (var item = 0; item < Content.CoinOffers.Length; item += 4)
            Ok(s, Offer(FarmShop.Coin, item), T0); // auto-harvest on every other field
        var draws = BoxDrawList.Empty;
        var sum = 0f;

        void Frames(long from, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var t = from + i * 16;
                Model.Advance(s, t);
                for (var f = 0; f < s.Fields.Length; f++)
                {
                    sum += Model.CycleProgress(s, f, t) + Model.BankAt(s, f, t) + Model.LevelPrice(s, f) + Model.GrowthTime(s, f);
                    FarmModel.CurrentCycle(s, f, out var start, out var end);
                    sum += end - start;
                    if (Model.CanAffordLevel(s, f) && Model.IsRipe(s, f, t))
                        Model.Apply(s, Harvest(f), t, draws);
                }
            }
        }

        Frames(S(1), 2000); // warm-up: every list has grown to what it needs
        var before = GC.GetAllocatedBytesForCurrentThread();
        // At 16 ms a frame the warm-up covers 32 s and ends before S(33), so starting here at
        // S(40) keeps time moving forward.
        Frames(S(40), 20_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
        Assert.True(s.HarvestedCoins > 0);
    }
}
