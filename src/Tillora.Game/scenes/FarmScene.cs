using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Farm;
using Tillora.Game.Presentation;

namespace Tillora.Game.Scenes;

/// <summary>
/// The farm's world (order 100): backdrop, the game manager and the touch router, the effect templates,
/// the planted-visual template of every plant, and one field per record of the field content.
/// </summary>
public sealed class FarmScene : IMainScenePart
{
    public int Order => 100;

    /// <summary>Field plot size in world units (the ground sprite is 300 x 220 pixels).</summary>
    public const float PlotWidth = 3.0f;
    public const float PlotHeight = 2.2f;

    /// <summary>Sorting orders: backdrop, field grounds, effects (plants sort by their height, 0 to 2000).</summary>
    public const int BackdropOrder = -1000;
    public const int GroundOrder = -100;
    public const int EffectOrder = 5000;

    public void Build(MainSceneContext ctx)
    {
        var world = ctx.World;
        var backdrop = new SceneObject("Backdrop", world);
        var bg = backdrop.Add<SpriteRenderer>();
        bg.Sprite = Sprites.Get(ArtNames.Farm);
        bg.Size = new Vector2(10.8f, 19.2f);
        bg.SortingOrder = BackdropOrder;

        var templates = new SceneObject("Templates", world);
        templates.SetActive(false);

        var managerObject = new SceneObject("ManagerGame", world);
        var manager = managerObject.Add<ManagerGame>();
        manager.plants = ctx.Content.Plants;
        manager.shop = ctx.Content.Shops;
        manager.obParentPool = new SceneObject("obParentPool", world);
        BuildEffects(manager, templates);
        manager.prePlants = BuildPlantTemplates(ctx.Content.Plants, templates);

        var touchObject = new SceneObject("ManagerTouch", world);
        touchObject.Add<ManagerTouch>();
        var trail = new SceneObject("trial", touchObject);
        var trailRenderer = trail.Add<SpriteRenderer>();
        trailRenderer.Sprite = Sprites.Get(ArtNames.FxTrail);
        trailRenderer.SortingOrder = EffectOrder;
        trailRenderer.Color = new Color(255, 255, 255, 170);
        trail.Transform.Position = new Vector3(100, 100, -1);

        var fieldsRoot = new SceneObject("Fields", world);
        var fields = ctx.Content.Fields.fields;
        var positions = FieldLayout.Positions(fields);
        for (var i = 0; i < fields.Length; i++)
            FieldBuilder.Build(fields[i], positions[i], fieldsRoot);
    }

    private static void BuildEffects(ManagerGame manager, SceneObject templates)
    {
        var harvest = new SceneObject("iconHarvest", templates);
        var burst = harvest.Add<ParticleSystem>();
        FarmParticles.Burst(burst, ArtNames.FxLeaf, 14, 0.7f, 2.5f, 0.35f);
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
        coinRenderer.SortingOrder = EffectOrder + 10;
        var fly = coin.Add<CoinFly>();
        fly.effectNo = arrive;
        manager.coinFly = coin;

        var sell = new SceneObject("FxSellAll", templates);
        var sellParticles = sell.Add<ParticleSystem>();
        FarmParticles.Burst(sellParticles, ArtNames.FxDot, 30, 2.5f, 2f, 0.3f);
        sell.Add<MoveParticle>();
        manager.FxSellAll = sell;
    }

    /// <summary>A planted visual per plant: six plants standing on the plot, each swaying on its own.</summary>
    private static SceneObject?[] BuildPlantTemplates(DataPlants plants, SceneObject templates)
    {
        var result = new SceneObject?[plants.plants.Length];
        for (var id = 0; id < plants.plants.Length; id++)
        {
            var visual = new SceneObject("Plants" + id, templates);
            for (var s = 0; s < PlantSpots.Length; s++)
            {
                var plant = new SceneObject("plant" + s, visual);
                plant.Transform.LocalPosition = PlantSpots[s];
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

    /// <summary>Foot points of the six plants of a plot, in world units from the plot's centre, back row first.</summary>
    public static readonly Vector3[] PlantSpots =
    [
        new(-0.72f, 0.28f, 0), new(0f, 0.32f, 0), new(0.72f, 0.28f, 0),
        new(-0.72f, -0.40f, 0), new(0f, -0.36f, 0), new(0.72f, -0.40f, 0),
    ];
}

/// <summary>Where the fields go when the content gives no positions: three columns filling the farm area.</summary>
public static class FieldLayout
{
    /// <summary>Centres of the columns, in world x.</summary>
    public static readonly float[] Columns = [-3.5f, 0f, 3.5f];

    /// <summary>World y of the first row and the distance between rows.</summary>
    public const float FirstRowY = 4.9f;
    public const float RowStep = 3.1f;

    public static Vector3[] Positions(FieldData[] fields)
    {
        var configured = false;
        for (var i = 0; i < fields.Length; i++)
            configured |= fields[i].x != 0 || fields[i].y != 0;
        var result = new Vector3[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            result[i] = configured
                ? new Vector3(fields[i].x, fields[i].y, 0)
                : new Vector3(Columns[i % Columns.Length], FirstRowY - (i / Columns.Length) * RowStep, 0);
        }

        return result;
    }
}
