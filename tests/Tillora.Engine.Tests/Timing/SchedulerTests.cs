/*
 * Checks when a component's delayed and repeating calls fire and how they are cancelled, by
 * stepping a headless host and reading two counters. Setup builds a host with one live Target; a
 * test then schedules or cancels inside a host.Enter() scope, leaves the scope, steps simulated
 * time and compares the counters. Setup hands the host over undisposed, so the calling test takes
 * on its disposal with `using var _ = host`.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Timing;

public class SchedulerTests
{
    /// <summary>
    /// Tick is private, so the tests reach it by its name as a string; Other is public, so it can
    /// also be passed as a delegate.
    /// </summary>
    private sealed class Target : Component
    {
        public int Ticks;
        public int Others;
        private void Tick() => Ticks++;   // private methods are found too
        public void Other() => Others++;
    }

    private static (HeadlessHost, Target) Setup()
    {
        var host = new HeadlessHost();
        Target t;
        using (host.Enter()) t = new SceneObject("t").Add<Target>();
        // One frame runs before the target is handed out, so tests schedule on a component that
        // has already been through a frame.
        host.StepFrames(1);
        return (host, t);
    }

    [Theory]
    [InlineData(1f, 0.9f, 0)]
    [InlineData(1f, 1.05f, 1)]
    [InlineData(0f, 0.05f, 1)]
    public void A_scheduled_call_fires_once_after_its_delay(float delay, float stepped, int expected)
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter()) t.Schedule("Tick", delay);
        host.StepSeconds(stepped);
        Assert.Equal(expected, t.Ticks);
        // For the 0.9 s row this brings the total to 3.9 s, past the 1 s delay; for the other rows
        // it would expose a second firing.
        host.StepSeconds(3);
        Assert.Equal(1, t.Ticks);
    }

    [Fact]
    public void A_repeating_call_fires_at_its_rate_until_cancelled()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            t.ScheduleRepeating("Tick", 1f, 0.5f);
            Assert.True(t.IsScheduled("Tick"));
        }
        host.StepSeconds(2.02f); // fires at 1.0, 1.5, 2.0
        Assert.Equal(3, t.Ticks);
        using (host.Enter())
        {
            t.CancelScheduled("Tick");
            Assert.False(t.IsScheduled("Tick"));
        }
        host.StepSeconds(2);
        Assert.Equal(3, t.Ticks);
    }

    [Fact]
    public void Cancelling_by_name_keeps_other_calls_and_cancelling_all_removes_them()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            t.Schedule("Tick", 0.5f);
            t.Schedule("Other", 0.5f);
            t.CancelScheduled("Tick");
        }
        host.StepSeconds(1);
        Assert.Equal((0, 1), (t.Ticks, t.Others));
        using (host.Enter())
        {
            t.ScheduleRepeating("Tick", 0.1f, 0.1f);
            t.Schedule("Other", 0.1f);
            // Without a name the cancel covers both the repeating and the one-off call, so the
            // counters stay at (0, 1) from the first half.
            t.CancelScheduled();
            Assert.False(t.IsScheduled());
        }
        host.StepSeconds(1);
        Assert.Equal((0, 1), (t.Ticks, t.Others));
    }

    [Fact]
    public void Time_scale_zero_freezes_scheduled_calls()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            t.ScheduleRepeating("Tick", 0.5f, 0.5f);
            Time.Scale = 0;
        }
        host.StepSeconds(5);
        Assert.Equal(0, t.Ticks);
        using (host.Enter()) Time.Scale = 1;
        // The 5 frozen seconds do not count towards the delay: 0.55 s reaches the firing at 0.5 s
        // and stops short of the one at 1.0 s.
        host.StepSeconds(0.55f);
        Assert.Equal(1, t.Ticks);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_and_ignored()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter()) t.Schedule("Missing", 0.1f);
        host.StepSeconds(1);
        Assert.True(host.LogRing.Contains("Missing", LogLevel.Warning));
    }

    [Fact]
    public void A_typed_call_fires_after_its_delay_and_is_cancelled_by_its_method_name()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            t.Schedule(t.Other, 0.5f);
            // A call scheduled through a delegate is filed under its method's name, so the query
            // and the cancel by name reach it.
            Assert.True(t.IsScheduled(nameof(Target.Other)));
        }
        host.StepSeconds(1);
        Assert.Equal(1, t.Others);
        using (host.Enter())
        {
            t.Schedule(t.Other, 0.5f);
            t.CancelScheduled(nameof(Target.Other));
        }
        host.StepSeconds(1);
        Assert.Equal(1, t.Others);
    }

    [Fact]
    public void Calls_of_a_destroyed_component_never_fire()
    {
        var (host, t) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            t.Schedule("Tick", 0.5f);
            t.Schedule(t.Other, 0.5f);
            // Both calls are still pending here, one scheduled by name and one by delegate, so the
            // test covers both routes.
            SceneObject.Destroy(t.Object);
        }
        host.StepSeconds(1);
        Assert.Equal((0, 0), (t.Ticks, t.Others));
    }
}
