/*
 * Checks the easing curves as plain functions, and tweens as they run on the simulated clock of a
 * headless host. Objects and tweens are created inside a host.Enter() scope, time is then advanced
 * with StepSeconds, and the transform, image or handle is read afterwards. Each tween test builds
 * its own host, so no tween carries over from one test to the next.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Tweens;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 1f, 1f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Easing_curves_have_their_textbook_values(Ease ease, float t, float expected)
    {
        // Compares to 3 decimal places, which is why 0.7071 is close enough for the sine of 45
        // degrees. InOutQuad at 0.25 is still in its first half: 2 * 0.25 * 0.25 = 0.125.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
    }

    [Fact]
    public void OutBack_overshoots_before_settling()
    {
        // Back curves leave the 0 to 1 range between their end points, so code that consumes an
        // eased value must not assume it stays inside.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void Move_reaches_the_target_exactly_and_calls_back_once()
    {
        using var host = new HeadlessHost();
        SceneObject o;
        int done = 0;
        using (host.Enter())
        {
            o = new SceneObject("o");
            Tween.Move(o, new Vector3(10, 0, 0), 1f, Ease.Linear, () => done++);
        }
        host.StepSeconds(0.5f);
        // The ideal value is 5. The half unit of slack keeps the check independent of how the host
        // splits 0.5 s into frames.
        Assert.InRange(o.Transform.Position.X, 4.5f, 5.5f);
        Assert.Equal(0, done);
        host.StepSeconds(0.6f);
        // 0.5 + 0.6 = 1.1 s is past the 1 s duration, so exact equality holds only if the last
        // step lands on the target instead of running beyond it.
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        host.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Fill_animates_an_image_and_a_delay_postpones_the_start()
    {
        using var host = new HeadlessHost();
        Image img;
        using (host.Enter())
        {
            var o = SceneObject.CreateUi("bar");
            img = o.Add<Image>();
            img.FillAmount = 0;
            Tween.Fill(img, 1f, 1f).SetDelay(1f);
        }
        // Still inside the 1 s delay. The next step reaches 2.1 s, just past delay plus duration.
        host.StepSeconds(0.9f);
        Assert.Equal(0f, img.FillAmount);
        host.StepSeconds(1.2f);
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void A_tween_dies_with_its_object_and_Kill_stops_it_without_callback()
    {
        using var host = new HeadlessHost();
        int done = 0;
        SceneObject a, b;
        using (host.Enter())
        {
            a = new SceneObject("a");
            b = new SceneObject("b");
            Tween.Move(a, Vector3.One, 1f, onComplete: () => done++);
            var h = Tween.Move(b, Vector3.One, 1f, onComplete: () => done++);
            // Both tweens are ended before a frame has run, so b must still be at zero, and the
            // shared counter covers both callbacks.
            SceneObject.Destroy(a);
            h.Kill();
        }
        host.StepSeconds(2);
        Assert.Equal(0, done);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        using var host = new HeadlessHost();
        SceneObject a, b;
        using (host.Enter())
        {
            a = new SceneObject("a");
            b = new SceneObject("b");
            Tween.Move(a, Vector3.One, 1f);
            Tween.Move(b, Vector3.One, 1f).SetUnscaled();
            Time.Scale = 0;
        }
        host.StepSeconds(1.1f);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(Vector3.One, b.Transform.Position);
    }

    [Fact]
    public void A_handle_to_a_finished_tween_never_touches_the_tween_that_reuses_its_storage()
    {
        using var host = new HeadlessHost();
        SceneObject a;
        TweenHandle first;
        using (host.Enter())
        {
            a = new SceneObject("a");
            first = Tween.Move(a, Vector3.One, 0.1f);
        }
        host.StepSeconds(0.5f);
        Assert.True(first.IsDone);

        TweenHandle second;
        using (host.Enter())
            second = Tween.Move(a, new Vector3(2, 0, 0), 1f);
        // Both calls go through the stale handle. If they reached the second tween, Kill would
        // stop it short of X = 2 and the delay of 10 would hold it back beyond the 1.5 s stepped
        // below.
        first.Kill();
        first.SetDelay(10);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);

        host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(2, 0, 0), a.Transform.Position);
        Assert.True(second.IsDone);
        // A handle that was never assigned a tween counts as done, so it can be queried without a
        // separate check.
        Assert.True(default(TweenHandle).IsDone);
    }
}
