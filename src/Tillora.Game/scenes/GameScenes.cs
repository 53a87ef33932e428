using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Content;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Ads;
using Tillora.Game.Features.Loading;
using Tillora.Game.Platform;

namespace Tillora.Game.Scenes;

/// <summary>The game's entry point into an engine context: art, content and the two scenes.</summary>
public static class GameScenes
{
    public const string StartSceneName = "Start";

    /// <summary>The parts of "Start", built in this order.</summary>
    public static readonly IReadOnlyList<ScenePart<StartSceneContext>> StartParts =
    [
        new("loading", ctx => LoadingBuilder.Build(ctx.Canvas)),
        new("earn", _ => EarnStartPart.Build(CycleSteps)),
        new("popups", _ => Features.Toast.ToastBuilder.BuildForEarning()),
        new("ads", ctx => AdsStartPart.Build(ctx.Canvas)),
    ];

    // "How it works" shows its steps one at a time with the tutorial's image switcher.
    private static void CycleSteps(HowItWorksParts parts)
    {
        var switcher = parts.Steps.Add<Features.Tutorial.ImageSwitcher>();
        switcher.panel = parts.Steps;
        switcher.images = parts.Images;
        parts.Next.OnClick.AddListener(switcher.ActivateNextImage);
    }

    /// <summary>
    /// Installs the game into the current engine context: registers the art, loads the content
    /// (or takes <paramref name="content"/>), registers the "Start" and "Main" scenes and loads "Start".
    /// </summary>
    public static void Install(GameServices services) => Install(services, null);

    /// <summary>As <see cref="Install(GameServices)"/>, with content given by the caller (tests, benchmarks).</summary>
    public static void Install(GameServices services, GameContent? content, bool loadStart = true)
    {
        GameServices.Current = services;
        ArtLibrary.RegisterAll();
        var loaded = content ?? GameContent.LoadEmbedded();
        GameContent.Current = loaded;
        Scene.Register(StartSceneName, scene => BuildStart(scene, services));
        Scene.RegisterInSteps(MainScene.SceneName, scene => MainScene.BuildInSteps(scene, loaded, services));
        if (loadStart)
            Scene.Load(StartSceneName);
    }

    private static void BuildStart(GameScene scene, GameServices services)
    {
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.Add<Canvas>();
        ((RectTransform)canvas.Transform).SetRect(0, 0, 1080, 1920);
        var ctx = new StartSceneContext(scene, canvas, services);
        foreach (var part in StartParts)
            part.Build(ctx);
    }
}
