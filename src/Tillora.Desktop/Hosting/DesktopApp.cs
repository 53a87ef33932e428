using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tillora.Desktop.Audio;
using Tillora.Desktop.Cli;
using Tillora.Desktop.Demo;
using Tillora.Desktop.Diagnostics;
using Tillora.Desktop.Gallery;
using Tillora.Desktop.Logging;
using Tillora.Desktop.Platform;
using Tillora.Desktop.Rendering;
using Tillora.Engine.Scripting;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Engine.Web;
using Tillora.Game.Content;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;
using EKey = Tillora.Engine.Key;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// The desktop game: a resizable raylib window showing the 1080 x 1920 canvas letterboxed, the engine
/// stepped once a frame with the mouse and keyboard as input, an optional input script, the embedded
/// back end, and the exit hooks (screenshot, dump).
/// </summary>
public sealed class DesktopApp(
    DesktopOptions options,
    DesktopSettings settings,
    string dataDir,
    string installId,
    string language,
    IReadOnlyList<ScriptCommand>? script,
    string? scriptDir)
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const float FixedDelta = 1f / 60f;
    public const string PrefsFileName = "prefs.json";

    private GameContent? _benchContent;
    private bool _firstFrameShown;
    private bool _heapTrimmed;
    private readonly StartupTimeline _startup = new();

    private static readonly (KeyboardKey Raylib, EKey Engine)[] KeyMap =
    [
        (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter), (KeyboardKey.Backspace, EKey.Backspace),
        (KeyboardKey.Delete, EKey.Delete), (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.Left, EKey.Left),
        (KeyboardKey.Right, EKey.Right), (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down),
        (KeyboardKey.Home, EKey.Home), (KeyboardKey.End, EKey.End), (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Space, EKey.Space),
    ];

    private readonly List<string> _pendingScreenshots = [];
    private readonly FrameTiming _timing = new();
    private readonly StringBuilder _typed = new();
    private volatile bool _quitRequested;
    private volatile string? _quitSignal;

    /// <summary>This start's hold on the data dir; links from later starts of the game arrive through it.</summary>
    public SingleInstance? Instance { get; init; }

    public int Run()
    {
        _startup.Mark("process, options and settings");
        // The font needs no window to be found and rasterised: workers do it while the window opens.
        var fontLoad = FontAtlas.Begin(settings.App.FontPath, Path.GetTempPath());
        using var logFile = new RollingLogFile(dataDir);
        HttpMessageHandler? trust = null;
        if (settings.App.Backend.CaFile is { Length: > 0 } caFile)
        {
            try
            {
                trust = WebTrust.CreateHandler(caFile);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                logFile.WriteLine("ERROR", e.Message);
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // The back end starts while the window opens.
        var backend = BackendLauncher.Start(options, settings, dataDir, logFile);

        // The save is opened before the engine's log exists: what it reports (a corrupt file set aside, a save
        // that failed) is held until then and goes through the engine's log like every other line.
        var prefsLog = new HeldSink();
        // A benchmark farm plays on a save of its own in memory: the player's save is not touched.
        PreferenceStore prefs;
        if (options.BenchFields is { } fields)
        {
            prefs = new MemoryPreferenceStore();
            _benchContent = BenchmarkFarm.Content(fields);
            BenchmarkFarm.Save(prefs, _benchContent);
        }
        else
        {
            prefs = new FilePreferenceStore(Path.Combine(dataDir, PrefsFileName), prefsLog);
        }
        _startup.Mark("log, save and back end start");

        var host = new EngineHost(prefs, new SilentAudio(), TimeProvider.System);
        if (trust != null)
            host.HttpHandler = trust;
        host.Log.AddSink(logFile);
        host.Log.AddSink(new ConsoleLogSink());
        prefsLog.Release(host.Log);
        // The art's recipes and the game's content need no window: they are made while the window opens and
        // the fonts and the renderer are set up, and the first scene is built as soon as those are there.
        var windowOpen = new TaskCompletionSource();
        var gameReady = Task.Run(() =>
        {
            using (host.Enter())
            {
                // The first line of the log also readies the log's sinks (the console's streams), off the window's thread.
                Log.Info($"Tillora starting: data dir {dataDir}, language {language}, settings from {(settings.Sources.Count == 0 ? "defaults" : string.Join(", ", settings.Sources))}.");
                Tillora.Game.Art.ArtLibrary.RegisterAll();
                var content = options.Gallery || options.Demo ? null : _benchContent ?? GameContent.LoadEmbedded();
                // The largest pictures are begun once the window is open: rasterising them beside its opening slows it.
                windowOpen.Task.Wait();
                SpriteAtlas.HeadStart();
                return content;
            }
        });
        _startup.Mark("engine");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        string? displayProblem;
        using (var display = DisplayProbe.Open())
        {
            displayProblem = display.Problem;
            if (displayProblem == null)
                Raylib.InitWindow(WindowWidth, WindowHeight, "Tillora");
        }
        if (displayProblem != null || !Raylib.IsWindowReady())
        {
            // Every later raylib call would crash without a window: stop here with a clear message.
            string message = $"The window could not be opened: {displayProblem ?? "raylib could not create it"} "
                + "(run the game in a desktop session, or under xvfb-run).";
            logFile.WriteLine("ERROR", message);
            Console.Error.WriteLine(message);
            windowOpen.TrySetResult();
            backend.Dispose();
            return 1;
        }
        // A terminal's Ctrl+C, a closed terminal or a session that ends asks the game to quit like the
        // window's close button does: the frame in progress finishes, then the save is written.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnQuitSignal);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
        Raylib.SetTargetFPS(options.Fps);
        _startup.Mark("window");
        windowOpen.TrySetResult();

        RaylibAudio? audio;
        FontAtlas fonts;
        using (host.Enter())
        {
            audio = RaylibAudio.TryOpen(Log.Info);
            if (audio != null)
                host.Audio = audio;
            _startup.Mark("audio");
            fonts = fontLoad.Finish(Log.Info);
            _startup.Mark("fonts");
        }
        var device = new DesktopDeviceServices(language, installId, TimeProvider.System, () => _quitRequested = true) { WindowReady = true };
        var (links, redirects) = OpenLinks(host);

        int exitCode = 0;
        host.Context.TextMeasurer = (text, size, style) =>
        {
            var (w, h) = GlyphLayout.Measure(text, false, size, fonts.Advance, GlyphLayout.DefaultLineSpacing, style == FontStyle.Bold);
            return new Vector2(w, h);
        };
        var renderer = new CanvasRenderer(fonts);
        _startup.Mark("links and renderer");
        ScriptPlayer? player = null;
        try
        {
            using (host.Enter())
            {
                Log.Info(backend.Describe());
                _startup.Mark("back end ready");
                Install(device, backend, links, redirects, gameReady.GetAwaiter().GetResult());
                host.Quitting += Tillora.Game.Earn.EarnLayer.OnQuitting;
                _startup.Mark("game installed");
            }
            if (script != null)
            {
                string baseDir = scriptDir ?? Environment.CurrentDirectory;
                player = new ScriptPlayer(script, new EngineScriptTarget(host,
                    path => _pendingScreenshots.Add(Path.GetFullPath(Path.Combine(baseDir, path))), () => _quitRequested = true));
            }
            exitCode = Loop(host, renderer, audio, player);
        }
        catch (Exception e)
        {
            using (host.Enter())
                Log.Exception(e, "The game stopped");
            Console.Error.WriteLine($"The game stopped: {e.Message}");
            exitCode = 1;
        }
        finally
        {
            Finish(host, renderer, prefs);
            device.WindowReady = false;
            renderer.Dispose();
            fonts.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            redirects.Dispose();
            backend.Dispose();
        }
        return exitCode;
    }

    /// <summary>The launch link, links from later starts, and the browser's return from a login, all delivered on the main thread.</summary>
    private (DeepLinkHub Links, LoopbackRedirectReceiver Redirects) OpenLinks(EngineHost host)
    {
        using var _ = host.Enter();
        var queue = MainThread.Queue;
        var links = new DeepLinkHub(queue, options.Links.Count > 0 ? options.Links[0] : null);
        if (links.LaunchUrl != null)
            Log.Info($"Started with the deep link {DeepLink.ForLog(links.LaunchUrl)}");
        for (int i = 1; i < options.Links.Count; i++)
            links.Activate(options.Links[i]);
        // A link from the browser brings the game back to the front, where the player continues.
        Instance?.Attach(link =>
        {
            links.Activate(link);
            queue.Post(Raylib.SetWindowFocused);
        });
        return (links, new LoopbackRedirectReceiver(queue.Post));
    }

    private void Install(DesktopDeviceServices device, BackendLauncher backend, DeepLinkHub links, LoopbackRedirectReceiver redirects,
        GameContent? content)
    {
        if (options.Gallery)
        {
            Tillora.Game.Art.ArtLibrary.RegisterAll();
            GalleryScene.Register(options.GalleryPage);
            Scene.Load(GalleryScene.Name);
            return;
        }
        if (options.Demo)
        {
            DemoScene.Register();
            Scene.Load(DemoScene.Name);
            return;
        }
        var gameSettings = new GameSettings(settings.All);
        backend.Describe(gameSettings);
        GameScenes.Install(new GameServices(device, new SystemRandomSource(), gameSettings)
        {
            DeepLinks = links,
            LoginRedirects = redirects,
            Packages = NoPackages.Instance,
        }, content);
    }

    /// <summary>The game's own icon for the window's title bar and the task bar, drawn like every other sprite.</summary>
    private static void SetWindowIcon()
    {
        if (!Sprites.Has(Tillora.Game.Art.ArtNames.AppIcon))
            return;
        var sprite = Sprites.Get(Tillora.Game.Art.ArtNames.AppIcon);
        var image = SpriteAtlas.ToImage(SpriteRasterizer.Rasterize(sprite), sprite.Width, sprite.Height);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitSignal = context.Signal.ToString();
        _quitRequested = true;
    }

    private int Loop(EngineHost host, CanvasRenderer renderer, RaylibAudio? audio, ScriptPlayer? player)
    {
        bool focused = true, minimised = false;
        double stepped = 0;
        while (!_quitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                using (host.Enter())
                    Log.Info("The window was closed.");
                break;
            }
            float delta = options.FixedStep ? FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0, 0.25f);
            var fit = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (player == null)
            {
                ReadInput(host.Input, fit);
                bool f = Raylib.IsWindowFocused();
                if (f != focused)
                {
                    focused = f;
                    host.FocusChanged(f);
                }
                bool m = Raylib.IsWindowMinimized();
                if (m != minimised)
                {
                    minimised = m;
                    host.Pause(m);
                }
            }
            else
            {
                player.BeforeFrame(delta);
                if (player.Error != null)
                {
                    Console.Error.WriteLine(player.Error);
                    using (host.Enter())
                        Log.Error(player.Error);
                    return 1;
                }
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Step(delta);
            stepped += delta;
            audio?.Update();
            long t1 = Stopwatch.GetTimestamp();
            using (host.Enter())
                renderer.Draw();
            long t2 = Stopwatch.GetTimestamp();
            renderer.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _timing.Add(t0, t1, t2, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
            if (!_firstFrameShown)
            {
                _firstFrameShown = true;
                _startup.Mark("first step", t1);
                _startup.Mark("first draw", t2);
                _startup.Mark("present");
                using (host.Enter())
                {
                    Log.Info(_startup.Describe());
                    // The title bar's icon is drawn like a sprite: it need not hold back the first frame.
                    SetWindowIcon();
                }
            }
            if (!_heapTrimmed && renderer.Atlas.Waiting == 0)
            {
                // Every sprite is on the atlas (the renderer has just given back the managed rasters): the
                // native buffers freed while the fonts and the atlas were built go back to the system too.
                _heapTrimmed = true;
                NativeHeap.Trim();
            }
            if (_pendingScreenshots.Count > 0)
            {
                using (host.Enter())
                {
                    foreach (string path in _pendingScreenshots)
                        SaveScreenshot(renderer, path);
                }
                _pendingScreenshots.Clear();
            }
            if (options.ExitAfterSeconds is { } limit && stepped >= limit - 1e-6)
                break;
        }
        if (_quitSignal != null)
        {
            using (host.Enter())
                Log.Info($"Asked to quit ({_quitSignal}): saving and closing.");
        }
        return 0;
    }

    private void ReadInput(InputState input, Letterbox fit)
    {
        input.SetPointer(fit.WindowToCanvas(Raylib.GetMousePosition()));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerDown();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerUp();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.Wheel(wheel);
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
            input.AddText(_typed.ToString());
        foreach (var (rl, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rl) || Raylib.IsKeyPressedRepeat(rl))
                input.PressKey(key);
        }
    }

    // A screenshot that cannot be written is reported and never stops the game (nor its save at exit).
    private static void SaveScreenshot(CanvasRenderer renderer, string path)
    {
        bool ok;
        string? why = null;
        try
        {
            ok = renderer.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            ok = false;
            why = e.Message;
        }
        if (ok)
            Log.Info($"Screenshot written: {path}");
        else
            Log.Error($"The screenshot could not be written to {path}{(why == null ? "" : ": " + why)}.");
    }

    private void Finish(EngineHost host, CanvasRenderer renderer, PreferenceStore prefs)
    {
        using (host.Enter())
            Log.Info(_timing.Describe());
        if (options.ScreenshotPath != null)
        {
            using (host.Enter())
                SaveScreenshot(renderer, Path.GetFullPath(options.ScreenshotPath));
        }
        try
        {
            host.Quit();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Quitting");
        }
        if (options.DumpPath != null)
        {
            using (host.Enter())
            {
                try
                {
                    DumpWriter.WriteFile(Path.GetFullPath(options.DumpPath), prefs, host.LogRing.Lines());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"The dump could not be written to {options.DumpPath}: {e.Message}");
                }
            }
        }
    }

    /// <summary>Keeps lines until <see cref="Release"/>, then passes them and every later one to the logger.</summary>
    private sealed class HeldSink : ILogSink
    {
        private readonly List<(LogLevel Level, string Message)> _held = [];
        private Logger? _target;

        public void Write(LogLevel level, string message)
        {
            lock (_held)
            {
                if (_target == null)
                {
                    _held.Add((level, message));
                    return;
                }
            }
            _target.Write(level, message);
        }

        public void Release(Logger logger)
        {
            lock (_held)
            {
                _target = logger;
                foreach (var (level, message) in _held)
                    logger.Write(level, message);
                _held.Clear();
            }
        }
    }
}
