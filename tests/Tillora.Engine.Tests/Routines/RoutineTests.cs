/*
 * Pins down when routines start, resume and end. Setup gives a host and a Runner component; tests
 * start routines inside host.Enter(), step frames or seconds from outside, and compare the text
 * that the routines added to a list. Mark is the usual body: it logs a begin line, yields whatever
 * wait is under test, and logs an end line once resumed. The presence and order of these lines
 * therefore show which frame or clock drove the routine.
 */
using System.Collections;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Steps one frame so that the runner's first frame is over before a test begins. The caller
    /// owns the returned host, hence the "using var _ = host" in the tests.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Setup()
    {
        var host = new HeadlessHost();
        Runner r;
        using (host.Enter()) r = new SceneObject("runner").Add<Runner>();
        host.StepFrames(1);
        return (host, r);
    }

    /// <summary>
    /// The begin line appears only when the routine first runs, not when Mark is called, because an
    /// iterator body does nothing until it is advanced. A null wait resumes one frame later.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object? wait)
    {
        log.Add(name + ":begin");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void A_routine_started_between_frames_first_runs_in_the_next_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        using (host.Enter()) r.StartRoutine(Mark(r.Log, "a", null));
        Assert.Empty(r.Log);
        host.StepFrames(1);
        Assert.Equal(new[] { "a:begin" }, r.Log);
        host.StepFrames(1);
        Assert.Equal(new[] { "a:begin", "a:end" }, r.Log);
    }

    private sealed class StartsInFrame : Component
    {
        public readonly List<string> Log = new();
        public long StartedOn;
        protected override void OnFrame()
        {
            // OnFrame runs each frame, so StartedOn doubles as the "already started" mark. This
            // relies on Time.Frame being above 0 when it is stored.
            if (StartedOn != 0) return;
            StartedOn = Time.Frame;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Log.Add("ran on " + (Time.Frame - StartedOn));
            yield break;
        }
    }

    [Fact]
    public void A_routine_started_during_an_update_first_runs_the_next_frame()
    {
        using var host = new HeadlessHost();
        StartsInFrame c;
        using (host.Enter()) c = new SceneObject("x").Add<StartsInFrame>();
        host.StepFrames(3);
        // Three frames and a single entry: the routine ran one frame after its start, and only
        // once.
        Assert.Equal(new[] { "ran on 1" }, c.Log);
    }

    /// <summary>
    /// Scaled and real waits last 1 s on their own clock. At scale 0.5, 1.9 s of stepping counts as
    /// 0.95 s and is too short, while 2.1 s counts as 1.05 s and is enough.
    /// </summary>
    public static TheoryData<string, float, float, bool> Waits => new()
    {
        // wait kind, time scale, seconds stepped, expected to have resumed
        { "scaled", 1f, 0.9f, false },
        { "scaled", 1f, 1.1f, true },
        { "scaled", 0f, 5f, false },       // scale 0 freezes scaled waits
        { "scaled", 0.5f, 1.9f, false },
        { "scaled", 0.5f, 2.1f, true },
        { "real", 0f, 1.1f, true },        // real-time waits ignore the scale
        { "real", 1f, 0.9f, false },
        { "fixed", 0f, 1f, false },        // no fixed steps at scale 0
        { "fixed", 1f, 0.05f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_follow_their_clock(string kind, float scale, float seconds, bool resumed)
    {
        var (host, r) = Setup();
        using var _ = host;
        object wait = kind switch
        {
            "scaled" => Wait.Seconds(1),
            "real" => Wait.RealSeconds(1),
            _ => Wait.FixedStep,
        };
        using (host.Enter())
        {
            Time.Scale = scale;
            r.StartRoutine(Mark(r.Log, "w", wait));
        }
        // The wait starts when the routine reaches its yield, so one frame is spent on that before
        // the measured seconds.
        host.StepFrames(1); // begins
        host.StepSeconds(seconds);
        Assert.Equal(resumed, r.Log.Contains("w:end"));
    }

    [Fact]
    public void A_reused_wait_object_serves_several_routines_independently()
    {
        var (host, r) = Setup();
        using var _ = host;
        // One object shared by two routines that start 0.5 s apart. At 1.1 s a is done but b has
        // waited only 0.6 s; at 1.6 s b has waited 1.1 s. The elapsed time must therefore belong
        // to each routine and not to the wait object.
        var wait = Wait.Seconds(1);
        using (host.Enter()) r.StartRoutine(Mark(r.Log, "a", wait));
        host.StepSeconds(0.5f);
        using (host.Enter()) r.StartRoutine(Mark(r.Log, "b", wait));
        host.StepSeconds(0.6f);
        Assert.Contains("a:end", r.Log);
        Assert.DoesNotContain("b:end", r.Log);
        host.StepSeconds(0.5f);
        Assert.Contains("b:end", r.Log);
    }

    /// <summary>
    /// Yielding an IEnumerator runs it as a nested routine. Neither entering Inner nor returning
    /// from it costs a frame; only the null inside Inner does.
    /// </summary>
    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer:begin");
        yield return Inner(log);
        log.Add("outer:end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner:begin");
        yield return null;
        log.Add("inner:end");
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_the_outer_one_continues_when_it_ends()
    {
        var (host, r) = Setup();
        using var _ = host;
        using (host.Enter()) r.StartRoutine(Outer(r.Log));
        host.StepFrames(1);
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, r.Log);
        host.StepFrames(1);
        Assert.Equal(new[] { "outer:begin", "inner:begin", "inner:end", "outer:end" }, r.Log);
    }

    [Fact]
    public void Yielding_a_handle_waits_for_that_routine()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Waiter(RoutineHandle h)
        {
            yield return h;
            r.Log.Add("waiter:end");
        }
        using (host.Enter())
        {
            // The handle is taken first so that the second routine can yield it. slow ends after 1
            // s, between the checks at 0.5 s and 1.1 s, and its end line must come before the
            // waiter's.
            var h = r.StartRoutine(Mark(r.Log, "slow", Wait.Seconds(1)));
            r.StartRoutine(Waiter(h));
        }
        host.StepSeconds(0.5f);
        Assert.DoesNotContain("waiter:end", r.Log);
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "slow:begin", "slow:end", "waiter:end" }, r.Log);
    }

    [Fact]
    public void Until_and_While_check_their_condition_each_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool flag = false;
        using (host.Enter())
        {
            // Both lambdas capture the same flag with opposite sense, so setting it once releases
            // both waits in the next frame.
            r.StartRoutine(Mark(r.Log, "until", Wait.Until(() => flag)));
            r.StartRoutine(Mark(r.Log, "while", Wait.While(() => !flag)));
        }
        host.StepFrames(5);
        Assert.DoesNotContain("until:end", r.Log);
        Assert.DoesNotContain("while:end", r.Log);
        flag = true;
        host.StepFrames(1);
        Assert.Contains("until:end", r.Log);
        Assert.Contains("while:end", r.Log);
    }

    [Fact]
    public void EndOfFrame_resumes_after_late_frame_in_the_same_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        long resumedOn = -1, begunOn = -1;
        IEnumerator Body()
        {
            // Stores the frame number on each side of the yield. Equal numbers show that the
            // routine resumed in the frame it began, whereas a null wait would resume one frame
            // later.
            begunOn = Time.Frame;
            yield return Wait.EndOfFrame;
            resumedOn = Time.Frame;
        }
        using (host.Enter()) r.StartRoutine(Body());
        host.StepFrames(1);
        Assert.Equal(begunOn, resumedOn);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stopall")]
    public void A_routine_stops_when_its_object_goes_inactive_is_destroyed_or_it_is_stopped(string how)
    {
        var (host, r) = Setup();
        using var _ = host;
        RoutineHandle h, second, third;
        using (host.Enter())
        {
            h = r.StartRoutine(Mark(r.Log, "a", Wait.Seconds(1)));
            // These two write to throwaway lists to keep r.Log for routine a alone. Their 100 s
            // waits cannot run out in the roughly 4 s stepped, so IsDone on them means that they
            // were stopped.
            second = r.StartRoutine(Mark(new List<string>(), "b", Wait.Seconds(100)));
            third = r.StartRoutine(Mark(new List<string>(), "c", Wait.Seconds(100)));
        }
        host.StepFrames(1);
        using (host.Enter())
        {
            switch (how)
            {
                case "deactivate": r.Object.SetActive(false); break;
                case "destroy": SceneObject.Destroy(r.Object); break;
                case "stop": r.StopRoutine(h); break;
                default: r.StopAllRoutines(); break;
            }
        }
        host.StepSeconds(2);
        // Switching the object on again must not revive the routine; the two seconds that follow
        // would give it time to write a:end.
        if (how == "deactivate") using (host.Enter()) r.Object.SetActive(true);
        host.StepSeconds(2);
        Assert.Equal(new[] { "a:begin" }, r.Log);
        Assert.True(h.IsDone);
        // StopRoutine ends only the handle it is given, so b and c keep waiting; the other three
        // ways end every routine of the runner.
        Assert.Equal(how != "stop", second.IsDone && third.IsDone);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        var (host, r) = Setup();
        using var _ = host;
        using (host.Enter()) r.StartRoutine(Mark(r.Log, "a", Wait.Seconds(0.5f)));
        host.StepFrames(1);
        // Enabled belongs to the component alone. Unlike deactivating the object, clearing it
        // leaves the wait running to its end.
        r.Enabled = false;
        host.StepSeconds(1);
        Assert.Contains("a:end", r.Log);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing_and_warns()
    {
        var (host, r) = Setup();
        using var _ = host;
        using (host.Enter())
        {
            r.Object.SetActive(false);
            // The call returns a handle that is already done, so code that yields it or checks
            // IsDone needs no special case.
            var h = r.StartRoutine(Mark(r.Log, "a", null));
            Assert.True(h.IsDone);
        }
        host.StepFrames(2);
        Assert.Empty(r.Log);
        Assert.True(host.LogRing.Contains("Routine not started", LogLevel.Warning));
    }

    /// <summary>
    /// Lets the test decide when the operation completes; nothing here finishes it by itself, so
    /// ten frames pass without a resume.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => IsDone = true;
    }

    [Fact]
    public void A_routine_waits_for_an_async_operation()
    {
        var (host, r) = Setup();
        using var _ = host;
        var op = new ManualOperation();
        using (host.Enter()) r.StartRoutine(Mark(r.Log, "op", op));
        host.StepFrames(10);
        Assert.DoesNotContain("op:end", r.Log);
        op.Finish();
        host.StepFrames(1);
        Assert.Contains("op:end", r.Log);
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        var (host, r) = Setup();
        using var _ = host;
        // Throws in its second frame, the one in which the good routine, started after it, is due
        // to resume. That one must still finish, and the exception must appear in the log as an
        // Error.
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        using (host.Enter())
        {
            r.StartRoutine(Bad());
            r.StartRoutine(Mark(r.Log, "good", null));
        }
        host.StepFrames(3);
        Assert.Contains("good:end", r.Log);
        Assert.True(host.LogRing.Contains("routine broke", LogLevel.Error));
    }
}
