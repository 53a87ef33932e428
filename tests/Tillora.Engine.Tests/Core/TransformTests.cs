/*
 * Checks the arithmetic of positions: world poses under a scaled and turned parent, reparenting,
 * object paths, and the rectangles of UI objects in a canvas of 1080 by 1920 pixels. The expected
 * numbers are worked out by hand and written as constants. Each test enters a fresh host for its
 * whole length, since the scene objects are made inside it.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Allows a distance of 0.001, because rotation works with rounded sines and cosines.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_position_composes_parent_scale_rotation_and_position()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotationZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale first, then rotation, then position: (1, 0) becomes (2, 0), turned by 90 degrees
        // (0, 2), and moved by 10 (10, 2).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.RotationZ, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // The setter runs the same steps backwards: (10, 4) less the parent's position is (0, 4),
        // turned back (4, 0), and halved (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_unless_asked_not_to()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 0);
        b.SetParent(a);
        Near(new Vector3(1, 1, 0), b.Transform.Position);
        // The world position stays at 1, so the local one becomes 1 - 5 = -4.
        Near(new Vector3(-4, -4, 0), b.Transform.LocalPosition);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 1, 0);
        c.SetParent(a, keepWorld: false);
        // Here the local position is kept instead, and the world one moves to 5 + 1 = 6.
        Near(new Vector3(6, 6, 0), c.Transform.Position);
    }

    [Fact]
    public void Paths_sibling_order_and_lookups()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var root = new SceneObject("Canvas");
        var header = new SceneObject("Header", root);
        var a = new SceneObject("a", header);
        var b = new SceneObject("b", header);
        Assert.Equal("Canvas/Header/b", b.Path);
        // "#1" picks a child by its index, counted from 0, so this is the second child.
        Assert.Same(b, root.FindPath("Header/#1"));
        // ".." steps from b back to Header before going on to a.
        Assert.Same(a, root.FindPath("Header/b/../a"));
        // A path that leads nowhere gives null, whereas GetChild throws for an index out of range.
        Assert.Null(root.FindPath("Header/#5"));
        Assert.Same(b, Scene.FindPath("Canvas/Header/b"));
        b.SetAsFirstSibling();
        Assert.Equal(0, b.SiblingIndex);
        Assert.Same(b, header.GetChild(0));
        // b lies below root, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => header.GetChild(2));
        Assert.Contains("Canvas/Header", ex.Message);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below, and the rectangle is x, y, width
    /// and height. For "inset", the width loses 10 + 30 and the height 20 + 40.
    /// </summary>
    public static TheoryData<string, Rect> Rects => new()
    {
        { "fixed", new Rect(100, 200, 300, 400) },
        { "stretch", new Rect(0, 0, 1080, 1920) },
        { "inset", new Rect(10, 20, 1080 - 40, 1920 - 60) },
        { "centre", new Rect(540 - 50, 960 - 50, 100, 100) },
        { "topright", new Rect(1080 - 200, 0, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void RectTransform_places_rectangles_in_canvas_pixels_with_y_down(string layout, Rect expected)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        canvas.RectTransform!.Stretch();
        var o = SceneObject.CreateUi("o", canvas);
        var rt = o.RectTransform!;
        switch (layout)
        {
            case "fixed": rt.SetRect(100, 200, 300, 400); break;
            case "stretch": rt.Stretch(); break;
            case "inset": rt.Stretch(10, 20, 30, 40); break;
            case "centre": break; // default: centred 100 x 100
            case "topright":
                // Both anchors sit in the top right corner, as y = 0 is the top edge. The pivot at
                // the same corner puts the left edge at 1080 - 200 = 880.
                rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
                rt.Pivot = new Vector2(1, 0);
                rt.SizeDelta = new Vector2(200, 100);
                break;
        }
        Assert.Equal(expected, rt.CanvasRect);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>(); // a canvas root fills the whole canvas
        var panel = SceneObject.CreateUi("panel", canvas);
        panel.RectTransform!.SetRect(100, 100, 200, 200); // pivot at (200, 200)
        var child = SceneObject.CreateUi("child", panel);
        child.RectTransform!.Stretch();
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half of the 200 wide panel around its pivot at 200 reaches from 150 to 250.
        Assert.Equal(new Rect(150, 150, 100, 100), panel.RectTransform.CanvasRect);
        Assert.Equal(new Rect(150, 150, 100, 100), child.RectTransform.CanvasRect);
        Near(new Vector3(200, 200, 0), child.Transform.Position);

        // An offset of 50 pixels has to be stored as 100 under a scale of 0.5; stored as it is, it
        // would read back as 225.
        child.Transform.Position = new Vector3(250, 200, 0);
        Near(new Vector3(250, 200, 0), child.Transform.Position);
    }
}
