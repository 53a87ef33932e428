/*
 * Tests 2D colliders, first as plain geometry through Overlaps and then as trigger contacts
 * reported while frames are stepped. The contact tests build their objects inside host.Enter(),
 * leave that scope, then alternate between moving an object and calling StepFrames. Small listener
 * components record what they are told, and the assertions read those records afterwards.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Keeps the events in arrival order with the other collider's name, so a single comparison
    /// checks the number, the order and the partner of the contacts.
    /// </summary>
    private sealed class Contacts : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Two circles touch at 0.5 + 0.5 = 1.0, so 0.9 overlaps and 1.1 does not. A 1 x 1 box reaches
    /// 0.5 from its centre, which puts the box and circle limit at 1.0 as well; 0.99 and 1.01 sit
    /// just either side of it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.9f, true)]    // circle r 0.5 + circle r 0.5 at 0.9
    [InlineData(false, false, 1.1f, false)]
    [InlineData(true, true, 0.9f, true)]      // boxes 1 x 1
    [InlineData(true, false, 0.99f, true)]    // box and circle
    [InlineData(true, false, 1.01f, false)]
    public void Overlap_of_circles_and_boxes(bool aBox, bool bBox, float distance, bool overlaps)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Collider2D Make(string name, float x, bool box)
        {
            var c = new SceneObject(name).Add<Collider2D>();
            c.Transform.Position = new Vector3(x, 0, 0);
            // Without a Size the collider stays a circle of radius 0.5; setting Size makes it a
            // box.
            if (box) c.Size = Vector2.One;
            return c;
        }
        var a = Make("a", 0, aBox);
        var b = Make("b", distance, bBox);
        Assert.Equal(overlaps, a.Overlaps(b));
    }

    [Fact]
    public void Trigger_contacts_enter_and_exit_as_objects_move_between_fixed_steps()
    {
        using var host = new HeadlessHost();
        Contacts wheel, pin;
        SceneObject mover;
        using (host.Enter())
        {
            var w = new SceneObject("piece");
            w.Add<Collider2D>().IsTrigger = true;
            wheel = w.Add<Contacts>();
            mover = new SceneObject("pin");
            mover.Add<Collider2D>();
            mover.Transform.Position = new Vector3(5, 0, 0);
            pin = mover.Add<Contacts>();
        }
        // Frames must be stepped after each move, because contacts are found during stepping and
        // not when Position is set. Moving in and out with no step between would leave no contact
        // to report.
        host.StepFrames(3);
        Assert.Empty(wheel.Events);
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        host.StepFrames(3);
        mover.Transform.Position = new Vector3(5, 0, 0);
        host.StepFrames(3);
        // Only the piece is a trigger, yet both sides of the pair are told.
        Assert.Equal(new[] { "enter pin", "exit pin" }, wheel.Events);
        Assert.Equal(new[] { "enter piece", "exit piece" }, pin.Events);
    }

    /// <summary>Switches its own object off when a contact ends, as a wheel piece hiding itself would.</summary>
    private sealed class HideOnExit : Component, ITriggerListener
    {
        public int Exits;
        public void OnTriggerEnter2D(Collider2D other) { }

        public void OnTriggerExit2D(Collider2D other)
        {
            Exits++;
            Object.SetActive(false);
        }
    }

    [Fact]
    public void A_listener_that_switches_colliders_off_in_its_exit_ends_their_other_contacts_without_stopping_the_frame()
    {
        using var host = new HeadlessHost();
        HideOnExit first, second;
        SceneObject mover;
        using (host.Enter())
        {
            mover = new SceneObject("pin");
            mover.Add<Collider2D>().IsTrigger = true;
            // The pin overlaps a at distance 0 and b at 0.2, so moving it to 5 ends two contacts
            // together. Each listener then deactivates its own object while exits are being
            // delivered, and each must still get exactly one exit.
            var a = new SceneObject("a");
            a.Add<Collider2D>();
            first = a.Add<HideOnExit>();
            var b = new SceneObject("b");
            b.Add<Collider2D>();
            b.Transform.Position = new Vector3(0.2f, 0, 0);
            second = b.Add<HideOnExit>();
        }
        host.StepFrames(3);
        mover.Transform.Position = new Vector3(5, 0, 0);
        host.StepFrames(3);

        Assert.Equal(1, first.Exits);
        Assert.Equal(1, second.Exits);
        // Searches the log too, so an exception that was logged instead of thrown also fails the
        // test.
        Assert.DoesNotContain(host.LogRing.Lines(), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Cloned_colliders_have_contacts_of_their_own()
    {
        using var host = new HeadlessHost();
        Contacts target;
        using (host.Enter())
        {
            var t = new SceneObject("target");
            t.Add<Collider2D>().IsTrigger = true;
            target = t.Add<Contacts>();
            var template = new SceneObject("pin");
            template.Add<Collider2D>();
            template.Transform.Position = new Vector3(0.2f, 0, 0);
            SceneObject.Clone(template, null);
        }
        host.StepFrames(3);
        // Template and clone both sit at 0.2 and share the name "pin", so two equal lines are
        // expected; one shared contact would give a single line.
        Assert.Equal(new[] { "enter pin", "enter pin" }, target.Events);
    }
}
