/*
 * Pins down how EventDispatcher registers, delivers and forgets listeners, including changes made
 * while a post is running. The constructor gives each test a fresh headless host with an empty
 * scene, and each test creates its dispatcher there. ListenerCount separates two states the tests
 * depend on: -1 when the event has no entry, and 0 when its entry exists but holds no callbacks.
 */
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Core;

namespace Tillora.Game.Tests.Core;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _entered;

    /// <summary>
    /// The host is entered before the static Scene calls, which need a current host to act on. The
    /// scene is registered before it is loaded by name.
    /// </summary>
    public EventDispatcherTests()
    {
        _entered = _host.Enter();
        Scene.Register("Empty", _ => { });
        Scene.Load("Empty");
        _host.StepFrames(1);
    }

    /// <summary>
    /// Undoes the constructor in reverse: the host is left first and destroyed afterwards.
    /// </summary>
    public void Dispose()
    {
        _entered.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Posting_an_event_nobody_listens_to_does_nothing_but_creates_the_dispatcher()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        dispatcher.PostEvent(EventID.Click);
        Assert.True(EventDispatcher.HasInstance);
        Assert.NotNull(Scene.FindIncludingInactive(EventDispatcher.ObjectName));
        Assert.Equal(-1, dispatcher.ListenerCount(EventID.Click));
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_removing_it_once_leaves_one()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        var calls = new List<object?>();
        // One delegate is kept in a variable so that both registrations and the removal pass the
        // same callback.
        Action<object?> callback = calls.Add;
        dispatcher.RegisterListener(EventID.UpgradeQuantity, callback);
        dispatcher.RegisterListener(EventID.UpgradeQuantity, callback);

        dispatcher.PostEvent(EventID.UpgradeQuantity, 2);
        Assert.Equal(new object?[] { 2, 2 }, calls);

        dispatcher.RemoveListener(EventID.UpgradeQuantity, callback);
        calls.Clear();
        dispatcher.PostEvent(EventID.UpgradeQuantity, 5);
        Assert.Equal(new object?[] { 5 }, calls);
    }

    [Fact]
    public void Once_every_callback_is_removed_the_next_post_forgets_the_event()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        var count = 0;
        Action<object?> callback = _ => count++;
        dispatcher.RegisterListener(EventID.resetField, callback);
        dispatcher.RemoveListener(EventID.resetField, callback);
        // Removing the last callback leaves an empty entry, hence 0. The post that follows finds
        // it empty and drops it, hence -1, and registering again must build a new entry.
        Assert.Equal(0, dispatcher.ListenerCount(EventID.resetField));

        dispatcher.PostEvent(EventID.resetField);
        Assert.Equal(-1, dispatcher.ListenerCount(EventID.resetField));

        dispatcher.RegisterListener(EventID.resetField, callback);
        dispatcher.PostEvent(EventID.resetField);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_a_nested_post_is_delivered_at_once()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        var order = new List<string>();
        dispatcher.RegisterListener(EventID.Click, _ =>
        {
            order.Add("first");
            dispatcher.PostEvent(EventID.checkUnlock);
        });
        dispatcher.RegisterListener(EventID.Click, _ => order.Add("second"));
        dispatcher.RegisterListener(EventID.checkUnlock, _ => order.Add("nested"));

        dispatcher.PostEvent(EventID.Click);
        // A queued nested post would give first, second, nested instead.
        Assert.Equal(["first", "nested", "second"], order);
    }

    [Fact]
    public void A_listener_that_removes_itself_or_another_during_a_post_skips_nobody_else()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        var calls = new List<string>();
        // Both variables are declared before the lambdas that use them. The lambdas capture the
        // variables, not their values, so b sees the c assigned later.
        Action<object?>? a = null, c = null;
        a = _ =>
        {
            calls.Add("a");
            dispatcher.RemoveListener(EventID.Click, a!);
        };
        Action<object?> b = _ =>
        {
            calls.Add("b");
            dispatcher.RemoveListener(EventID.Click, c!);
        };
        c = _ => calls.Add("c");
        Action<object?> d = _ => calls.Add("d");
        foreach (var listener in new[] { a, b, c, d })
            dispatcher.RegisterListener(EventID.Click, listener);

        dispatcher.PostEvent(EventID.Click);
        // Removing a must not shift b out of its turn, and c is dropped before its turn comes, so
        // it does not run even in this post.
        Assert.Equal(["a", "b", "d"], calls);
        Assert.Equal(2, dispatcher.ListenerCount(EventID.Click));

        calls.Clear();
        // Here b removes c a second time, which must be harmless.
        dispatcher.PostEvent(EventID.Click);
        Assert.Equal(["b", "d"], calls);
    }
}
