/*
 * Builds an ImageSwitcher by hand under the farm's overlay and checks that exactly one image is
 * active at a time, that stepping wraps round, and that closing swaps the panel for the hand.
 * Images and start index are assigned before the first frame is stepped, and the state is read
 * after it.
 */
using Tillora.Engine;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Tutorial;

public sealed class ImageSwitcherTests
{
    [Fact]
    public void The_image_switcher_cycles_through_its_images_and_closing_shows_the_hands()
    {
        using var game = GameTestHost.Start();
        var root = SceneObject.CreateUi("switcher", game.Find("Overlay"));
        var images = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUi("image" + i, root)).ToArray();
        var switcher = root.Add<ImageSwitcher>();
        switcher.images = images;
        switcher.panel = root;
        switcher.hand = SceneObject.CreateUi("hand", root);
        game.StepFrames(1);

        var shown = new List<int> { Array.FindIndex(images, i => i.ActiveSelf) };
        // Three presses on three images give 0, 1, 2 and 0 again, so the last press proves the
        // wrap.
        for (var press = 0; press < 3; press++)
        {
            switcher.ActivateNextImage();
            Assert.Single(images, i => i.ActiveSelf);
            shown.Add(Array.FindIndex(images, i => i.ActiveSelf));
        }

        Assert.Equal([0, 1, 2, 0], shown);
        Assert.False(switcher.hand.ActiveSelf);
        switcher.Close();
        // The hand is a child of the closed panel, so its own flag is checked, not its visibility
        // in the hierarchy.
        Assert.True(switcher.hand.ActiveSelf);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void An_image_switcher_configured_to_start_later_shows_that_image_alone()
    {
        using var game = GameTestHost.Start();
        var root = SceneObject.CreateUi("switcher", game.Find("Overlay"));
        var images = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUi("image" + i, root)).ToArray();
        var switcher = root.Add<ImageSwitcher>();
        switcher.images = images;
        switcher.currentIndex = 1;
        game.StepFrames(1);
        Assert.Equal([false, true, false], images.Select(i => i.ActiveSelf));
    }
}
