/*
 * Checks how DeepLinkHub brings links given to Activate on any thread to its listeners on the main
 * thread. Links that arrive before there is a listener are kept, and host.Step delivers them in
 * order. The launch link goes in through the constructor and is read from LaunchUrl, without being
 * raised as an event.
 */
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Platform;

namespace Tillora.Game.Tests.Platform;

public sealed class DeepLinkHubTests
{
    [Fact]
    public void Links_from_other_threads_wait_for_the_first_listener_and_arrive_in_order_on_the_main_thread()
    {
        using var host = new EngineHost();
        DeepLinkHub hub;
        // The hub is built inside Enter so that MainThread.Queue is read while this host is the
        // current one.
        using (host.Enter())
            hub = new DeepLinkHub(MainThread.Queue, "app://tillora/start");
        OnAnotherThread(() =>
        {
            hub.Activate("app://tillora/one");
            hub.Activate("app://tillora/two");
        });
        // This step runs with no listener attached, and both links have to survive it.
        host.Step(1 / 60f);

        var seen = new List<(string Link, int Thread)>();
        hub.DeepLinkActivated += link => seen.Add((link, Environment.CurrentManagedThreadId));
        // Subscribing delivers nothing by itself; the kept links come with the next step.
        Assert.Empty(seen);
        host.Step(1 / 60f);
        OnAnotherThread(() => hub.Activate("app://tillora/three"));
        // The third link has been activated, but on another thread, so the count stays at 2 until
        // the host steps again.
        Assert.Equal(2, seen.Count);
        host.Step(1 / 60f);

        Assert.Equal(["app://tillora/one", "app://tillora/two", "app://tillora/three"], seen.Select(s => s.Link));
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        Assert.Equal("app://tillora/start", hub.LaunchUrl);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_links_behind_it()
    {
        using var host = new EngineHost();
        DeepLinkHub hub;
        using (host.Enter())
            hub = new DeepLinkHub(MainThread.Queue);
        hub.Activate("app://tillora/bad");
        hub.Activate("app://tillora/good");
        var seen = new List<string>();
        hub.DeepLinkActivated += link =>
        {
            seen.Add(link);
            if (link.EndsWith("bad", StringComparison.Ordinal))
                throw new InvalidOperationException("boom");
        };
        // Two steps allow the second link to arrive in the frame after the exception; the test
        // does not ask for both in one frame.
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        Assert.Equal(["app://tillora/bad", "app://tillora/good"], seen);
        Assert.Null(hub.LaunchUrl);
    }

    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Waiting for the thread to end makes the order of activations certain before the test
        // steps the host.
        thread.Join();
    }
}
