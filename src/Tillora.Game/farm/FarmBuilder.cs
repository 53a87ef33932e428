/*
 * Creates the scene objects the farm starts with, in a fixed order: backdrop, hidden templates,
 * game manager, touch object, then the fields. The work sits in an iterator, so a caller can
 * spread it over several steps, while Build runs the same iterator through in one call. The effect
 * and plant templates are handed to the manager through its fields, and they are complete before
 * the first field is built. Content records and positions are matched by array index throughout.
 */
using System.Collections;
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm's world: backdrop, the game manager and the touch router, the effect templates,
/// the planted-visual template of every plant, and one field per record of the field content.
/// </summary>
public static class FarmBuilder
{
    public static void Build(SceneObject world, DataPlants plants, DataShops shops, DataFields fieldData, Tillora.Farm.FarmContent? farm = null)
    {
        // An iterator runs no code until it is enumerated, so this empty loop is what does the
        // building; calling BuildInSteps without looping over it would create nothing.
        foreach (var _ in BuildInSteps(world, plants, shops, fieldData, farm))
        {
        }
    }

    /// <summary>The same build in steps: the farm's own objects first, then one field a step.</summary>
    public static IEnumerable BuildInSteps(SceneObject world, DataPlants plants, DataShops shops, DataFields fieldData, Tillora.Farm.FarmContent? farm = null)
    {
        var backdrop = new SceneObject("Backdrop", world);
        var bg = backdrop.Add<SpriteRenderer>();
        bg.Sprite = Sprites.Get(ArtNames.Farm);
        // At 100 canvas pixels per world unit this covers 1080 by 1920 pixels.
        bg.Size = new Vector2(10.8f, 19.2f);
        bg.SortingOrder = FarmLayout.BackdropOrder;

        var templates = new SceneObject("Templates", world);
        templates.SetActive(false);

        var managerObject = new SceneObject("ManagerGame", world);
        var manager = managerObject.Add<ManagerGame>();
        manager.plants = plants;
        manager.shop = shops;
        manager.farmContent = farm;
        // CoinFly reads this object in OnStart as the parent for its arrival effects.
        manager.obParentPool = new SceneObject("obParentPool", world);
        BuildEffects(manager, templates);
        manager.prePlants = BuildPlantTemplates(plants, templates);

        var touchObject = new SceneObject("ManagerTouch", world);
        var touch = touchObject.Add<ManagerTouch>();
        var trail = new SceneObject("trial", touchObject);
        var trailRenderer = trail.Add<SpriteRenderer>();
        trailRenderer.Sprite = Sprites.Get(ArtNames.FxTrail);
        trailRenderer.SortingOrder = FarmLayout.EffectOrder;
        trailRenderer.Color = new Color(255, 255, 255, 170);
        // Parks the trail far outside the backdrop, which is only 10.8 by 19.2 units.
        trail.Transform.Position = new Vector3(100, 100, -1);
        touch.trial = trail;

        var fieldsRoot = new SceneObject("Fields", world);
        var fields = fieldData.fields;
        // Positions are worked out for the whole array at once, because one non-zero coordinate in
        // any record switches every field to its configured position. With all coordinates zero,
        // field 4 lands in column 1, row 1, at (0, 1.8).
        var positions = FieldLayout.Positions(fields);
        yield return null;
        for (var i = 0; i < fields.Length; i++)
        {
            FieldBuilder.Build(fields[i], positions[i], fieldsRoot);
            yield return null;
        }
    }

    private static void BuildEffects(ManagerGame manager, SceneObject templates)
    {
        var harvest = new SceneObject("iconHarvest", templates);
        var burst = harvest.Add<ParticleSystem>();
        FarmParticles.Burst(burst, ArtNames.FxLeaf, 14, 0.7f, 2.5f, 0.35f);
        // Here and for the two bursts below, timeOff exceeds the longest particle life passed to
        // Burst: 1 over 0.7, 0.8 over 0.5 and 0.6 over 0.4.
        harvest.Add<OffPool>().timeOff = 1f;
        manager.iconHarvest = harvest;

        var spark = new SceneObject("spark", templates);
        var sparks = spark.Add<ParticleSystem>();
        FarmParticles.Burst(sparks, ArtNames.FxSparkle, 8, 0.5f, 1.8f, 0.3f);
        spark.Add<OffPool>().timeOff = 0.8f;
        manager.spark = spark;

        var arrive = new SceneObject("coinArrive", templates);
        var arriveSparks = arrive.Add<ParticleSystem>();
        FarmParticles.Burst(arriveSparks, ArtNames.FxStar, 6, 0.4f, 1.2f, 0.25f);
        arrive.Add<OffPool>().timeOff = 0.6f;

        var coin = new SceneObject("coinFly", templates);
        var coinRenderer = coin.Add<SpriteRenderer>();
        coinRenderer.Sprite = Sprites.Get(ArtNames.Coin);
        coinRenderer.Size = new Vector2(0.7f, 0.7f);
        // 5010, so the coin draws over the particle effects at 5000.
        coinRenderer.SortingOrder = FarmLayout.EffectOrder + 10;
        var fly = coin.Add<CoinFly>();
        // The manager gets no reference to the arrival effect; the coin template carries it.
        // Target stays unset here and must be given through AimCoin before FlyCoin, or the coin
        // hides itself without flying.
        fly.effectNo = arrive;
        manager.coinFly = coin;

        var sell = new SceneObject("FxSellAll", templates);
        var sellParticles = sell.Add<ParticleSystem>();
        FarmParticles.Burst(sellParticles, ArtNames.FxDot, 30, 2.5f, 2f, 0.3f);
        // The target is left unset here; PullParticlesTo supplies it on the effect it is given.
        sell.Add<MoveParticle>();
        manager.FxSellAll = sell;
    }

    /// <summary>A planted visual per plant: six plants standing on the plot, each swaying and leaning in the wind on its own.</summary>
    private static SceneObject?[] BuildPlantTemplates(DataPlants plants, SceneObject templates)
    {
        // Indexed by plant id, like the catalogue, so the order of the records must be kept.
        var result = new SceneObject?[plants.plants.Length];
        for (var id = 0; id < plants.plants.Length; id++)
        {
            var visual = new SceneObject("Plants" + id, templates);
            for (var s = 0; s < FarmLayout.PlantSpots.Length; s++)
            {
                var plant = new SceneObject("plant" + s, visual);
                plant.Transform.LocalPosition = FarmLayout.PlantSpots[s];
                // The wind leans the whole plant at a speed of its own; the picture's sway runs at the speed the field gives it.
                ArtAnimations.AddWind(plant.Add<Animator>());
                plant.Add<RandomSpeedAnim>();
                // The picture is a child with its own Animator, which keeps the sway's speed
                // separate from the wind's on the parent.
                var picture = new SceneObject("picture", plant);
                var renderer = picture.Add<SpriteRenderer>();
                renderer.Sprite = Sprites.Get(plants.plants[id].prePlant);
                var animator = picture.Add<Animator>();
                ArtAnimations.AddSway(animator);
            }

            result[id] = visual;
        }

        return result;
    }
}
