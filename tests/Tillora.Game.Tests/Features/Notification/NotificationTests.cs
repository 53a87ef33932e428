/*
 * Shows notifications through SCR_Notification.ins and inspects the copy that SCR_Pool hands out.
 * ShownCopy finds that copy by its active flag and demands exactly one, so a test that shows a
 * second notification must first let the earlier one hide itself. The text sits in the copy's
 * first child.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Notification;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Notification;

public sealed class NotificationTests
{
    [Theory]
    [InlineData("Vietnamese", "Hãy làm theo hướng dẫn!")]
    [InlineData("English", "Please follow the tutorial!")]
    [InlineData("French", "Please follow the tutorial!")]
    public void A_notification_speaks_vietnamese_only_on_vietnamese_devices(string language, string expected)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Language = language });
        SCR_Notification.ins.ShowNotification("Hãy làm theo hướng dẫn!", "Please follow the tutorial!", Vector3.Zero);

        var copy = ShownCopy();
        Assert.Equal(expected, copy.GetChild(0).Get<Text>()!.text);
    }

    [Fact]
    public void A_notification_shows_over_its_world_point_and_then_goes_back_to_the_pool()
    {
        using var game = GameTestHost.Start();
        SCR_Notification.ins.ShowNotification("a", "b", Vector3.Zero);
        game.StepFrames(1);
        var copy = ShownCopy();
        var p = copy.Transform.Position;
        // World zero is expected near x 540; the wider y range leaves room for the pill's
        // movement.
        Assert.InRange(p.X, 530, 550);
        Assert.InRange(p.Y, 700, 970);

        game.StepSeconds(2f);
        Assert.False(copy.ActiveSelf, "The notification hides itself.");
        SCR_Notification.ins.ShowNotification("c", "d", Vector3.Zero);
        // The same object must come back, which shows the pool reuses the hidden copy instead of
        // adding another.
        Assert.Same(copy, ShownCopy());
        Assert.Equal("d", copy.GetChild(0).Get<Text>()!.text);
    }

    /// <summary>
    /// The short text may take any width from 220 to 400, while the long one must come out at
    /// exactly 820, the widest a pill may be.
    /// </summary>
    [Theory]
    [InlineData("+110", 220, 400)]
    [InlineData("Please follow the tutorial! Please follow the tutorial! Please follow it!", 820, 820)]
    public void A_notification_is_as_wide_as_its_text_and_stays_on_the_canvas_at_the_screens_edge(string text, float minWidth, float maxWidth)
    {
        using var game = GameTestHost.Start();
        // Points 100 world units to either side would put the pill off the canvas unless it is
        // pushed back in.
        foreach (var world in new[] { new Vector3(-100, 0, 0), new Vector3(100, 0, 0) })
        {
            SCR_Notification.ins.ShowNotification(text, text, world);
            game.StepFrames(2);
            var pill = (RectTransform)ShownCopy().Transform;
            Assert.InRange(pill.CanvasRect.Width, minWidth, maxWidth);
            Assert.True(pill.CanvasRect.X >= 0 && pill.CanvasRect.XMax <= RectTransform.CanvasSize.X, $"{pill.CanvasRect} leaves the canvas");
            var label = (RectTransform)pill.Object.GetChild(0).Transform;
            Assert.Equal(pill.CanvasRect.Center.X, label.CanvasRect.Center.X, 1f);
            // Lets this pill hide before the next pass, or ShownCopy would find two.
            game.StepSeconds(2f);
        }
    }

    private static SceneObject ShownCopy() =>
        Assert.Single(SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification), o => o.ActiveSelf);
}
