/*
 * Checks small visual components by stepping frames and reading the scene: the typewriter, the
 * swaying crops, the image switcher, pulled particles, message panels and the flying coin. Several
 * tests build their own objects under the Overlay, set the component's fields and only then step a
 * frame, so that it starts with its configuration in place. The crop and coin tests use objects
 * the game makes itself. Where timing matters, a check halfway comes before the one at the end.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Features.Toast;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features;

public sealed class EffectsTests
{
    [Fact]
    public void With_frames_longer_than_the_delay_the_typewriter_adds_exactly_one_character_a_frame()
    {
        using var game = GameTestHost.Start();
        var o = SceneObject.CreateUi("typed", game.Find("Overlay"));
        var text = o.Add<Text>();
        // The full text is set before the first frame, and the typewriter then reveals it from the
        // start.
        text.text = "Hello";
        var typewriter = o.Add<TextAnimation>();
        typewriter.textComponent = text;
        typewriter.delayBetweenCharacters = 0.001f;

        var seen = new List<string>();
        // Six frames for five letters: the extra one shows that the finished text stays as it is.
        for (var i = 0; i < 6; i++)
        {
            game.StepFrames(1);
            seen.Add(text.text);
        }

        Assert.Equal(["H", "He", "Hel", "Hell", "Hello", "Hello"], seen);
    }

    [Fact]
    public void Each_crop_leans_in_the_wind_at_a_speed_of_its_own_beside_the_sway_its_field_gives_it()
    {
        using var game = Tillora.Game.Tests.Farm.FarmFixture.Start(p =>
        {
            Tillora.Game.Tests.Farm.FarmFixture.Veteran(p);
            Tillora.Game.Tests.Farm.FarmFixture.Planted(p, "Odat0");
            Tillora.Game.Tests.Farm.FarmFixture.Planted(p, "Odat1");
        });
        game.StepFrames(2);
        // The crops are the children of each field's second child. Each crop has its own Animator
        // for the wind, and its first child has another for the sway.
        var plants = new[] { "Odat0", "Odat1" }.SelectMany(f => Enumerable.Range(0, game.Find(f).GetChild(1).ChildCount).Select(i => game.Find(f).GetChild(1).GetChild(i))).ToList();
        Assert.True(plants.Count >= 6);
        foreach (var plant in plants)
        {
            Assert.NotNull(plant.Get<RandomSpeedAnim>());
            var wind = plant.Get<Animator>()!;
            Assert.Equal(Tillora.Game.Art.ArtAnimations.Wind, wind.CurrentState);
            Assert.InRange(wind.Speed, 0.9f, 1.2f);
            Assert.InRange(plant.GetChild(0).Get<Animator>()!.Speed, 0.8f, 1.2f);
        }
        // Speeds are random, so a few equal ones are tolerated: of 6 crops at least 4 must differ.
        Assert.True(plants.Select(p => p.Get<Animator>()!.Speed).Distinct().Count() > plants.Count / 2, "The crops do not lean in step");
        var before = plants[0].Transform.LocalRotationZ;
        game.StepSeconds(0.9f);
        Assert.NotEqual(before, plants[0].Transform.LocalRotationZ);
    }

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
        for (var press = 0; press < 3; press++)
        {
            switcher.ActivateNextImage();
            // Checked after every press, because FindIndex alone would not notice a second active
            // image.
            Assert.Single(images, i => i.ActiveSelf);
            shown.Add(Array.FindIndex(images, i => i.ActiveSelf));
        }

        // The third press wraps from the last image to the first. The hand stays hidden through it
        // all and appears only on Close, which hides the panel.
        Assert.Equal([0, 1, 2, 0], shown);
        Assert.False(switcher.hand.ActiveSelf);
        switcher.Close();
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
        // Set before the first frame, which is when the switcher applies its starting image.
        switcher.currentIndex = 1;
        game.StepFrames(1);
        Assert.Equal([false, true, false], images.Select(i => i.ActiveSelf));
    }

    [Fact]
    public void Pulled_particles_close_in_on_the_target_over_ten_frames_and_are_then_cleared()
    {
        using var game = GameTestHost.Start();
        var target = new SceneObject("truckTarget");
        target.Transform.Position = new Vector3(3, -4, 0);
        var fx = new SceneObject("fxPull");
        var particles = fx.Add<ParticleSystem>();
        particles.Emit(20);
        var pull = fx.Add<MoveParticle>();
        pull.target = target;

        // Half a second passes before the first measurement, and particles must still be alive
        // then for the comparison to mean anything.
        game.StepSeconds(0.5f);
        var buffer = new Particle[64];
        var before = Distance(particles, buffer, target);
        Assert.True(particles.ParticleCount > 0);
        // Six frames fall inside the ten-frame pull and the eight after them go past its end, so
        // the first check sees movement and the second sees the particles gone.
        game.StepFrames(6);
        Assert.True(Distance(particles, buffer, target) < before, "The particles move towards the target.");
        game.StepFrames(8);
        Assert.Equal(0, particles.ParticleCount);
    }

    private static float Distance(ParticleSystem ps, Particle[] buffer, SceneObject target)
    {
        // GetParticles fills the buffer and returns how many entries count; the rest of the 64 are
        // ignored. The result is the average distance in the plane, or 0 with no particles, which
        // avoids dividing by zero.
        var n = ps.GetParticles(buffer);
        var sum = 0f;
        for (var i = 0; i < n; i++)
            sum += Vector2.Distance(new Vector2(buffer[i].Position.X, buffer[i].Position.Y), new Vector2(3, -4));
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// A null panel means that neither may show. The message is logged for all three types.
    /// </summary>
    [Theory]
    [InlineData(0, "toastUI")]
    [InlineData(1, "PopUpUI")]
    [InlineData(2, null)]
    public void A_message_shows_on_the_panel_of_its_type(int type, string? panel)
    {
        using var game = GameTestHost.Start();
        Toast.Instance.ShowAndroidToastMessage("Withdraw Success", type);
        game.StepFrames(1);
        Assert.Contains(game.LogLines, l => l.Contains("Withdraw Success: " + type));
        Assert.Equal(panel == "toastUI", game.Host.IsActive("toastUI"));
        Assert.Equal(panel == "PopUpUI", game.Host.IsActive("PopUpUI"));
        if (panel == "PopUpUI")
        {
            Assert.Equal("Withdraw Success", game.TextOf("PopUpUI/Window/txtMessage"));
            game.Tap("btnOk");
            Assert.False(game.Host.IsActive("PopUpUI"), "The popup closes with its OK button.");
        }
    }
}

public sealed class CoinFlyTests
{
    [Fact]
    public void A_harvested_coin_flies_to_the_counter_bumps_it_shows_its_arrival_effect_and_goes_back_to_the_pool()
    {
        using var game = GameTestHost.Start(store => store.SetInt("firstopen", 1));
        var manager = game.Manager;
        // The coin is taken from the pool as the game's own are, then given its target before its
        // first frame and its flight.
        var coin = SCR_Pool.GetFreeObject(manager.coinFly!, manager.obParentPool, new Vector3(-3, 5, 0));
        var fly = coin.Get<CoinFly>()!;
        fly.Target = manager.targetCoin;
        game.StepFrames(1);
        fly.MoveToIcon();
        // Two steps of 0.3 s bracket the arrival: the coin is still flying after the first and
        // hidden after the second.
        game.StepSeconds(0.3f);
        Assert.True(coin.ActiveSelf, "The coin is still on its way.");

        game.StepSeconds(0.3f);
        Assert.False(coin.ActiveSelf, "The coin hides on arrival.");
        Assert.Equal("iconCoinUi", manager.targetCoin!.Get<Animator>()!.CurrentState);
        // The arrival effect has a pool of its own, looked up by its template. Exactly one effect
        // must have been taken from it.
        var arrival = Assert.Single(SCR_Pool.GetObjectList(fly.effectNo!));
        Assert.Same(manager.obParentPool, arrival.Parent);
        // The counter belongs to the canvas and the effect to the world, so the counter's position
        // is converted before the two are compared.
        var goal = ScreenSpace.WorldPositionOf(manager.targetCoin);
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Y), new Vector2(arrival.Transform.Position.X, arrival.Transform.Position.Y)) < 0.01f,
            "The arrival effect shows at the counter.");
    }
}
