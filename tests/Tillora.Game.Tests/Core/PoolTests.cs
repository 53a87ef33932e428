/*
 * Checks the object pool, where a copy counts as free once it is inactive: switching a copy off
 * gives it back, and GetFreeObject takes one out. Each test starts its own game host, gets a
 * template and a parent from Template, and compares object identity to tell a reused copy from a
 * new one. The pool is static and keeps one list per template, so the tests look at their own
 * template's list or at a difference in counts.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Core;

public sealed class PoolTests
{
    /// <summary>
    /// The OffPool part is added only for a positive time, so the default of 0 gives copies without
    /// a timer.
    /// </summary>
    private static (SceneObject Template, SceneObject Parent) Template(float timeOff = 0)
    {
        var template = new SceneObject("fxTemplate");
        if (timeOff > 0)
            template.Add<OffPool>().timeOff = timeOff;
        template.SetActive(false);
        return (template, new SceneObject("fxParent"));
    }

    [Fact]
    public void A_busy_copy_is_never_handed_out_twice_and_a_returned_copy_comes_back_before_a_new_one_is_made()
    {
        using var game = GameTestHost.Start();
        var (template, parent) = Template();

        var first = SCR_Pool.GetFreeObject(template, parent, new Vector3(1, 2, 0));
        var second = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        Assert.NotSame(first, second);
        Assert.True(first.ActiveSelf && second.ActiveSelf, "A handed-out copy is active.");
        Assert.Same(parent, first.Parent);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);

        first.SetActive(false);
        // The null parent and the new position show what reuse changes: the copy moves to (3, 0,
        // 0) but keeps the parent it had.
        var third = SCR_Pool.GetFreeObject(template, null, new Vector3(3, 0, 0));
        Assert.Same(first, third);
        Assert.Same(parent, third.Parent);
        Assert.Equal(new Vector3(3, 0, 0), third.Transform.Position);
        Assert.Equal(2, SCR_Pool.GetObjectList(template).Count);
    }

    [Fact]
    public void An_unknown_template_gets_an_empty_list_and_flushing_forgets_every_copy()
    {
        using var game = GameTestHost.Start();
        var (template, parent) = Template();
        // The lookup below adds an entry for the unknown template, so the count is compared with
        // this one and not with a fixed number.
        var before = SCR_Pool.entries.Count;
        Assert.Empty(SCR_Pool.GetObjectList(template));
        Assert.Equal(before + 1, SCR_Pool.entries.Count);

        var old = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        old.SetActive(false);
        SCR_Pool.Flush();
        var fresh = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        Assert.NotSame(old, fresh);
        Assert.Single(SCR_Pool.GetObjectList(template));
    }

    [Fact]
    public void A_copy_with_an_off_timer_returns_to_the_pool_after_its_time()
    {
        using var game = GameTestHost.Start();
        var (template, parent) = Template(timeOff: 0.5f);
        var copy = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        // 0.4 s is short of the 0.5 s timer; the 0.2 s that follow make 0.6 s and pass it.
        game.StepSeconds(0.4f);
        Assert.True(copy.ActiveSelf, "The copy shows for its whole time.");
        game.StepSeconds(0.2f);
        Assert.False(copy.ActiveSelf, "The copy hides itself after its time.");
        Assert.Same(copy, SCR_Pool.GetFreeObject(template, parent, Vector3.Zero));

        // Hidden early and shown again, the copy gets its whole time again.
        game.StepSeconds(0.3f);
        copy.SetActive(false);
        Assert.Same(copy, SCR_Pool.GetFreeObject(template, parent, Vector3.Zero));
        // By now 0.65 s have passed since the earlier showing began but only 0.35 s since this
        // one, so a timer left running would have hidden the copy.
        game.StepSeconds(0.35f);
        Assert.True(copy.ActiveSelf, "An earlier showing does not cut the new one short.");
    }

    [Fact]
    public void A_copy_destroyed_with_its_scene_is_never_handed_out_again()
    {
        using var game = GameTestHost.Start();
        var (template, parent) = Template();
        var copy = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        // An inactive copy would normally be handed out again, so only its destruction can be the
        // reason it is passed over below.
        copy.SetActive(false);
        SceneObject.Destroy(copy);
        game.StepFrames(1);

        var next = SCR_Pool.GetFreeObject(template, parent, Vector3.Zero);
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        // One entry means the destroyed copy has left the list and was not merely skipped.
        Assert.Single(SCR_Pool.GetObjectList(template));
    }
}
