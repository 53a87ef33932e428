/*
 * Runs two farms in one process, each on its own thread with its own host, and checks that neither
 * farm's actions show up in the other. Run starts a farm, steps 120 frames in time with its
 * partner through a barrier, and copies what the static accessors return into a FarmSeen record.
 * The asserts read those records on the test's thread once both threads have been joined. A second
 * test makes the same kind of lookups with no host at all.
 */
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Core;

public sealed class PerHostTests
{
    /// <summary>
    /// Filled on the farm's own thread while its host is alive: the test's thread has no host, so
    /// ManagerGame.ins would be null there.
    /// </summary>
    private sealed record FarmSeen(
        ManagerGame Manager,
        GameServices Services,
        float Coins,
        string Bank,
        bool BadgeShown,
        int ClickListeners,
        int PoolEntries,
        string DeviceId);

    [Fact]
    public void Two_farms_running_side_by_side_in_one_process_never_see_each_others_state()
    {
        // Farm A harvests its field and fills its effect pool; farm B turns on upgrade mode. They step
        // their frames at the same time on two threads, each with its own host.
        using var lockstep = new Barrier(2);
        // Each thread writes just the element at its own index, and the test reads the arrays
        // after Join, so no lock is needed.
        var seen = new FarmSeen?[2];
        var errors = new Exception?[2];
        var threads = new[]
        {
            new Thread(() => Run(0, coins: 100, device: "device-a", game =>
            {
                game.TapWorld(game.Find("Odat0").Transform.Position);
            })),
            new Thread(() => Run(1, coins: 7000, device: "device-b", game =>
            {
                game.Manager.TurnOnUpgradeField();
            })),
        };

        void Run(int index, float coins, string device, Action<GameTestHost> act)
        {
            try
            {
                using var game = FarmFixture.Start(p =>
                {
                    FarmFixture.Veteran(p, coins);
                    FarmFixture.Planted(p, "Odat0", bank: 40);
                });
                game.Device.DeviceUniqueId = device;
                for (var frame = 0; frame < 120; frame++)
                {
                    // Both farms enter each frame together, so state shared by mistake would be
                    // touched by both at once.
                    lockstep.SignalAndWait();
                    // Acting before frame 10 is stepped leaves 110 frames for the harvest, its
                    // effects and the badge to play out.
                    if (frame == 10)
                        act(game);
                    game.StepFrames(1);
                }

                seen[index] = new FarmSeen(
                    ManagerGame.ins!,
                    GameServices.Current,
                    PlayerPrefSave.Coin,
                    game.TextOf("Odat0/overlay/txtCoinHarvest"),
                    game.IsActive("Odat0/overlay/badge"),
                    EventDispatcher.Instance.ListenerCount(EventID.Click),
                    SCR_Pool.entries.Count,
                    GameServices.Current.Device.DeviceUniqueId);
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept and rethrown on the test's thread.
                errors[index] = e;
                // Without this the other farm would wait at the barrier forever for a partner that
                // has stopped.
                lockstep.RemoveParticipant();
            }
        }

        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        foreach (var e in errors)
        {
            if (e != null)
                throw new Xunit.Sdk.XunitException("A farm failed: " + e);
        }

        var a = seen[0]!;
        var b = seen[1]!;
        Assert.NotSame(a.Manager, b.Manager);
        Assert.NotSame(a.Services, b.Services);
        Assert.Equal(("device-a", "device-b"), (a.DeviceId, b.DeviceId));
        Assert.True(a.Coins == 140f, "Farm A's harvest of 40 lands on farm A's 100 coins only");
        Assert.True(b.Coins == 7000f, "Farm B's balance is untouched by farm A's harvest");
        Assert.Equal(("0", "40"), (a.Bank, b.Bank));
        Assert.False(a.BadgeShown, "Farm B's upgrade mode never reaches farm A's fields");
        Assert.True(b.BadgeShown, "Farm B's own fields show their upgrade badge");
        // A dispatcher shared by both farms would hold the listeners of both and count more than
        // 12.
        Assert.Equal(12, a.ClickListeners);
        Assert.Equal(12, b.ClickListeners);
        Assert.True(a.PoolEntries > 0, "The harvest's effects went through farm A's pool");
        Assert.Equal(0, b.PoolEntries);
    }

    [Fact]
    public void Outside_a_host_there_is_no_current_object_and_setting_one_is_refused()
    {
        Assert.Null(ManagerGame.ins);
        Assert.False(GameServices.HasCurrent);
        // Clearing a slot is accepted without a host; the next line shows that storing a real
        // object is not.
        PerHost.Set<ManagerGame>(null);
        var refused = Assert.Throws<InvalidOperationException>(() => PerHost.Set(new List<PoolEntry>()));
        Assert.Contains("No engine context", refused.Message);
    }
}
