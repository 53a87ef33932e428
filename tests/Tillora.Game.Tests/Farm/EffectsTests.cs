using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

/// <summary>The farm's small effects: crops leaning in the wind, particles pulled to a target, a harvested coin flying to its counter.</summary>
public sealed class EffectsTests
{
    [Fact]
    public void Each_crop_leans_in_the_wind_at_a_speed_of_its_own_beside_the_sway_its_field_gives_it()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0");
            FarmFixture.Planted(p, "Odat1");
        });
        game.StepFrames(2);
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
        Assert.True(plants.Select(p => p.Get<Animator>()!.Speed).Distinct().Count() > plants.Count / 2, "The crops do not lean in step");
        var before = plants[0].Transform.LocalRotationZ;
        game.StepSeconds(0.9f);
        Assert.NotEqual(before, plants[0].Transform.LocalRotationZ);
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

        game.StepSeconds(0.5f);
        var buffer = new Particle[64];
        var before = Distance(particles, buffer, target);
        Assert.True(particles.ParticleCount > 0);
        game.StepFrames(6);
        Assert.True(Distance(particles, buffer, target) < before, "The particles move towards the target.");
        game.StepFrames(8);
        Assert.Equal(0, particles.ParticleCount);
    }

    private static float Distance(ParticleSystem ps, Particle[] buffer, SceneObject target)
    {
        var n = ps.GetParticles(buffer);
        var sum = 0f;
        for (var i = 0; i < n; i++)
            sum += Vector2.Distance(new Vector2(buffer[i].Position.X, buffer[i].Position.Y), new Vector2(3, -4));
        return n == 0 ? 0 : sum / n;
    }

    [Fact]
    public void A_harvested_coin_flies_to_the_counter_bumps_it_shows_its_arrival_effect_and_goes_back_to_the_pool()
    {
        using var game = GameTestHost.Start(store => store.SetInt("firstopen", 1));
        var manager = game.Manager;
        var coin = SCR_Pool.GetFreeObject(manager.coinFly!, manager.obParentPool, new Vector3(-3, 5, 0));
        var fly = coin.Get<CoinFly>()!;
        fly.Target = manager.targetCoin;
        game.StepFrames(1);
        fly.MoveToIcon();
        game.StepSeconds(0.3f);
        Assert.True(coin.ActiveSelf, "The coin is still on its way.");

        game.StepSeconds(0.3f);
        Assert.False(coin.ActiveSelf, "The coin hides on arrival.");
        Assert.Equal("iconCoinUi", manager.targetCoin!.Get<Animator>()!.CurrentState);
        var arrival = Assert.Single(SCR_Pool.GetObjectList(fly.effectNo!));
        Assert.Same(manager.obParentPool, arrival.Parent);
        var goal = ScreenSpace.WorldPositionOf(manager.targetCoin);
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Y), new Vector2(arrival.Transform.Position.X, arrival.Transform.Position.Y)) < 0.01f,
            "The arrival effect shows at the counter.");
    }
}
