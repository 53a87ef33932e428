using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tillora.Benchmarks.Rendering;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Content;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Frames;

/// <summary>
/// <c>main-build [--fields 12,1200] [--rounds N] [--after N] [--only at-once|ahead] [--window]</c>: the game from its
/// start scene, each frame's own work timed (the engine step and, with <c>--window</c>, the desktop renderer's draw
/// in a real window, run under Xvfb), through the loading bar into the farm "Main" and on for a number of farm
/// frames. Each round runs twice, alternately: with the farm built in the frame it takes over (no build budget,
/// the way every load went before scenes were built ahead) and built ahead behind the bar (the engine's default
/// budget). Every round is a fresh host in this process, so only the first round of a process pays for compiling
/// the code it runs first, as a fresh game does; <c>--only</c> with <c>--rounds 1</c> gives one cold round a process.
/// </summary>
public static class MainBuildCommand
{
    private const float Delta = 1f / 60f;
    private const double BudgetMs = 1000.0 / 60;
    private const string Usage = "Usage: main-build [--fields 12,1200] [--rounds N] [--after N] [--only at-once|ahead] [--window]";

    public static int Run(string[] args)
    {
        int[] fieldCounts = [12, 1200];
        int rounds = 5, after = 300;
        bool window = false, atOnce = true, ahead = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--fields" when i + 1 < args.Length:
                    fieldCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--rounds" when i + 1 < args.Length:
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--after" when i + 1 < args.Length:
                    after = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "at-once" or "ahead":
                    atOnce = args[++i] == "at-once";
                    ahead = !atOnce;
                    break;
                case "--window":
                    window = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\". {Usage}");
                    return 2;
            }
        }
        if (window && !BenchGame.OpenWindow("Tillora main-build benchmark"))
            return 1;
        Console.WriteLine(Inv($"Machine: {Environment.ProcessorCount} logical processors; load average {MachineLoad.Averages()}{(window ? "; in a window, GL " + Rlgl.GetVersion() : "; headless")}"));
        try
        {
            foreach (int fields in fieldCounts)
            {
                Console.WriteLine(Inv($"== {fields} fields =="));
                var builtAtOnce = new List<Outcome>();
                var builtAhead = new List<Outcome>();
                for (int r = 0; r < rounds; r++)
                {
                    if (atOnce)
                    {
                        builtAtOnce.Add(RunOnce(fields, after, TimeSpan.Zero, window));
                        Console.WriteLine("  built when it takes over: " + builtAtOnce[^1]);
                    }
                    if (ahead)
                    {
                        builtAhead.Add(RunOnce(fields, after, EngineHost.DefaultSceneBuildBudget, window));
                        Console.WriteLine("  built ahead behind the bar: " + builtAhead[^1]);
                    }
                }
                Summary("built when it takes over", builtAtOnce);
                Summary("built ahead behind the bar", builtAhead);
            }
        }
        finally
        {
            if (window)
                Raylib.CloseWindow();
        }
        Console.WriteLine(Inv($"Load average at the end: {MachineLoad.Averages()}"));
        return 0;
    }

    private static void Summary(string label, List<Outcome> runs)
    {
        if (runs.Count == 0)
            return;
        var after = runs.Select(r => r.SlowestAfter).Order().ToList();
        var bar = runs.Select(r => r.SlowestBar).Order().ToList();
        Console.WriteLine(Inv($"  {label}: slowest frame from the switch on, median {after[after.Count / 2]:0.00} ms (range {after[0]:0.00}-{after[^1]:0.00}); slowest bar frame after its first, median {bar[bar.Count / 2]:0.00} ms (range {bar[0]:0.00}-{bar[^1]:0.00}); frames over {BudgetMs:0.0} ms from the switch on: {string.Join(", ", runs.Select(r => r.Over))}"));
    }

    private sealed record Outcome(int BarFrames, double SlowestBar, int SlowestBarAt, double[] BarEnd, double SlowestAfter, int SlowestAt, double[] FirstFarmFrames, int Over)
    {
        public override string ToString() => Inv(
            $"bar {BarFrames} frames, slowest after its first {SlowestBar:0.00} ms ({SlowestBarAt} before the switch; the 30 before the switch: {string.Join(" ", BarEnd.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))}); from the switch on slowest {SlowestAfter:0.00} ms (farm frame {SlowestAt}); farm frames 0, 1, 2: {FirstFarmFrames[0]:0.00}, {FirstFarmFrames[1]:0.00}, {FirstFarmFrames[2]:0.00} ms; {Over} over {BudgetMs:0.0} ms");
    }

    private static Outcome RunOnce(int fieldCount, int after, TimeSpan budget, bool window)
    {
        var content = BenchmarkFarm.Content(fieldCount);
        // The shipped content comes with its farm tables made; a benchmark farm makes them on first use.
        _ = content.Farm;
        using var game = new BenchGame(draws: window, budget);
        game.Install(content);
        return Frames(game.Host, game.Renderer, after);
    }

    private static Outcome Frames(EngineHost host, CanvasRenderer? renderer, int after)
    {
        var times = new List<double>();
        int switched = -1;
        while (switched < 0 || times.Count < switched + after)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Delta);
            if (renderer != null)
            {
                using (host.Enter())
                    renderer.Draw();
            }
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            renderer?.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (switched < 0 && host.LoadedScenes[0].Name == MainScene.SceneName)
                switched = times.Count - 1;
            if (times.Count > 60 * 60)
                throw new InvalidOperationException("The farm never took over from the loading bar.");
        }
        double slowestBar = 0, slowestAfter = 0;
        int slowestAt = 0, over = 0, slowestBarAt = 0;
        for (int i = 1; i < switched; i++)
        {
            if (times[i] <= slowestBar)
                continue;
            slowestBar = times[i];
            slowestBarAt = switched - i;
        }
        for (int i = switched; i < times.Count; i++)
        {
            if (times[i] > slowestAfter)
            {
                slowestAfter = times[i];
                slowestAt = i - switched;
            }
            if (times[i] > BudgetMs)
                over++;
        }
        var barEnd = times.GetRange(Math.Max(1, switched - 30), Math.Min(30, switched - 1)).ToArray();
        return new Outcome(switched, slowestBar, slowestBarAt, barEnd, slowestAfter, slowestAt, [times[switched], times[switched + 1], times[switched + 2]], over);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
