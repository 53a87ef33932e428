/*
 * Harvests a field with money in its bank and follows the pooled notification pill for 120 frames,
 * comparing its canvas rectangle with the header and the buttons on each one. The pill is looked
 * up in the pool every frame, while the rectangles it must avoid are measured once.
 */
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Notification;
using Tillora.Game.Tests.Farm;
using static Tillora.Game.Tests.Features.FeatureSteps;

namespace Tillora.Game.Tests.Features.Notification;

public sealed class NotificationLayoutTests
{
    [Fact]
    public void A_harvest_pill_rising_from_the_first_field_never_covers_the_header_or_its_buttons()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 0);
            FarmFixture.Planted(p, "Odat0", bank: 110);
        });
        game.TapWorld(game.Find("Odat0").Transform.Position);
        // Measured once after the tap, which assumes the header and buttons stay still; each
        // rectangle keeps its root's name for the failure message.
        var covered = new[] { "Header", "btnSetting", "btnEarn", "btnVideo", "btnGift" }
            .SelectMany(name => Descendants(game.Find(name)).Select(o => (name, rect: o.RectTransform!.CanvasRect))).ToList();
        var shown = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var pill in SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification).Where(o => o.ActiveInHierarchy))
            {
                shown++;
                var r = pill.RectTransform!.CanvasRect;
                foreach (var (name, rect) in covered)
                    Assert.False(Overlap(r, rect), $"Frame {frame}: the pill {r} covers {name} {rect}");
            }
            game.StepFrames(1);
        }
        // Without this count the test would pass even if no pill ever appeared.
        Assert.True(shown > 30, "The pill shows while it rises");
    }

    /// <summary>
    /// Skips an inactive object together with its subtree, since what is not drawn cannot be
    /// covered.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            yield break;
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in Descendants(o.GetChild(i)))
                yield return d;
    }
}
