/*
 * Checks pictures and motion in a running scene. Each test starts its own GameTestHost, steps
 * simulated time and reads the scene objects: that no sprite is missing, that plants tilt without
 * moving away, how a UiKit dialog is built and closed, and when the notification banner is in
 * view.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Art;

/// <summary>The art as the farm scene uses it: no picture is missing, plants sway without drifting.</summary>
public class ArtInSceneTests
{
    /// <summary>
    /// The preferences are filled in as the host starts, so the first field comes up already
    /// planted, with plant 2.
    /// </summary>
    private static GameTestHost StartWithPlantedFirstField() => GameTestHost.Start(prefs =>
    {
        prefs.SetInt("firstopen", 1);
        prefs.SetInt("Odat0", 1);
        prefs.SetInt("idplantsOdat0", 2);
        prefs.SetInt("openedField", 1);
    });

    [Fact]
    public void No_picture_of_the_farm_scene_or_its_dialogs_is_a_placeholder()
    {
        using var game = GameTestHost.Start();
        game.StepSeconds(0.5f);
        var missing = new List<string>();
        // Persistent roots are kept apart from the active scene's, and dialogs may be inactive
        // until opened, so both roots and inactive objects are searched.
        foreach (var root in Scene.Active.Roots.Concat(Scene.Persistent.Roots))
        {
            foreach (var r in root.GetAllInChildren<SpriteRenderer>(includeInactive: true))
                if (r.Sprite is { IsPlaceholder: true })
                    missing.Add($"{r.Object.Path}: \"{r.Sprite.Name}\"");
            foreach (var img in root.GetAllInChildren<Image>(includeInactive: true))
                if (img.Sprite is { IsPlaceholder: true })
                    missing.Add($"{img.Object.Path}: \"{img.Sprite.Name}\"");
            // A particle system is checked by its sprite name, looked up in the registry; one with
            // no name is skipped.
            foreach (var ps in root.GetAllInChildren<ParticleSystem>(includeInactive: true))
                if (ps.SpriteName != null && !Sprites.Has(ps.SpriteName))
                    missing.Add($"{ps.Object.Path}: particle \"{ps.SpriteName}\"");
        }
        Assert.True(missing.Count == 0, "Every picture in the farm scene is a registered sprite; placeholders:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Planted_plants_sway_gently_and_never_drift_from_their_place()
    {
        using var game = StartWithPlantedFirstField();
        game.StepFrames(2);
        var field = game.Find("Odat0");
        Assert.True(field.ChildCount >= 2, "The planted field has its planted visual as child 1.");
        var pictures = new List<SceneObject>();
        // Child 1 holds one child per plant, and the picture that sways is the first child of
        // each.
        var visual = field.GetChild(1);
        for (int i = 0; i < visual.ChildCount; i++)
            pictures.Add(visual.GetChild(i).GetChild(0));
        Assert.True(pictures.Count >= 3, "A planted plot shows several plants.");
        var basePositions = pictures.Select(p => p.Transform.LocalPosition).ToList();

        float maxTilt = 0;
        var tiltsAtOneMoment = new List<float>();
        // 720 frames are twelve seconds at 60 a second. The largest tilt is taken over all of
        // them, as a single frame might catch the plants upright.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            game.StepFrames(1);
            foreach (var p in pictures)
                maxTilt = MathF.Max(maxTilt, MathF.Abs(Normalise(p.Transform.LocalRotationZ)));
        }
        // Read after the loop with no step in between, so the tilts compared all belong to the
        // same frame.
        foreach (var p in pictures)
            tiltsAtOneMoment.Add(Normalise(p.Transform.LocalRotationZ));

        Assert.True(maxTilt > 1, $"The plants visibly sway (largest tilt {maxTilt:0.00} degrees).");
        Assert.True(maxTilt <= 4.5f, $"The sway stays gentle (largest tilt {maxTilt:0.00} degrees).");
        Assert.True(tiltsAtOneMoment.Distinct().Count() > 1, "The plants sway out of step with each other.");
        for (int i = 0; i < pictures.Count; i++)
        {
            var drift = pictures[i].Transform.LocalPosition - basePositions[i];
            Assert.True(drift.Length() < 0.05f, $"Plant {i} keeps its place after twelve seconds of swaying (moved {drift.Length():0.000}).");
        }
    }

    [Fact]
    public void A_kit_dialog_has_the_backdrop_first_the_window_second_and_a_named_close_button()
    {
        using var game = GameTestHost.Start();
        var parent = SceneObject.CreateUi("TestLayer", null);
        ((RectTransform)parent.Transform).SetRect(0, 0, 1080, 1920);
        // The high sort order is meant to put this layer over the scene's own UI, so that the tap
        // reaches the close button.
        parent.Add<Canvas>().SortOrder = 1000;
        bool closed = false;
        var d = UiKit.Dialog("dialogTest", parent, "Title", 800, 900, () => closed = true, closeName: "btnCloseTest");
        Assert.Same(d.Backdrop, d.Root.GetChild(0));
        Assert.Same(d.Window, d.Root.GetChild(1));
        Assert.Equal("btnCloseTest", d.Close.Object.Name);
        Assert.Equal("Title", d.Title.text);
        var window = ((RectTransform)d.Window.Transform).CanvasRect;
        var body = ((RectTransform)d.Body.Transform).CanvasRect;
        Assert.True(body.X >= window.X && body.Y >= window.Y && body.X + body.Width <= window.X + window.Width
            && body.Y + body.Height <= window.Y + window.Height, "The body lies inside the window.");
        game.StepFrames(1);
        game.Tap("btnCloseTest");
        game.StepFrames(1);
        Assert.True(closed, "A tap on the close button calls the dialog's close action.");
    }

    private static float Normalise(float deg)
    {
        // C# keeps the sign in %, so the remainder lies between -360 and 360 and both sides need
        // folding: 350 becomes -10 and -350 becomes 10. Without this a slight tilt could read as
        // nearly a full turn.
        deg %= 360;
        return deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;
    }

    [Fact]
    public void The_icon_banner_comes_onto_the_screen_then_leaves_it_until_it_is_shown_again()
    {
        using var game = GameTestHost.Start();
        game.StepFrames(2);
        var banner = game.Find("UiNotification").RectTransform!;
        // On screen means some height within 0 to 1920 and a width above 2, so a banner shrunk to
        // nothing counts as hidden. Its sideways position is not looked at.
        bool OnScreen() => banner.CanvasRect.Width > 2 && banner.CanvasRect.Max.Y > 0 && banner.CanvasRect.Min.Y < 1920;

        game.Manager.ShowIconNotification(Sprites.Get(ArtNames.Coin), "Upgrade");
        game.StepSeconds(1f);
        Assert.True(OnScreen(), "A second after it is shown the banner is on screen.");

        // Four seconds after being shown the banner must be gone, though at one second it was
        // still up.
        game.StepSeconds(3f);
        Assert.False(OnScreen(), $"Once its showing is over the banner is out of sight, not back in place: {banner.CanvasRect}.");

        game.Manager.ShowIconNotification(Sprites.Get(ArtNames.Coin), "Autoharvest");
        game.StepSeconds(1f);
        Assert.True(OnScreen(), "Shown again, it comes back.");
    }
}
