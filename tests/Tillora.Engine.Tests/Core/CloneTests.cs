/*
 * Pins down what SceneObject.Clone copies, remaps, shares and resets, and when the copy's OnCreate
 * runs. A test component holds references in several forms, pointing inside and outside the
 * template, so that one clone shows how they are treated. The tests build their objects inside an
 * entered HeadlessHost; those about OnCreate leave that scope before they step frames.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Core;

public class CloneTests
{
    public sealed class Holder : Component
    {
        /// <summary>
        /// Child is set to an object inside the template and Outside to one beyond it: the first
        /// must be remapped to the copy, the second stay the same object.
        /// </summary>
        public SceneObject? Child;
        public SceneObject? Outside;
        public Text? Label;
        public Holder? Self;
        public List<SceneObject> Items = new();
        public Image[] Images = Array.Empty<Image>();
        /// <summary>
        /// A property, so the clone has to carry over more than plain fields.
        /// </summary>
        public RectTransform? Rect { get; set; }
        public int Number;
        public List<int> Numbers = new();
        /// <summary>
        /// Readonly and with a comparer that is not the default: the copy needs a dictionary of its
        /// own that still ignores case.
        /// </summary>
        public readonly Dictionary<string, SceneObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        [NotCloned] public int RuntimeOnly;
        /// <summary>
        /// Counts this instance's own OnCreate calls. Were it cloned, the copy of a template
        /// already created would start at 1 and the counts below would be wrong.
        /// </summary>
        [NotCloned] public int Created;
        protected override void OnCreate() => Created++;
        public void Clicked() => Number += 100;
    }

    [Fact]
    public void A_clone_copies_the_subtree_and_remaps_references_that_point_inside_it()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateUi("Item");
        var child = SceneObject.CreateUi("Label", template);
        var label = child.Add<Text>();
        label.Value = "hello";
        var icon = SceneObject.CreateUi("Icon", template);
        var image = icon.Add<Image>();
        var holder = template.Add<Holder>();
        holder.Child = child;
        holder.Outside = outside;
        holder.Label = label;
        holder.Self = holder;
        holder.Items.Add(child);
        holder.Items.Add(outside);
        holder.Images = new[] { image };
        holder.Rect = icon.RectTransform;
        holder.Number = 7;
        holder.Numbers.Add(1);
        holder.ByName["label"] = child;
        holder.ByName["outside"] = outside;
        holder.RuntimeOnly = 5;
        var button = template.Add<Button>();
        // The listener is bound to the template's holder, so the clone has to bind it to the
        // copy's holder, or a click on the copy would change the template.
        button.OnClick.AddListener(holder.Clicked);
        template.RectTransform!.SetRect(10, 20, 300, 100);

        var parent = SceneObject.CreateUi("List");
        var copy = SceneObject.Clone(template, parent);
        var h = copy.Get<Holder>()!;

        Assert.Equal("Item", copy.Name);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(2, copy.ChildCount);
        // Children keep their order: 0 is the label, 1 the icon.
        Assert.Same(copy.GetChild(0), h.Child);
        Assert.Same(outside, h.Outside);
        Assert.Same(copy.GetChild(0).Get<Text>(), h.Label);
        Assert.Equal("hello", h.Label!.Value);
        Assert.Same(h, h.Self);
        // One list mixes both cases: the child is remapped, the outside object kept.
        Assert.Equal(new[] { copy.GetChild(0), outside }, h.Items);
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(copy.GetChild(1).Get<Image>(), Assert.Single(h.Images));
        Assert.Same(copy.GetChild(1).Transform, h.Rect);
        Assert.Equal(7, h.Number);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal([1], h.Numbers);
        Assert.NotSame(holder.ByName, h.ByName);
        Assert.Same(copy.GetChild(0), h.ByName["LABEL"]); // its own dictionary, the comparer kept, the value remapped
        Assert.Same(outside, h.ByName["outside"]);
        Assert.Equal(0, h.RuntimeOnly);
        Assert.Equal(template.RectTransform.AnchoredPosition, copy.RectTransform!.AnchoredPosition);

        copy.Get<Button>()!.Click();
        // The cloned 7 plus the 100 of one click; the template's 7 shows that the click did not
        // reach it.
        Assert.Equal(107, h.Number);
        Assert.Equal(7, holder.Number);
    }

    [Fact]
    public void A_lambda_listener_that_captured_the_template_acts_on_the_copy_and_a_switched_off_component_stays_off()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var template = SceneObject.CreateUi("Item");
        var holder = template.Add<Holder>();
        var outside = new SceneObject("outside").Add<Holder>();
        var button = template.Add<Button>();
        // The lambda reaches both holders through captured variables, so the copy needs captured
        // state of its own, with holder replaced and outside kept.
        button.OnClick.AddListener(() =>
        {
            holder.Number++;
            outside.Number++;
        });
        var idle = template.Add<Holder>();
        idle.Enabled = false;

        var copy = SceneObject.Clone(template, null);
        copy.Get<Button>()!.Click();

        Assert.Equal(0, holder.Number);
        Assert.Equal(1, copy.Get<Holder>()!.Number);
        Assert.Equal(1, outside.Number);
        // The copy has two Holders in the order they were added, so index 1 is the copy of idle.
        Assert.False(copy.GetAll<Holder>()[1].Enabled, "The copy of a disabled component is disabled too.");
        button.Click();
        Assert.Equal(1, holder.Number);
        // Both listeners share the outside holder: one click on the copy and one on the template
        // make 2, while each inner holder gets just its own.
        Assert.Equal(2, outside.Number);
    }

    [Fact]
    public void Changing_the_clone_leaves_the_template_alone()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var template = new SceneObject("t");
        new SceneObject("c", template);
        var copy = SceneObject.Clone(template, null);
        copy.GetChild(0).Name = "renamed";
        copy.Transform.Position = new Vector3(5, 5, 0);
        Assert.Equal("c", template.GetChild(0).Name);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
    }

    private sealed class CloneInFrame : Component
    {
        public SceneObject? Template;
        public Holder? Copy;
        /// <summary>
        /// Starts at -1 so that a frame that never ran can be told from a clone returned before its
        /// OnCreate, which would give 0.
        /// </summary>
        public int CreatedAtReturn = -1;
        protected override void OnFrame()
        {
            // Clones in the first frame only; another clone would overwrite the result under test.
            if (Copy != null) return;
            Copy = SceneObject.Clone(Template!, null).Get<Holder>();
            CreatedAtReturn = Copy!.Created;
        }
    }

    [Fact]
    public void Cloning_an_active_template_inside_a_frame_calls_OnCreate_before_Clone_returns()
    {
        using var host = new HeadlessHost();
        CloneInFrame c;
        using (host.Enter())
        {
            var template = new SceneObject("tpl");
            template.Add<Holder>();
            c = new SceneObject("cloner").Add<CloneInFrame>();
            c.Template = template;
        }
        host.StepFrames(1);
        Assert.Equal(1, c.CreatedAtReturn);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_stays_inactive_and_uncreated()
    {
        using var host = new HeadlessHost();
        Holder h;
        using (host.Enter())
        {
            var template = new SceneObject("tpl");
            template.Add<Holder>();
            template.SetActive(false);
            h = SceneObject.Clone(template, null).Get<Holder>()!;
        }
        // Frames are stepped so that an OnCreate merely put off to a later frame would show in the
        // count.
        host.StepFrames(2);
        Assert.False(h.Object.ActiveSelf);
        Assert.Equal(0, h.Created);
        // No frame follows before the count is read, so OnCreate has to come with the activation
        // and not wait for the next frame.
        using (host.Enter()) h.Object.SetActive(true);
        Assert.Equal(1, h.Created);
    }
}
