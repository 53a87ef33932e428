/*
 * Guards the rule that a running game allocates no managed memory per frame. Each test builds a
 * scene, steps enough frames to get past one-time costs, then compares the thread's allocation
 * counter before and after 300 more frames. The counts checked at the end prove that the
 * components really ran, since an idle scene would allocate nothing either.
 */
using System.Collections;
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Hosting;

public class ZeroAllocationTests
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Made once and shared by the routines of all 200 spinners; a new wait in each turn of the
        /// loop would be counted as an allocation.
        /// </summary>
        private static readonly WaitSeconds Tick = Wait.Seconds(0.1f);
        private static readonly WaitSeconds RealTick = Wait.RealSeconds(0.05f);
        public int Frames;
        public int Ticks;

        protected override void OnStart() => StartRoutine(Loop());

        protected override void OnFrame()
        {
            Frames++;
            Transform.LocalRotationZ += 90 * Time.Delta;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, MathF.Sin((float)Time.Now), 0);
        }

        protected override void OnFixedStep() => Ticks++;

        /// <summary>
        /// Goes round all the kinds of wait without end, so the measured frames keep meeting each
        /// of them. The iterator itself is allocated once, during the warm-up.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Tick;
                yield return null;
                yield return RealTick;
                yield return Wait.FixedStep;
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = host.Canvas();
        using (host.Enter())
        {
            new SceneObject("Main Camera").Add<Camera>();
            for (int i = 0; i < 200; i++)
            {
                var o = new SceneObject("obj" + i);
                o.Add<Spinner>();
                o.Add<SpriteRenderer>();
                var a = o.Add<Animator>();
                a.DefineState("bob", new AnimState { Pose = t => AnimPose.Move(new Vector3(0, MathF.Sin(t), 0)) });
            }
            var button = TestScenes.Panel(canvas, "button", 100, 100, 200, 100);
            button.Add<Button>();
            var label = SceneObject.CreateUi("label", button);
            label.Add<Text>().Value = "Tap";
            var list = TestScenes.Panel(canvas, "list", 0, 400, 1080, 800);
            list.Add<ScrollList>().Content = TestScenes.Panel(list, "content", 0, 0, 1080, 3000, image: false).RectTransform;
            var fx = new SceneObject("fx").Add<ParticleSystem>();
            fx.EmissionRate = 30;
            fx.PlayOnStart = true;
        }
        host.Input.SetPointer(new Vector2(150, 150)); // hovering a button: the hit test runs every frame
        // The warm-up: start hooks, first-use compilation and growing buffers may allocate here.
        host.StepFrames(300);

        // Counts this thread alone, so tests running in parallel on others do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"300 steady frames allocated {allocated} bytes; expected none");
        var spinner = host.Find("obj0").Get<Spinner>()!;
        // 300 warm-up frames plus 300 measured ones.
        Assert.Equal(600, spinner.Frames);
        // Fixed steps run on their own clock, about 5 to every 6 frames, and the range leaves room
        // for rounding.
        Assert.InRange(spinner.Ticks, 495, 500);
    }

    /// <summary>Starts a short tween and a delayed call every frame, as a harvest's flying coin and pooled effects do.</summary>
    private sealed class Effects : Component
    {
        public int Arrived;
        public int Pinged;
        private Action? _arrived;

        protected override void OnFrame()
        {
            // Kept in a field because the lambda uses this object: written directly into the call,
            // it would make a new delegate every frame.
            _arrived ??= () => Arrived++;
            Tween.Move(Object, new Vector3(Arrived % 7, 0, 0), 0.05f, Ease.OutQuad, _arrived);
            // nameof is a constant, so passing the name creates no string.
            Schedule(nameof(Ping), 0.05f);
        }

        private void Ping() => Pinged++;
    }

    [Fact]
    public void Tweens_and_scheduled_calls_started_every_frame_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        Effects fx;
        using (host.Enter())
            fx = new SceneObject("fx").Add<Effects>();
        // Long enough for the first tweens and calls, 0.05 seconds each, to finish many times over
        // before counting starts.
        host.StepFrames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"300 frames of tweens and scheduled calls allocated {allocated} bytes; expected none");
        // One is started in each of the 420 frames, so 420 is the upper limit; those of the last
        // frames are still under way.
        Assert.InRange(fx.Arrived, 400, 420);
        Assert.InRange(fx.Pinged, 400, 420);
    }
}
