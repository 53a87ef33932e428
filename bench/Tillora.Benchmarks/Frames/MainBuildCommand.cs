using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Tillora.Benchmarks.Farm;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Content;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Frames;

/// <summary>
/// <c>main-build [--fields 12,1200] [--rounds N] [--after N]</c>: the game from its start scene in the headless
/// host, each frame's step timed, through the loading bar into the farm "Main" and on for a number of farm
/// frames. Each round runs twice, alternately: with the farm built in the frame it takes over (no build budget,
/// the way every load went before scenes were built ahead) and built ahead behind the bar (the engine's
/// default budget). Every round is a fresh host in this process, so the first round of each also pays for
/// compiling the code it runs first, as a fresh game does.
/// </summary>
public static class MainBuildCommand
{
    private const float Delta = 1f / 60f;
    private const double BudgetMs = 1000.0 / 60;

    public static int Run(string[] args)
    {
        int[] fieldCounts = [12, 1200];
        int rounds = 5, after = 300;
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
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: main-build [--fields 12,1200] [--rounds N] [--after N]");
                    return 2;
            }
        }
        Console.WriteLine(Inv($"Machine: {Environment.ProcessorCount} logical processors; load average {LoadAverage()}"));
        foreach (int fields in fieldCounts)
        {
            Console.WriteLine(Inv($"== {fields} fields =="));
            var atOnce = new List<Outcome>();
            var ahead = new List<Outcome>();
            for (int r = 0; r < rounds; r++)
            {
                atOnce.Add(RunOnce(fields, after, TimeSpan.Zero));
                Console.WriteLine("  built when it takes over: " + atOnce[^1]);
                ahead.Add(RunOnce(fields, after, EngineHost.DefaultSceneBuildBudget));
                Console.WriteLine("  built ahead behind the bar: " + ahead[^1]);
            }
            Summary("built when it takes over", atOnce);
            Summary("built ahead behind the bar", ahead);
        }
        Console.WriteLine(Inv($"Load average at the end: {LoadAverage()}"));
        return 0;
    }

    private static void Summary(string label, List<Outcome> runs)
    {
        var after = runs.Select(r => r.SlowestAfter).Order().ToList();
        var bar = runs.Select(r => r.SlowestBar).Order().ToList();
        Console.WriteLine(Inv($"  {label}: slowest frame from the switch on, median {after[after.Count / 2]:0.00} ms (range {after[0]:0.00}-{after[^1]:0.00}); slowest bar frame after its first, median {bar[bar.Count / 2]:0.00} ms (range {bar[0]:0.00}-{bar[^1]:0.00}); frames over {BudgetMs:0.0} ms from the switch on: {string.Join(", ", runs.Select(r => r.Over))}"));
    }

    private sealed record Outcome(int BarFrames, double SlowestBar, double SlowestAfter, int SlowestAt, double[] FirstFarmFrames, int Over)
    {
        public override string ToString() => Inv(
            $"bar {BarFrames} frames, slowest after its first {SlowestBar:0.00} ms; from the switch on slowest {SlowestAfter:0.00} ms (farm frame {SlowestAt}); farm frames 0, 1, 2: {FirstFarmFrames[0]:0.00}, {FirstFarmFrames[1]:0.00}, {FirstFarmFrames[2]:0.00} ms; {Over} over {BudgetMs:0.0} ms");
    }

    private static Outcome RunOnce(int fieldCount, int after, TimeSpan budget)
    {
        var content = BenchmarkFarm.Content(fieldCount);
        // The shipped content comes with its farm tables made; a benchmark farm makes them on first use.
        _ = content.Farm;
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        using var host = new HeadlessHost(null, clock) { SceneBuildBudget = budget };
        using (host.Enter())
        {
            BenchmarkFarm.Save(host.Prefs, content);
            GameScenes.Install(new GameServices(new BenchDevice(clock), new SystemRandomSource(7)), content);
        }
        var times = new List<double>();
        int switched = -1;
        while (switched < 0 || times.Count < switched + after)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Delta);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (switched < 0 && host.LoadedScenes[0].Name == MainScene.SceneName)
                switched = times.Count - 1;
            if (times.Count > 60 * 60)
                throw new InvalidOperationException("The farm never took over from the loading bar.");
        }
        double slowestBar = 0, slowestAfter = 0;
        int slowestAt = 0, over = 0;
        for (int i = 1; i < switched; i++)
            slowestBar = Math.Max(slowestBar, times[i]);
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
        return new Outcome(switched, slowestBar, slowestAfter, slowestAt, [times[switched], times[switched + 1], times[switched + 2]], over);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
