using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Threading;

public class MainThreadTests
{
    [Fact]
    public void MainThread_Post_runs_actions_from_other_threads_at_the_next_frame_in_order()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        var queue = host.Context.Enter();
        var q = Engine.MainThread.Queue;
        queue.Dispose();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                int n = i;
                q.Post(() => seen.Add(n));
            }
        });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        host.StepFrames(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
    }

    private sealed class Awaiter : Component
    {
        public int ResumedOn = -1;
        public int MainThread = -1;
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
        while (a.ResumedOn < 0 && DateTime.UtcNow < deadline)
        {
            host.StepFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(a.MainThread, a.ResumedOn);
    }
}
