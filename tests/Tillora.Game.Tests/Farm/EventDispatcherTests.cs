/*
 * Tests the event dispatcher's bookkeeping: registering, removing and posting, with delivery
 * taking place inside the PostEvent call. Each test gets a fresh headless host with an empty scene
 * loaded, since the dispatcher is created as a scene object. Tests then create their own
 * dispatcher and observe it through callbacks and the listener count.
 */
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Presentation.Events;

namespace Tillora.Game.Tests.Farm;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable entered;

    public EventDispatcherTests()
    {
        // The host must be entered before the scene calls, which are static and name no host; a
        // frame is then stepped so the tests begin in a running scene.
        entered = host.Enter();
        Scene.Register("Empty", _ => { });
        Scene.Load("Empty");
        host.StepFrames(1);
    }

    public void Dispose()
    {
        // Undone in reverse order: the host is left before it is disposed.
        entered.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Posting_an_event_nobody_listens_to_does_nothing_but_creates_the_dispatcher()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        dispatcher.PostEvent(EventID.Click);
        Assert.True(EventDispatcher.HasInstance);
        Assert.NotNull(Scene.FindIncludingInactive(EventDispatcher.ObjectName));
        // -1 means the event has no entry at all, unlike 0, which means an entry whose callbacks
        // are all gone.
        Assert.Equal(-1, dispatcher.ListenerCount(EventID.Click));
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_removing_it_once_leaves_one()
    {
        var dispatcher = EventDispatcher.CreateForScene();
        var calls = new List<object?>();
        Action<object?> callback = calls.Add;
        dispatcher.RegisterListener(EventID.UpgradeQuantity, callback);
        dispatcher.RegisterListener(EventID.UpgradeQuantity, callback);

        dispatcher.PostEvent(EventID.UpgradeQuantity, 2);
        Assert.Equal(new object?[] { 2, 2 }, calls);

        // Removal takes away one registration, not every copy of the callback, so the post of 5 is
        // heard once.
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
        Assert.Equal(0, dispatcher.ListenerCount(EventID.resetField));

        // Removing the last callback leaves an empty entry, count 0; it is this post that drops
        // it, taking the count to -1. Registering afterwards must build the entry anew.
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
            // Posted from inside a running callback: its listener finishes before the outer post
            // moves on to the second one, hence first, nested, second.
            dispatcher.PostEvent(EventID.checkUnlock);
        });
        dispatcher.RegisterListener(EventID.Click, _ => order.Add("second"));
        dispatcher.RegisterListener(EventID.checkUnlock, _ => order.Add("nested"));

        dispatcher.PostEvent(EventID.Click);
        Assert.Equal(["first", "nested", "second"], order);
    }
}
