/*
 * Drives buttons, pointer triggers, scroll lists, sliders, input fields and dropdowns with
 * simulated pointer and key input. Setup creates a host and a canvas, a helper or the test itself
 * adds the widget, and listeners record what fires. One frame is stepped before the first input in
 * each test, and then presses, moves and keys go through the host while the test reads the
 * widget's state and the recorded events.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Ui;

public class WidgetTests
{
    private static (HeadlessHost Host, SceneObject Canvas) Setup()
    {
        // Not disposed here: each test takes ownership with "using var _ = host".
        var host = new HeadlessHost();
        var canvas = host.Canvas();
        return (host, canvas);
    }

    /// <summary>
    /// The middle of the panel that AddButton places at (100, 100) with a size of 100 by 100.
    /// </summary>
    private static readonly Vector2 Centre = new(150, 150);

    private static Button AddButton(HeadlessHost host, SceneObject canvas, string name = "btn")
    {
        // The scope lasts until the method returns, so the panel and its component are both
        // created with this host entered.
        using var _ = host.Enter();
        var o = TestScenes.Panel(canvas, name, 100, 100, 100, 100);
        return o.Add<Button>();
    }

    [Fact]
    public void A_tap_clicks_the_button_and_it_shrinks_while_held()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var b = AddButton(host, canvas);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.StepFrames(1);
        host.Press(Centre);
        // A press alone must not click. The click comes with the release, and the scale of 0.95
        // lasts only in between.
        Assert.Equal(0, clicks);
        Assert.Equal(0.95f, b.Transform.LocalScale.X, 3);
        host.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_press_released_outside_the_button_does_not_click()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var b = AddButton(host, canvas);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.StepFrames(1);
        host.Press(Centre);
        // Leaves the button while the pointer is still held. The release then gives no click, but
        // the button must still return to full size.
        host.Move(new Vector2(900, 900));
        host.Release();
        Assert.Equal(0, clicks);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_tinted_and_ignores_taps()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var b = AddButton(host, canvas);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        host.StepFrames(1);
        host.Tap(Centre);
        Assert.Equal(0, clicks);
        // Only a difference from white is required, so the exact tint can change without breaking
        // this test.
        Assert.NotEqual(Color.White, b.Object.Get<Image>()!.DrawColor);
        b.Interactable = true;
        // No frame is stepped after Interactable changes, so DrawColor has to reflect the new
        // state at once.
        Assert.Equal(Color.White, b.Object.Get<Image>()!.DrawColor);
    }

    [Fact]
    public void The_press_goes_to_the_topmost_element_only()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        // Both buttons cover the same rectangle, so sibling order alone decides, and the one added
        // later is on top.
        var under = AddButton(host, canvas, "under");
        var over = AddButton(host, canvas, "over");
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        host.StepFrames(1);
        host.Tap("over");
        Assert.Equal((0, 1), (u, o));
    }

    [Fact]
    public void A_click_on_a_child_graphic_bubbles_up_to_the_button()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var b = AddButton(host, canvas);
        // The icon is a graphic without a click handler, so it receives the hit and the click has
        // to climb to the Button on its parent.
        using (host.Enter()) TestScenes.Panel(b.Object, "icon", 10, 10, 20, 20);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.StepFrames(1);
        host.Tap("btn/icon");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_enter_and_exit_fire_as_the_pointer_moves_also_while_held()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        PointerTrigger trigger;
        using (host.Enter()) trigger = TestScenes.Panel(canvas, "zone", 100, 100, 100, 100).Add<PointerTrigger>();
        // The five listeners write to one list, so the final comparison checks the order across
        // event kinds as well as the number of events.
        var events = new List<string>();
        trigger.OnPointerEnter.AddListener(() => events.Add("enter"));
        trigger.OnPointerExit.AddListener(() => events.Add("exit"));
        trigger.OnPointerDown.AddListener(() => events.Add("down"));
        trigger.OnPointerUp.AddListener(() => events.Add("up"));
        trigger.OnPointerClick.AddListener(() => events.Add("click"));
        host.StepFrames(1);

        host.Move(new Vector2(10, 10));
        host.Move(Centre);
        host.Move(new Vector2(160, 160));   // still inside: no new enter
        host.Move(new Vector2(10, 10));
        // Down belongs to the object under the pointer when the press starts. This press starts
        // and ends outside the zone, so it adds an enter and an exit but no down, up or click.
        host.Press(new Vector2(20, 20));    // held outside...
        host.Move(Centre);                  // ...moves in
        host.Move(new Vector2(10, 10));     // ...and out again
        host.Release();
        // The pointer was outside, so the tap first enters the zone and then gives down, up and
        // click.
        host.Tap(Centre);
        Assert.Equal(new[] { "enter", "exit", "enter", "exit", "enter", "down", "up", "click" }, events);
    }

    private static (ScrollList List, Button Item) BuildScroll(HeadlessHost host, SceneObject canvas)
    {
        using var _ = host.Enter();
        // The viewport keeps its image so that a press beside the item, such as at (250, 450),
        // still has something to hit. The content has none.
        var viewport = TestScenes.Panel(canvas, "viewport", 0, 0, 500, 500);
        var list = viewport.Add<ScrollList>();
        var content = TestScenes.Panel(viewport, "content", 0, 0, 500, 1500, image: false);
        list.Content = content.RectTransform;
        var item = TestScenes.Panel(content, "item", 0, 100, 500, 100).Add<Button>();
        return (list, item);
    }

    [Fact]
    public void Dragging_scrolls_the_list_clamped_and_does_not_click_the_item_under_the_finger()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var (list, item) = BuildScroll(host, canvas);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        // Without this the list could coast on after the release, and the offset would no longer
        // equal the dragged distance.
        list.Inertia = false;
        host.StepFrames(1);

        host.Drag(new Vector2(250, 150), new Vector2(250, 50), steps: 5); // finger moves up 100 px
        Assert.Equal(100, list.ScrollOffset, 1);
        Assert.Equal(0, clicks);
        // The item started at y 100, and an offset of 100 moves it to the top of the viewport.
        Assert.Equal(new Rect(0, 0, 500, 100), item.Object.RectTransform!.CanvasRect);

        // A pull of 3450 px is far more than the list can scroll, so the offset stops at its upper
        // limit. The drag after it does the same at the lower limit, 0.
        host.Drag(new Vector2(250, 450), new Vector2(250, -3000), steps: 5);
        Assert.Equal(1000, list.ScrollOffset, 1);   // content 1500 - viewport 500
        host.Drag(new Vector2(250, 50), new Vector2(250, 3000), steps: 5);
        Assert.Equal(0, list.ScrollOffset, 1);
    }

    [Fact]
    public void A_tiny_movement_during_a_tap_still_clicks_the_item()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var (list, item) = BuildScroll(host, canvas);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        host.StepFrames(1);
        host.Press(new Vector2(250, 150));
        // Three pixels on each axis is too little to count as a drag, so the press stays a tap and
        // the list does not move. The 100 px drag in the previous test does cancel the click.
        host.Move(new Vector2(253, 153));
        host.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_inertia_coasts_after_a_flick()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var (list, item) = BuildScroll(host, canvas);
        host.StepFrames(1);
        // A negative wheel value scrolls towards the end of the content, one WheelStep per unit.
        // The +10 that follows would go 8 steps past the start and is clamped to 0.
        host.Wheel(new Vector2(250, 250), -2);
        Assert.Equal(2 * list.WheelStep, list.ScrollOffset, 1);
        host.Wheel(new Vector2(250, 250), 10);
        Assert.Equal(0, list.ScrollOffset, 1);

        host.Press(new Vector2(250, 400));
        // Moves up from y 400 to 250 in five steps of 30 px, which gives the list a speed to coast
        // with.
        for (int i = 1; i <= 5; i++) host.Move(new Vector2(250, 400 - 30 * i));
        // The pointer goes up on the input object directly and one frame is stepped. The offset is
        // read after that frame, so the comparison below covers only movement made after the
        // release.
        host.Input.PointerUp();
        host.StepFrames(1);
        float atRelease = list.ScrollOffset;
        host.StepSeconds(0.5f);
        Assert.True(list.ScrollOffset > atRelease, "The list keeps moving after a flick");
        // Long enough for the coasting to end. The velocity must become exactly 0, not just small.
        host.StepSeconds(5f);
        Assert.Equal(0, list.Velocity);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_and_reports_changes()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        Slider s;
        using (host.Enter())
        {
            var o = TestScenes.Panel(canvas, "slider", 100, 100, 400, 40);
            s = o.Add<Slider>();
            s.MinValue = 0;
            s.MaxValue = 10;
            s.WholeNumbers = true;
            var fill = SceneObject.CreateUi("fill", o);
            s.FillRect = fill.RectTransform;
        }
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        host.StepFrames(1);
        host.Press(new Vector2(200, 120));  // a quarter of the way
        Assert.Equal(2, s.Value);           // 2.5 rounds to the even whole number
        // The slider spans x 100 to 500, so this is its right end and the value becomes the
        // maximum.
        host.Move(new Vector2(500, 120));
        host.Release();
        Assert.Equal(10, s.Value);
        // The fill shows the value as a fraction of the range through its anchor: (10 - 0) / 10 =
        // 1.
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
        // 42 is clamped to 10, which the slider already holds, so no third change is reported.
        s.Value = 42;
        Assert.Equal(10, s.Value);
        Assert.Equal(new float[] { 2, 10 }, seen);
    }

    /// <summary>
    /// A limit of 0 means no limit, as the theory below shows for six typed characters.
    /// </summary>
    private static InputField AddField(HeadlessHost host, SceneObject canvas, ContentType type = ContentType.Standard, int limit = 0)
    {
        using var _ = host.Enter();
        var o = TestScenes.Panel(canvas, "field", 100, 100, 400, 80);
        var f = o.Add<InputField>();
        var text = SceneObject.CreateUi("Text", o);
        // The typed text and the placeholder are separate child objects, and the field has to be
        // given both references before it can show either.
        f.TextComponent = text.Add<Text>();
        var ph = SceneObject.CreateUi("Placeholder", o);
        f.PlaceholderComponent = ph.Add<Text>();
        f.Placeholder = "Enter a name";
        f.ContentType = type;
        f.CharacterLimit = limit;
        return f;
    }

    [Fact]
    public void An_input_field_focuses_on_click_takes_typing_backspace_and_caret_keys()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var f = AddField(host, canvas);
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);
        host.StepFrames(1);
        Assert.True(host.IsActive("field/Placeholder"));

        // Keys go to the focused field only. Nothing has focus yet, so this text is dropped.
        host.Type("ignored while unfocused");
        Assert.Equal("", f.text);

        // The field covers x 100 to 500 and y 100 to 180, so the tap lands inside and gives it
        // focus.
        host.Tap(new Vector2(200, 140));
        Assert.True(f.IsFocused);
        host.Type("Xin chào");
        Assert.Equal("Xin chào", f.text);
        Assert.Equal("Xin chào", f.TextComponent!.Value);
        Assert.False(host.IsActive("field/Placeholder"));
        host.Key(Key.Backspace);
        Assert.Equal("Xin chà", f.text);
        // Home puts the caret before the X, so ">" is inserted in front. End and then Left put it
        // before the last character, which Delete removes because it acts on what follows the
        // caret.
        host.Key(Key.Home);
        host.Type(">");
        Assert.Equal(">Xin chà", f.text);
        host.Key(Key.End);
        host.Key(Key.Left);
        host.Key(Key.Delete);
        Assert.Equal(">Xin ch", f.text);

        host.Tap(new Vector2(900, 1500)); // a press elsewhere ends the edit
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { ">Xin ch" }, ends);
        Assert.Equal(">Xin ch", changes[^1]);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest is kept. For an integer,
    /// "-12a-3.4" loses the letter, the second minus and the dot, giving "-1234". A decimal keeps
    /// its first dot only, and an email its first @. A name loses digits and gets a capital at the
    /// start, after a space and after a hyphen.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a1 -.@", "a1 -.@")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "ab c_1!", "abc1")]
    [InlineData(ContentType.Name, 0, "le van-an2", "Le Van-An")]
    [InlineData(ContentType.Email, 0, "a b@c@d.e", "ab@cd.e")]
    [InlineData(ContentType.Password, 0, "secret", "secret")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc")]
    public void Typed_text_is_filtered_by_content_type_and_cut_at_the_limit(ContentType type, int limit, string typed, string expected)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var f = AddField(host, canvas, type, limit);
        host.StepFrames(1);
        host.Tap(new Vector2(200, 140));
        host.Type(typed);
        Assert.Equal(expected, f.text);
        // The field's own text stays readable to code. Only the displayed text is masked, with one
        // asterisk for each of the six characters.
        if (type == ContentType.Password) Assert.Equal("******", f.TextComponent!.Value);
    }

    [Fact]
    public void Enter_ends_the_edit()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var f = AddField(host, canvas);
        // Starts as null so that a missing event differs from one that reports an empty text.
        string? ended = null;
        f.OnEndEdit.AddListener(v => ended = v);
        host.StepFrames(1);
        host.Tap(new Vector2(200, 140));
        host.Type("ok");
        host.Key(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal("ok", ended);
        // The focus is also released in the host's UI state, not just in the field's own flag.
        using (host.Enter()) Assert.Null(Tillora.Engine.Ui.Focused);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_selects_the_clicked_option()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        Dropdown d;
        using (host.Enter())
        {
            var o = TestScenes.Panel(canvas, "dd", 100, 100, 400, 80);
            d = o.Add<Dropdown>();
            d.Options.AddRange(new[] { "English", "Tiếng Việt", "Other" });
            d.CaptionText = SceneObject.CreateUi("caption", o).Add<Text>();
        }
        // Stays null unless the event fires, which tells "no event" from a choice of option 0.
        int? chosen = null;
        d.OnValueChanged.AddListener(v => chosen = v);
        host.StepFrames(1);
        // Option 0 is selected from the start, and its text is in the caption after the first
        // frame without a click.
        Assert.Equal("English", d.CaptionText!.Value);
        host.Tap(new Vector2(200, 140));
        Assert.True(d.IsExpanded);
        // The list sits below the dropdown: item 1 spans y 260..340.
        host.Tap(new Vector2(200, 300));
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal(1, chosen);
        Assert.Equal("Tiếng Việt", d.CaptionText.Value);

        host.Tap(new Vector2(200, 140));
        host.Tap(new Vector2(900, 1500)); // outside closes without a change
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
    }
}
