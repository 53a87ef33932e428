/*
 * Tests the engine's clocks on a headless host: fixed steps, scaled and real time, the frame count
 * and the settable UTC clock. Each test steps the host by frames or seconds, and reads Time inside
 * host.Enter() where it depends on the current host.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Timing;

public class TimeTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnFixedStep()
        {
            Steps++;
            // Inside a fixed step Time.Delta gives the fixed step length, not the length of the
            // frame.
            SeenDelta = Time.Delta;
        }
    }

    /// <summary>
    /// The counts follow 50 steps per scaled second: a scale of 0.5 over 1 s gives 25, and a scale
    /// of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 50)]
    [InlineData(0.5f, 1f, 25)]
    [InlineData(0f, 1f, 0)]
    [InlineData(2f, 1f, 100)]
    public void Fixed_steps_follow_scaled_time(float scale, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        FixedCounter c;
        using (host.Enter())
        {
            c = new SceneObject("c").Add<FixedCounter>();
            Time.Scale = scale;
        }
        host.StepSeconds(seconds);
        // One step fewer is allowed, because rounding of the summed time can leave the last step
        // just short of due.
        Assert.InRange(c.Steps, expected - 1, expected);
        if (expected > 0) Assert.Equal(Time.FixedStepLength, c.SeenDelta);
    }

    [Fact]
    public void A_very_long_frame_runs_a_bounded_number_of_fixed_steps_and_a_clamped_delta()
    {
        using var host = new HeadlessHost();
        FixedCounter c;
        using (host.Enter()) c = new SceneObject("c").Add<FixedCounter>();
        host.StepFrames(1);
        int before = c.Steps;
        // At 50 steps per second a 10 s frame would ask for 500 steps; the cap keeps it to 8 at
        // most. The scaled delta is clamped as well, while the unscaled one still reports the full
        // 10 s.
        host.Step(10f);
        Assert.InRange(c.Steps - before, 1, 8);
        using (host.Enter())
        {
            Assert.True(Time.Delta <= 0.34f, "A long frame's scaled delta is clamped");
            Assert.Equal(10f, Time.UnscaledDelta);
        }
    }

    [Fact]
    public void Scaled_and_real_clocks_advance_separately()
    {
        using var host = new HeadlessHost();
        using (host.Enter()) Time.Scale = 0.5f;
        host.StepFrames(60);
        using (host.Enter())
        {
            // 60 frames make 1 s of real time, and half of that at scale 0.5.
            Assert.Equal(0.5, Time.Now, 3);
            Assert.Equal(1.0, Time.RealNow, 3);
            Assert.Equal(60, Time.Frame);
            Assert.Equal(60, Time.TargetFrameRate);
        }
    }

    [Fact]
    public void The_headless_clock_advances_with_the_frames_and_can_be_set()
    {
        using var host = new HeadlessHost();
        var start = host.Clock.GetUtcNow();
        host.StepSeconds(2);
        Assert.Equal(2, (host.Clock.GetUtcNow() - start).TotalSeconds, 1);
        host.Clock.Advance(TimeSpan.FromHours(3));
        // The 2 s stepped earlier add only about 0.0006 h, which disappears at one decimal.
        Assert.Equal(3, (host.Clock.GetUtcNow() - start).TotalHours, 1);
    }
}
