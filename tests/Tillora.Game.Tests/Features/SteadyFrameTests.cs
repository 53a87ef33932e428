/*
 * Puts the tutorial hand on a button and a notification in the air, then requires 60 farm frames
 * to allocate no managed memory on the test's thread.
 */
using System.Numerics;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features;

[Collection(AllocationCollection.Name)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_farm_frame_with_the_hand_on_a_button_and_a_floating_notification_allocates_nothing()
    {
        using var game = GameTestHost.Start(store =>
        {
            store.SetInt("firstopen", 1);
            store.SetInt("huongdan", 2);
        });
        Assert.Same(game.Find("btnUpgrade"), SCR_Tutorial.ins.HandTarget);
        SCR_Notification.ins.ShowNotification("a", "b", Vector3.Zero);
        // These frames run before the first reading, so allocations made while the scene settles
        // are not counted.
        game.Host.StepFrames(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(60);
        // The counter covers this thread only and never goes down, so a garbage collection cannot
        // hide an allocation.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"Steady frames allocate nothing, but 60 frames allocated {allocated} bytes.");
    }
}
