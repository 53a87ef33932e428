/*
 * Steps the start scene frame by frame and watches SCR_Loading fill its bar while the farm scene
 * waits behind Operation. The first two tests follow the gate: AllowActivation stays false until
 * the bar is full, and only then may Main replace Start. The third compares canvas rectangles on
 * each frame until that change. The frame limits turn a bar that hangs into a failure instead of
 * an endless loop.
 */
using Tillora.Engine;
using Tillora.Game.Features.Loading;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Loading;

public sealed class LoadingTests
{
    [Fact]
    public void The_start_scene_holds_the_farm_back_until_its_bar_is_full_and_then_lands_on_Main()
    {
        using var game = GameTestHost.Start(new GameTestOptions { FromStartScene = true, WarmupFrames = 1 });
        var loading = Scene.FindObjectOfType<SCR_Loading>()!;
        Assert.NotNull(loading);

        // Starts at 1 to count the warm-up frame requested above.
        var frames = 1;
        while (loading.Steps < 200)
        {
            game.StepFrames(1);
            frames++;
            Assert.True(frames < 1000, "The bar keeps filling.");
        }

        Assert.Equal("Start", Scene.Active.Name);
        Assert.NotNull(loading.Operation);
        Assert.False(loading.Operation!.IsDone, "The farm is held back while the bar fills.");
        Assert.False(loading.Operation.AllowActivation);
        // Rounding leaves the sum of 200 steps short of 1, so the bar needs step 201; a change to
        // the step size or the number type moves this count.
        Assert.True(loading.i < 1f, "0.005 added 200 times in single precision stays just under 1.");
        Assert.Equal("Loading...", game.TextOf("txt"));

        game.StepFrames(1);
        frames++;
        Assert.Equal(201, loading.Steps);
        Assert.True(loading.i >= 1f, "The 201st step fills the bar.");
        while (Scene.Active.Name != "Main")
        {
            game.StepFrames(1);
            frames++;
            Assert.True(frames < 1000, "The farm scene takes over once the bar is full.");
        }

        Assert.True(frames >= 201, "The bar takes at least one frame per step.");
        game.StepFrames(2);
        Assert.True(game.IsActive("Odat0"), "The farm is on screen.");
    }

    [Theory]
    [InlineData("English", "Successful")]
    [InlineData("Vietnamese", "Hoàn thành")]
    public void A_full_bar_says_it_is_done_in_the_device_language(string language, string done)
    {
        using var game = GameTestHost.Start(new GameTestOptions { FromStartScene = true, WarmupFrames = 1, Language = language });
        var loading = Scene.FindObjectOfType<SCR_Loading>()!;
        var txt = loading.Parts.txt;
        // Operation may still be null in the first frames, so it is tested before AllowActivation
        // is read.
        while (loading.Operation == null || !loading.Operation.AllowActivation)
            game.StepFrames(1);
        Assert.Equal(done, txt.text);
        Assert.Equal(1f, loading.Parts.fill.FillAmount);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void Every_bar_of_the_start_screen_stays_within_the_screen_while_it_fills(string language)
    {
        using var game = GameTestHost.Start(new GameTestOptions { FromStartScene = true, WarmupFrames = 1, Language = language });
        var screen = new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var frames = 0;
        // The scene name is checked before each lookup, so the bars are searched for only while
        // Start is active.
        while (Scene.Active.Name == "Start")
        {
            foreach (var name in new[] { "barLoading", "AdLoadingBar" })
            {
                var bar = game.Find(name);
                Assert.True(Inside(bar.RectTransform!.CanvasRect, screen), $"{name} stays on the screen");
                foreach (var part in SelfAndDescendants(bar))
                    Assert.True(Inside(part.RectTransform!.CanvasRect, bar.RectTransform.CanvasRect),
                        $"Frame {frames}: {part.Name} at {part.RectTransform.CanvasRect} stays within {name}");
            }
            game.StepFrames(1);
            Assert.True(++frames < 1000, "The farm takes over.");
        }
    }

    /// <summary>
    /// Allows half a canvas unit on each side, so rounding does not fail the test: a right edge at
    /// 100.4 still fits an outer edge at 100.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.Min.X >= outer.Min.X - 0.5f && r.Max.X <= outer.Max.X + 0.5f && r.Min.Y >= outer.Min.Y - 0.5f && r.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>
    /// Walks depth first and includes inactive objects, so hidden parts of a bar must fit as well.
    /// </summary>
    private static IEnumerable<SceneObject> SelfAndDescendants(SceneObject o)
    {
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in SelfAndDescendants(o.GetChild(i)))
                yield return d;
    }
}
