using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tillora.Benchmarks.Rendering;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Login;
using Tillora.Game.Content;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Earn;

/// <summary>
/// <c>earn-screens [--rounds N]</c>: the first draw of each earning screen in a real window (run it under Xvfb).
/// Each round starts a fresh game from the shipped content, plays the loading bar into the farm, lets it settle,
/// then opens the earning overlay and each of its screens for the first time, and times the slowest of the 30
/// frames after each opening (a text first seen is drawn glyph by glyph, then cached the frame after): the step,
/// and the draw split into the work before the passes (atlas uploads, the text cache), collecting, and the UI
/// pass. It prints the median of the rounds.
/// </summary>
public static class EarnScreensCommand
{
    private const float Delta = 1f / 60f;

    /// <summary>The screens opened in turn, as the menu's buttons open them.</summary>
    private static readonly (string Name, Func<BackendGameParts, SceneObject?> Panel)[] Screens =
    [
        ("LeaderboardPanel", p => p.LeaderboardPanel),
        ("LuckyWheelPanel", p => p.LuckyWheelPanel),
        ("TournamentPanel", p => p.TournamentPanel),
        ("parentPanel", p => p.parentPanel),
        ("ReferPanel", p => p.ReferPanel),
        ("SharePanel", p => p.SharePanel),
    ];

    private static int SettleFrames = 600;
    private static Uri? _backend;
    private static bool _online;
    private static bool _finishBefore;

    public static int Run(string[] args)
    {
        int rounds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--online")
                _online = true;
            else if (args[i] == "--finish-before")
                _finishBefore = true;
            else if (args[i] == "--settle" && i + 1 < args.Length)
                SettleFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: earn-screens [--rounds N]");
                return 2;
            }
        }
        if (!BenchGame.OpenWindow("Tillora earning screens benchmark"))
            return 1;
        Tillora.Server.Hosting.EmbeddedServer? server = null;
        var dir = Path.Combine(Path.GetTempPath(), "tillora-earn-screens", Guid.NewGuid().ToString("N"));
        if (_online)
        {
            // A back end of its own on loopback: each round logs a new player in, so the screens show real answers.
            var options = new Tillora.Server.Hosting.EmbeddedServerOptions { DataDir = dir, LogSink = _ => { } };
            server = Tillora.Server.Hosting.EmbeddedServer.StartAsync(options).GetAwaiter().GetResult();
            _backend = server.BaseAddress;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors; load average {MachineLoad.Averages()}; {rounds} rounds, medians; {(_online ? "logged in to a back end on loopback" : "offline")}."));
        try
        {
            // Rounds alternate between a game that draws its earning screens once behind the loading screen
            // and one that does not (the setting off), so both are measured under the same load.
            var results = new Dictionary<(bool Warm, string Name), List<Opening>>();
            for (int r = 0; r < rounds; r++)
            {
                foreach (bool warm in (bool[])[false, true])
                {
                    foreach (var (name, opening) in OneRound(warm))
                    {
                        if (!results.TryGetValue((warm, name), out var list))
                            results[(warm, name)] = list = [];
                        list.Add(opening);
                    }
                }
            }
            foreach (bool warm in (bool[])[false, true])
            {
                Console.WriteLine();
                Console.WriteLine(warm ? "With the screens drawn once behind the loading screen (the game's default):" : $"Without ({ScreensWarmUpSetting}=false):");
                Console.WriteLine("| opened for the first time | slowest frame (step + draw) | its 30th frame | step | before the passes (atlas, text cache) | texts cached (30 frames) | collect | UI pass | texts drawn directly (30 frames) | sprites rasterised in the frame |");
                Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
                foreach (var ((w, name), list) in results)
                {
                    if (w != warm) continue;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Median(list, o => o.Step + o.Draw):0.00} ms | {Median(list, o => o.Settled):0.00} ms | {Median(list, o => o.Step):0.00} ms | {Median(list, o => o.Cache):0.00} ms | {list[0].Texts} | {Median(list, o => o.Collect):0.00} ms | {Median(list, o => o.Ui):0.00} ms | {list[0].Direct} | {list[0].Rasterised} |"));
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    private readonly record struct Opening(double Step, double Draw, double Cache, int Texts, double Collect, double Ui, int Direct, int Rasterised, double Settled = 0);

    /// <summary>The game setting that turns the warm-up of the earning screens off.</summary>
    private const string ScreensWarmUpSetting = "Earn:WarmScreens";

    private static List<(string, Opening)> OneRound(bool warm)
    {
        var content = BenchmarkFarm.Content(12);
        var settings = new GameSettings();
        settings.Set(BackendGameController.UrlSetting, _backend?.ToString() ?? "");
        settings.Set(ScreensWarmUpSetting, warm ? "true" : "false");
        using var game = new BenchGame(draws: true);
        var (host, renderer) = (game.Host, game.Renderer!);
        game.Install(content, settings);
        var openings = new List<(string, Opening)>();
        for (int i = 0; i < 60 * 30 && !MainLoaded(host); i++)
            Frame(host, renderer);
        for (int i = 0; i < SettleFrames; i++)
            Frame(host, renderer);
        openings.Add(("nothing (a settled farm frame)", Open(host, renderer, () => { })));
        openings.Add(("the earning overlay", Open(host, renderer, () => EarnOverlay.instance?.Open())));
        foreach (var (name, panel) in Screens)
        {
            openings.Add((name, Open(host, renderer, () =>
            {
                var parts = BackendGameController.Instance!.parts;
                // One screen at a time, as the menu's buttons show them.
                foreach (var (_, other) in Screens)
                    other(parts)?.SetActive(false);
                (panel(parts) ?? throw new InvalidOperationException($"The earning screens have no {name}.")).SetActive(true);
            })));
        }
        return openings;
    }

    /// <summary>Opens a screen, then plays 30 frames: the slowest of them, with its parts (a text first seen is cached the frame after).</summary>
    private static Opening Open(EngineHost host, CanvasRenderer renderer, Action open)
    {
        int rasterised = renderer.Atlas.SynchronousUploads;
        using (host.Enter())
            open();
        Opening slowest = default;
        int cached = 0, direct = 0;
        double settled = 0;
        for (int i = 0; i < 30; i++)
        {
            if (_finishBefore)
                CanvasRenderer.WaitForGpu();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Delta);
            long t1 = Stopwatch.GetTimestamp();
            using (host.Enter())
                renderer.Draw();
            long t2 = Stopwatch.GetTimestamp();
            renderer.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var s = renderer.Stats;
            cached += s.CachedTextsDrawn;
            direct += s.TextsDrawnDirectly;
            double draw = Ms(t2 - t1);
            double passes = Ms(s.CollectTicks + s.WorldTicks + s.UiTicks);
            var frame = new Opening(Ms(t1 - t0), draw, Math.Max(0, draw - passes), 0, Ms(s.CollectTicks), Ms(s.UiTicks), 0, 0);
            if (frame.Step + frame.Draw > slowest.Step + slowest.Draw)
                slowest = frame;
            settled = frame.Step + frame.Draw;
        }
        return slowest with { Settled = settled, Texts = cached, Direct = direct, Rasterised = renderer.Atlas.SynchronousUploads - rasterised };
    }

    private static void Frame(EngineHost host, CanvasRenderer renderer)
    {
        host.Step(Delta);
        using (host.Enter())
            renderer.Draw();
        renderer.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static bool MainLoaded(EngineHost host) => host.LoadedScenes.Any(s => s.Name == MainScene.SceneName);

    private static double Median(List<Opening> list, Func<Opening, double> of)
    {
        var values = list.Select(of).Order().ToArray();
        return values[values.Length / 2];
    }

    private static double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
}
