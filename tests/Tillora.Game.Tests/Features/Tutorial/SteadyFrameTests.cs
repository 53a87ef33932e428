/*
 * Guards against per-frame allocations in two settled scenes: a farm with the tutorial hand and a
 * floating notification, and the whole game started offline from its first scene. Both tests let
 * frames run to settle, read the thread's allocation counter, run more frames and require a
 * difference of zero.
 */
using System.Numerics;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Earn;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Tutorial;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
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
        // Step 2 must really have the hand on the upgrade button, otherwise the measurement would
        // cover an idle tutorial.
        Assert.Same(game.Find("btnUpgrade"), SCR_Tutorial.ins.HandTarget);
        SCR_Notification.ins.ShowNotification("a", "b", Vector3.Zero);
        game.Host.StepFrames(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"Steady frames allocate nothing, but 60 frames allocated {allocated} bytes.");
    }

    [Fact]
    public void The_whole_game_from_its_start_scene_offline_waiting_on_the_tutorial_allocates_nothing_a_frame()
    {
        // Everything the window runs on a fresh farm: the start scene's earning systems kept across scenes,
        // the farm, its header and the tutorial's hand waiting for the first tap.
        using var game = new EarnGame(backend: null);
        // These frames carry the game from its start scene to the farm. The three checks below
        // confirm that it arrived, so the measurement cannot pass on the wrong scene.
        game.Host.StepFrames(480);
        Assert.NotNull(ManagerGame.ins);
        Assert.True(SCR_Tutorial.IsRunning, "The fresh farm waits on its tutorial");
        Assert.False(game.Controller.IsLoggedIn, "The game plays offline");

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(180);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"Settled frames of the whole game allocate nothing, but 180 frames allocated {allocated} bytes.");
    }
}
