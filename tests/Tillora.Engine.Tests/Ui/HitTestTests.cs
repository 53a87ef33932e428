/*
 * Checks which UI object a raycast at a canvas point returns, given sibling order, nesting, canvas
 * sort order, inactive objects and scroll clipping. Most tests share the scene made by Build,
 * while the others lay out their own canvases. Either way a frame is stepped after the objects are
 * created and before the first query, and the static Ui calls are made while the host is entered.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Ui;

public class HitTestTests
{
    /// <summary>A canvas with a back panel, a front panel overlapping it, a child in the back panel and a text.</summary>
    private static HeadlessHost Build(out SceneObject back, out SceneObject front, out SceneObject child, out SceneObject label)
    {
        // The host is handed back still alive, so the caller owns it and has to dispose it.
        var host = new HeadlessHost();
        var canvas = host.Canvas();
        using (host.Enter())
        {
            back = TestScenes.Panel(canvas, "back", 0, 0, 500, 500);
            // Back starts at the origin, so child covers 50 to 150 on both axes.
            child = TestScenes.Panel(back, "child", 50, 50, 100, 100);
            // Front covers 400 to 700 and back ends at 500. The point (450, 450) is therefore
            // contested, while (600, 600) belongs to front alone.
            front = TestScenes.Panel(canvas, "front", 400, 400, 300, 300);
            label = SceneObject.CreateUi("label", canvas);
            // Added last and larger than the panels, the label would win at every tested point if
            // texts took raycasts.
            label.RectTransform!.SetRect(0, 0, 1080, 1920);
            label.Add<Text>().Value = "over everything, but takes no raycasts";
        }
        host.StepFrames(1);
        return host;
    }

    [Theory]
    [InlineData(10, 10, "back")]
    [InlineData(60, 60, "child")]       // deeper children are on top of their parent
    [InlineData(450, 450, "front")]     // later siblings are on top
    [InlineData(600, 600, "front")]
    [InlineData(800, 800, null)]        // a text does not take raycasts
    [InlineData(499.9f, 10, "back")]
    [InlineData(500, 10, null)]         // the right edge is outside
    public void The_topmost_raycast_target_under_the_point_is_hit(float x, float y, string? expected)
    {
        using var host = Build(out _, out _, out _, out _);
        using var scope = host.Enter();
        // A miss returns null, which ?. passes on, so an expected null means that nothing was hit.
        Assert.Equal(expected, Tillora.Engine.Ui.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Inactive_objects_and_disabled_raycast_targets_are_not_hit()
    {
        using var host = Build(out _, out var front, out var child, out _);
        using var scope = host.Enter();
        // Each change uncovers back at a point where another panel was on top: front at (450, 450)
        // and child at (60, 60).
        front.SetActive(false);
        child.Get<Image>()!.RaycastTarget = false;
        Assert.Equal("back", Tillora.Engine.Ui.Raycast(new Vector2(450, 450))?.Name);
        Assert.Equal("back", Tillora.Engine.Ui.Raycast(new Vector2(60, 60))?.Name);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first()
    {
        using var host = new HeadlessHost();
        // The canvas that must win is created first, so a rule of "later is on top" would give the
        // wrong answer and only the sort order can decide.
        var top = host.Canvas("top", sortOrder: 10);
        var bottom = host.Canvas("bottom", sortOrder: 0);
        using (host.Enter())
        {
            TestScenes.Panel(top, "onTop", 0, 0, 100, 100);
            TestScenes.Panel(bottom, "below", 0, 0, 100, 100);
        }
        host.StepFrames(1);
        using var scope = host.Enter();
        Assert.Equal("onTop", Tillora.Engine.Ui.Raycast(new Vector2(50, 50))?.Name);
    }

    [Fact]
    public void IsPointerOverUi_follows_the_pointer()
    {
        using var host = Build(out _, out _, out _, out _);
        host.Move(new Vector2(10, 10));
        using (host.Enter()) Assert.True(Tillora.Engine.Ui.IsPointerOverUi);
        // This point is outside both panels but within the label, which does not count as UI under
        // the pointer.
        host.Move(new Vector2(900, 1500));
        using (host.Enter()) Assert.False(Tillora.Engine.Ui.IsPointerOverUi);
    }

    [Fact]
    public void A_scroll_list_clips_hits_of_its_content_to_its_viewport()
    {
        using var host = new HeadlessHost();
        var canvas = host.Canvas();
        using (host.Enter())
        {
            var viewport = TestScenes.Panel(canvas, "viewport", 0, 0, 500, 500, image: false);
            var list = viewport.Add<ScrollList>();
            var content = TestScenes.Panel(viewport, "content", 0, 0, 500, 2000, image: false);
            list.Content = content.RectTransform;
            // Far spans y 900 to 1000, below the viewport's bottom edge at 500. The point (100,
            // 950) is inside its rectangle, so only clipping can make the raycast miss. Viewport
            // and content have no image and offer nothing else to hit.
            TestScenes.Panel(content, "far", 0, 900, 500, 100);
        }
        host.StepFrames(1);
        using var scope = host.Enter();
        Assert.Null(Tillora.Engine.Ui.Raycast(new Vector2(100, 950)));
    }
}
