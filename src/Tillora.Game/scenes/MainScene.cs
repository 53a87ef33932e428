using System.Collections;
using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Core;
using Tillora.Game.Earn;
using Tillora.Game.Farm;
using Tillora.Game.Features.Away;
using Tillora.Game.Features.Boxes;
using Tillora.Game.Features.Gift;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Picker;
using Tillora.Game.Features.SellConfirm;
using Tillora.Game.Features.Settings;
using Tillora.Game.Features.Shop;
using Tillora.Game.Features.Toast;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Features.Video;
using Tillora.Game.Platform;

namespace Tillora.Game.Scenes;

/// <summary>
/// Builds the farm scene "Main": the world root with its camera, the canvas with its three layers,
/// then its <see cref="Parts"/> in order.
/// The camera's view is the canvas as <see cref="ScreenSpace"/> maps it.
/// </summary>
public static class MainScene
{
    public const string SceneName = "Main";

    /// <summary>Sort order of the scene's main canvas: above the small canvases laid over the fields.</summary>
    public const int CanvasSortOrder = 10;

    /// <summary>The dialogs the header's buttons open, looked up when a button is pressed.</summary>
    private static readonly HeaderActions HeaderButtons = new(
        Video: () => SCR_RewardVideo.ins?.Open(),
        Gift: () => Scene.FindObjectOfType<SCR_DailyGift>(true)?.OpenDialog(),
        Shop: () => DialogShop.instance?.Open(DialogShop.KindCoin),
        Box: () => Scene.FindObjectOfType<RandomCard>(true)?.Open(),
        Cards: () => Scene.FindObjectOfType<DialogCard>(true)?.OpenDialog());

    /// <summary>
    /// The parts of "Main", built in this order. Later parts draw above earlier ones on the same layer;
    /// the header, the shop and the box dialog find objects that the parts before them built.
    /// </summary>
    public static readonly IReadOnlyList<ScenePart<MainSceneContext>> Parts =
    [
        ScenePart<MainSceneContext>.InSteps("farm", ctx => FarmBuilder.BuildInSteps(ctx.World, ctx.Content.Plants, ctx.Content.Shops, ctx.Content.Fields, ctx.Content.Farm)),
        new("header", ctx => HeaderBuilder.Build(ctx.World, ctx.Hud, ctx.Dialogs, ctx.Overlay, HeaderButtons)),
        new("earn", ctx => EarnFarmPart.Build(ctx.Hud)),
        new("notifications", ctx => NotificationBuilder.Build(ctx.Overlay)),
        new("settings", ctx => SettingsBuilder.Build(ctx.Dialogs, ctx.Hud)),
        new("shop", ctx => ShopBuilder.Build(ctx.Dialogs, ctx.World)),
        new("box", ctx => BoxBuilder.Build(ctx.Dialogs, ctx.Hud)),
        new("picker", ctx => PickerBuilder.Build(ctx.Dialogs)),
        // The gift and the parts after it are built when the farm takes over, never ahead of it: they read
        // what the running game holds. The gift's texts come from the farm's tables, the ones its session
        // runs, so that building them does not open the farm from the save once more.
        new("gift", ctx => GiftBuilder.Build(ctx.Dialogs, ctx.Hud.FindChild("btnGift"), ctx.Content.Farm)) { BuiltWhenActivated = true },
        new("video", ctx => VideoBuilder.Build(ctx.Dialogs)),
        new("tutorial", ctx => TutorialBuilder.Build(ctx.Overlay, ctx.Hud)),
        new("toasts", ctx => ToastBuilder.Build(ctx.Overlay)),
        new("sell confirmation", ctx => SellConfirmBuilder.Build(ctx.Dialogs)),
        new("away summary", ctx => AwayBuilder.Build(ctx.Dialogs)),
    ];

    /// <summary>Builds the scene at once.</summary>
    public static void Build(GameScene scene, GameContent content, GameServices services)
    {
        foreach (var _ in BuildInSteps(scene, content, services))
        {
        }
    }

    /// <summary>
    /// Builds the scene in steps, one a part or less (the farm's fields are built one a step), so that the
    /// loading bar can build it ahead, a few steps a frame, while it fills.
    /// </summary>
    public static IEnumerable BuildInSteps(GameScene scene, GameContent content, GameServices services)
    {
        EventDispatcher.CreateForScene();
        var world = new SceneObject("World");
        var cameraObject = new SceneObject("Main Camera", world);
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.Add<Camera>();
        camera.OrthographicSize = ScreenSpace.CameraHalfHeight;
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);

        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.Add<Canvas>().SortOrder = CanvasSortOrder;
        ((RectTransform)canvas.Transform).SetRect(0, 0, 1080, 1920);
        var hud = Layer("Hud", canvas);
        var dialogs = Layer("Dialogs", canvas);
        var overlay = Layer("Overlay", canvas);

        var ctx = new MainSceneContext(scene, world, camera, canvas, hud, dialogs, overlay, content, services);
        yield return null;
        var ahead = true;
        foreach (var part in Parts)
        {
            if (ahead && part.BuiltWhenActivated)
            {
                ahead = false;
                yield return Scene.UntilActivation;
            }

            foreach (var step in part.Steps(ctx))
                yield return step;
        }
    }

    private static SceneObject Layer(string name, SceneObject canvas)
    {
        var layer = SceneObject.CreateUi(name, canvas);
        ((RectTransform)layer.Transform).Stretch();
        return layer;
    }
}
