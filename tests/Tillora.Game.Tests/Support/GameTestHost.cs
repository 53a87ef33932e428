using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Content;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Game.Tests.Support;

/// <summary>A device for tests: a chosen language and install id, a settable clock, a recorded browser and quit.</summary>
public sealed class FakeDevice : IDeviceServices
{
    public FakeDevice(TimeProvider clock) => Clock = clock;

    public string SystemLanguage { get; set; } = "English";

    public string DeviceUniqueId { get; set; } = "test-device-0001";

    public TimeProvider Clock { get; }

    public bool IsReachable { get; set; } = true;

    public List<string> OpenedUrls { get; } = new();

    public string Clipboard { get; set; } = "";

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}

/// <summary>Options of a game started in the headless host.</summary>
public sealed class GameTestOptions
{
    /// <summary>"English", "Vietnamese", …</summary>
    public string Language { get; set; } = "English";

    /// <summary>The local time the device's clock starts at.</summary>
    public DateTime Now { get; set; } = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);

    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; set; } = 1234;

    /// <summary>Values written into the preference store before the game starts.</summary>
    public Action<PreferenceStore>? Prefill { get; set; }

    /// <summary>Content to use instead of the embedded files.</summary>
    public GameContent? Content { get; set; }

    /// <summary>Start at the loading scene "Start" instead of going straight to the farm "Main".</summary>
    public bool FromStartScene { get; set; }

    /// <summary>Frames stepped after the first scene was loaded (every component has started after 2).</summary>
    public int WarmupFrames { get; set; } = 2;

    /// <summary>An existing store to reuse (a restart of the same save); a fresh memory store when null.</summary>
    public PreferenceStore? Store { get; set; }
}

/// <summary>
/// The real game scenes in the engine's headless host: fake device, manual clock, seeded random source and
/// a memory preference store. The engine context stays entered on the test's thread while the game lives,
/// so tests may read and write the game's statics (the store, the singletons) directly: they are this host's own.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private readonly IDisposable _entered;

    private GameTestHost(GameTestOptions options)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Options = options;
        Clock = new FakeTimeProvider(new DateTimeOffset(DateTime.SpecifyKind(options.Now, DateTimeKind.Unspecified), TimeSpan.Zero));
        Device = new FakeDevice(Clock) { SystemLanguage = options.Language };
        Random = new SystemRandomSource(options.Seed);
        Services = new GameServices(Device, Random);
        Host = new HeadlessHost(options.Store, Clock) { ClockFollowsFrames = true };
        _entered = Host.Enter();
        options.Prefill?.Invoke(Host.Prefs);
        GameScenes.Install(Services, options.Content, loadStart: false);
        Scene.Load(options.FromStartScene ? GameScenes.StartSceneName : MainScene.SceneName);
        Host.StepFrames(options.WarmupFrames);
    }

    public GameTestOptions Options { get; }

    public HeadlessHost Host { get; }

    public FakeTimeProvider Clock { get; }

    public FakeDevice Device { get; }

    public SystemRandomSource Random { get; }

    public GameServices Services { get; }

    /// <summary>The game's preference store.</summary>
    public PreferenceStore Prefs => Host.Prefs;

    public ManagerGame Manager => ManagerGame.ins ?? throw new InvalidOperationException("The farm scene has no game manager.");

    /// <summary>Starts the game on a fresh (or pre-filled) save, on the farm scene unless asked otherwise.</summary>
    public static GameTestHost Start(GameTestOptions? options = null) => new(options ?? new GameTestOptions());

    /// <summary>Starts the game with the store pre-filled by <paramref name="prefill"/>.</summary>
    public static GameTestHost Start(Action<PreferenceStore> prefill) => new(new GameTestOptions { Prefill = prefill });

    /// <summary>Stops this game and starts it again on the same save, with the clock moved on by <paramref name="away"/>.</summary>
    public GameTestHost Restart(TimeSpan away = default)
    {
        var store = Host.Prefs;
        var now = Clock.GetLocalNow().DateTime + away;
        Dispose();
        return new GameTestHost(new GameTestOptions
        {
            Language = Options.Language,
            Now = now,
            Seed = Options.Seed,
            Content = Options.Content,
            Store = store,
            WarmupFrames = Options.WarmupFrames,
        });
    }

    public void StepFrames(int frames) => Host.StepFrames(frames);

    /// <summary>Steps 1/60 s frames covering <paramref name="seconds"/> of game time; the device clock follows the frames.</summary>
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// An object by name, by path from a scene root, or by a path whose first segment is any object's name
    /// ("Odat0/overlay/txtCoinHarvest"); throws a clear message when absent.
    /// </summary>
    public SceneObject Find(string nameOrPath) => TryFind(nameOrPath)
        ?? throw new InvalidOperationException($"No scene object \"{nameOrPath}\" in the loaded scenes.");

    public SceneObject? TryFind(string nameOrPath)
    {
        var direct = Host.TryFind(nameOrPath);
        if (direct != null || !nameOrPath.Contains('/'))
            return direct;
        var slash = nameOrPath.IndexOf('/');
        var first = Host.TryFind(nameOrPath[..slash]);
        return first?.FindPath(nameOrPath[(slash + 1)..]);
    }

    public string TextOf(string nameOrPath)
    {
        var o = Find(nameOrPath);
        var text = o.Get<Text>() ?? o.GetInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"\"{o.Path}\" has no Text.");
        return text.text;
    }

    public bool IsActive(string nameOrPath) => TryFind(nameOrPath)?.ActiveInHierarchy ?? false;

    /// <summary>Presses the centre of a UI object's rectangle or a world object's position for a frame, then releases.</summary>
    public void Tap(string nameOrPath) => Host.Tap(Host.PointOf(Find(nameOrPath)));

    public void Tap(Vector2 canvas) => Host.Tap(canvas);

    public void TapWorld(Vector3 world) => Host.TapWorld(world);

    public void Press(Vector2 canvas) => Host.Press(canvas);

    public void Move(Vector2 canvas) => Host.Move(canvas);

    public void Release() => Host.Release();

    /// <summary>The canvas point over a world point, for this game's camera.</summary>
    public static Vector2 CanvasOf(Vector3 world) => ScreenSpace.FixedWorldToCanvas(world);

    /// <summary>The field component of the field object named <paramref name="name"/>.</summary>
    public SCRField Field(string name) =>
        Find(name).Get<SCRField>() ?? throw new InvalidOperationException($"\"{name}\" has no field component.");

    /// <summary>Every log line the game has written so far.</summary>
    public IReadOnlyList<string> LogLines => Host.LogRing.Lines();

    public void Dispose()
    {
        _entered.Dispose();
        Host.Dispose();
    }
}
