/*
 * Tests how work from other threads gets back to a host's main thread. Posted actions wait in a
 * queue until the host steps a frame, and a post made without a captured queue finds its host
 * through the execution context that flows into new threads and tasks. The last test checks that
 * an await in a component resumes on the thread that steps the host.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Threading;

public class MainThreadTests
{
    [Fact]
    public void MainThread_Post_runs_actions_from_other_threads_at_the_next_frame_in_order()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        // Despite its name this is the scope of the entered host. It is open only long enough to
        // read that host's queue, which the thread then uses directly.
        var queue = host.Context.Enter();
        var q = Engine.MainThread.Queue;
        queue.Dispose();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Copies the counter for each pass; a closure over i itself would see its final
                // value, 5, by the time the actions run.
                int n = i;
                q.Post(() => seen.Add(n));
            }
        });
        t.Start();
        t.Join();
        // The thread has finished, yet nothing has run: posting only queues, and the next frame
        // runs the actions.
        Assert.Empty(seen);
        host.StepFrames(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void A_workers_post_reaches_the_host_that_started_the_work_while_two_hosts_run_on_two_threads()
    {
        // Both threads meet here twice: once when both hosts exist, and again when both have
        // posted but neither has stepped.
        using var lockstep = new Barrier(2);
        var ranOn = new List<EngineContext?>[] { new(), new() };
        var hosts = new EngineContext?[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            threads[i] = new Thread(() =>
            {
                try
                {
                    using var host = new HeadlessHost();
                    hosts[index] = host.Context;
                    host.StepFrames(1);
                    // Both hosts exist before either starts its work, so neither is merely the newest.
                    lockstep.SignalAndWait();
                    // One post comes from a pool task and one from a new thread, since both kinds
                    // must carry the host along. The actions run later, in this host's own step,
                    // so the plain list is not written from the workers.
                    var worker = Task.Run(() => Engine.MainThread.Post(() => ranOn[index].Add(EngineContext.Current)));
                    var thread = new Thread(() => Engine.MainThread.Post(() => ranOn[index].Add(EngineContext.Current)));
                    thread.Start();
                    thread.Join();
                    worker.Wait();
                    lockstep.SignalAndWait();
                    host.StepFrames(1);
                }
                catch (Exception e)
                {
                    errors[index] = e;
                    // Leaves the barrier so that the other thread does not wait forever for this
                    // one.
                    lockstep.RemoveParticipant();
                }
            });
        }

        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(errors, e => Assert.Null(e));
        for (var i = 0; i < 2; i++)
            Assert.True(ranOn[i].Count == 2 && ranOn[i].TrueForAll(c => ReferenceEquals(c, hosts[i])),
                $"Host {i}'s two workers post to host {i} only");
    }

    [Fact]
    public void A_post_from_work_that_no_host_started_is_refused()
    {
        using var host = new HeadlessHost();
        host.StepFrames(1);
        Exception? refused = null;
        // Stops the execution context from flowing into the thread started inside, so Post finds
        // no host and throws. Undoing it must happen on the same thread, which holds because the
        // block only starts and joins.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => refused = Record.Exception(() => Engine.MainThread.Post(() => { })));
            t.Start();
            t.Join();
        }

        Assert.IsType<InvalidOperationException>(refused);
    }

    private sealed class Awaiter : Component
    {
        public int ResumedOn = -1;
        public int MainThread = -1;
        /// <summary>
        /// The part after the await is resumed through the synchronization context current when
        /// OnStart ran, so it needs further host steps to run.
        /// </summary>
        protected override async void OnStart()
        {
            MainThread = Environment.CurrentManagedThreadId;
            await Task.Delay(20);
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Await_inside_a_component_resumes_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        Awaiter a;
        using (host.Enter()) a = new SceneObject("a").Add<Awaiter>();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The delay runs in real time, so the loop keeps stepping with short sleeps. If the resume
        // never comes, the five-second deadline ends the loop and ResumedOn stays -1, which fails
        // the comparison.
        while (a.ResumedOn < 0 && DateTime.UtcNow < deadline)
        {
            host.StepFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(a.MainThread, a.ResumedOn);
    }
}
