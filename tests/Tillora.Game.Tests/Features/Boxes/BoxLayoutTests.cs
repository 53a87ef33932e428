/*
 * Checks that the texts of the card reveal stay inside the reveal's own window while the box
 * dialog's buttons are still active behind it. The test opens a box by tapping, then compares
 * canvas rectangles, using IsUnder to tell the dialog's buttons from those of the reveal.
 */
using Tillora.Engine;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Boxes;

public sealed class BoxLayoutTests
{
    [Fact]
    public void The_card_reveal_writes_its_texts_on_its_own_window_not_over_the_dimmed_buttons()
    {
        using var game = Start(p => AfterTutorial(p, box: 1));
        game.Tap("btnBox");
        game.StepFrames(2);
        game.Tap("btnOpenBox");
        game.StepFrames(2);
        var reveal = game.Find("obNewCard");
        Assert.True(reveal.ActiveInHierarchy);
        var window = game.Find("obNewCard/dim/window").RectTransform!.CanvasRect;
        var buttons = game.Find("RandomCard").GetAllInChildren<Button>().Where(b => b.Object.ActiveInHierarchy && !IsUnder(b.Object, reveal)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var text in reveal.GetAllInChildren<Text>().Where(t => t.Object.ActiveInHierarchy && t.text.Length > 0))
        {
            var r = text.Object.RectTransform!.CanvasRect;
            // The text's preferred size centred on its rectangle, since the rectangle can be wider
            // than the words. A 40 wide text centred at 100 covers 80 to 120.
            var inked = new Rect(r.Center.X - text.PreferredSize.X / 2, r.Center.Y - text.PreferredSize.Y / 2, text.PreferredSize.X, text.PreferredSize.Y);
            Assert.True(inked.Min.X >= window.Min.X && inked.Max.X <= window.Max.X && inked.Min.Y >= window.Min.Y && inked.Max.Y <= window.Max.Y,
                $"\"{text.text}\" {inked} is written on the reveal's window {window}");
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as being under itself.
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }
}
