/*
 * Measures the desktop renderer frame by frame, with both game and window on one thread. Run reads
 * the options, opens one window and plays each farm size through RunFarm, which takes a fresh game
 * through loading, the shop, the free-running loop, the optional call dump and the comparison with
 * raw raylib. That order matters, because each phase leaves the scenes and the sprite atlas in the
 * state the next one starts from. Frame does the timed work for the first three phases and adds to
 * static counters, which WindowLoop zeroes before it reports them. Times stay in Stopwatch ticks
 * until Ms converts them for printing.
 */
using Tillora.Game.Content;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tillora.Benchmarks.Frames;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Rendering;

/// <summary>
/// <c>render [--fields 12,1200] [--frames N] [--rounds N] [--calls DIR]</c>: the desktop renderer in a real window (run it under
/// Xvfb), with the frame rate unlocked, on the real game from the shipped content. For each farm size it plays the
/// loading bar into the farm as the game does and reports the slowest frame of our own work after the bar; runs
/// the whole window loop (step, draw, present) for the frame rate and the bytes a frame allocates; and draws one
/// frozen frame alternately with our renderer and with raylib alone replaying the very calls our renderer made,
/// each waited for on the GPU, and prints the ratio.
/// </summary>
public static class RenderCommand
{
    /// <summary>
    /// Game time per step, fixed whatever the frame really took, so that each run plays the same
    /// sequence of steps at any speed.
    /// </summary>
    private const float Delta = 1f / 60f;
    /// <summary>
    /// About 16.67 ms; a frame whose step and draw take longer is counted as over budget.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60;

    /// <summary>
    /// Returns 0 when all farms were measured, 1 when no window opened and 2 for an argument it
    /// does not know. A number that does not parse throws before the window is opened.
    /// </summary>
    public static int Run(string[] args)
    {
        int[] fieldCounts = [12, 1200];
        int frames = 600, rounds = 7;
        string? callsDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a value after the option, so a trailing "--fields" falls
                // through to the default case and ends with the usage text. The ++i consumes the
                // value, which the loop then does not read as an option.
                case "--fields" when i + 1 < args.Length:
                    fieldCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--rounds" when i + 1 < args.Length:
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--calls" when i + 1 < args.Length:
                    callsDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: render [--fields 12,1200] [--frames N] [--rounds N] [--calls DIR]");
                    return 2;
            }
        }

        if (!BenchGame.OpenWindow("Tillora render benchmark"))
            return 1;
        Console.WriteLine(Inv($"Machine: {Environment.ProcessorCount} logical processors; load average {MachineLoad.Averages()}; GL renderer {Rlgl.GetVersion()}"));
        try
        {
            // Each RunFarm disposes its game before it returns, also when it throws, so the
            // renderer and fonts are released while the window is still open.
            foreach (int fields in fieldCounts)
                RunFarm(fields, frames, rounds, callsDir);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void RunFarm(int fieldCount, int frames, int rounds, string? callsDir)
    {
        Console.WriteLine();
        Console.WriteLine(Inv($"== {fieldCount} fields =="));
        var content = BenchmarkFarm.Content(fieldCount);
        using var game = new BenchGame(draws: true);
        var (host, renderer) = (game.Host, game.Renderer!);
        game.Install(content);
        // Must come first: it measures the first frame of a newly installed game, and the later
        // phases need the farm scene it loads.
        LoadingIntoFarm(host, renderer);
        ShopOpening(host, renderer);
        WindowLoop(host, renderer, frames);
        if (callsDir != null)
            WriteCalls(host, renderer, Path.Combine(callsDir, Inv($"calls-{fieldCount}.txt")));
        // Each pair draws the frame twice and waits for the GPU both times, so only a quarter of
        // the frames are used: 600 gives 150 pairs a round.
        DrawAgainstRaw(host, renderer, frames / 4, rounds);
    }

    /// <summary>
    /// Written by every Frame call. _lastStep holds only the latest step, so it must be read before
    /// the next frame; the others are running sums that mean something only from the last reset in
    /// WindowLoop.
    /// </summary>
    private static long _lastStep, _stepAllocated, _drawAllocated, _stepTicks, _drawTicks, _presentTicks, _collectTicks;

    /// <summary>One frame as the window plays it; returns the ticks of our own work (step and draw).</summary>
    private static long Frame(EngineHost host, CanvasRenderer renderer)
    {
        // Counts this thread's allocations only; what other threads allocate is not in the
        // figures.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step(Delta);
        _lastStep = Stopwatch.GetTimestamp() - t0;
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        using (host.Enter())
            renderer.Draw();
        // Taken before Present, so the returned time leaves out the copy to the window and any
        // waiting there.
        long own = Stopwatch.GetTimestamp() - t0;
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        _stepAllocated += a1 - a0;
        _drawAllocated += a2 - a1;
        long t1 = Stopwatch.GetTimestamp();
        renderer.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _stepTicks += _lastStep;
        _drawTicks += own - _lastStep;
        // Collecting is a part of the draw just timed, so this sum is contained in _drawTicks and
        // must not be added to it.
        _collectTicks += renderer.Stats.CollectTicks;
        _presentTicks += Stopwatch.GetTimestamp() - t1;
        return own;
    }

    /// <summary>
    /// Plays frames until the main scene is loaded, then times 600 more. The first frame is printed
    /// on its own and kept out of the slowest loading frame, since the start of the game would hide
    /// the others.
    /// </summary>
    private static void LoadingIntoFarm(EngineHost host, CanvasRenderer renderer)
    {
        int loadingFrames = 0;
        long slowestLoading = 0;
        // The cap is 1800 frames, 30 seconds of game time, so a farm that does not load cannot
        // hang the benchmark. The scene is looked for before each frame, so the frame that loads
        // it still counts as loading.
        while (!MainLoaded(host) && loadingFrames < 60 * 30)
        {
            long own = Frame(host, renderer);
            if (loadingFrames > 0)
                slowestLoading = Math.Max(slowestLoading, own);
            else
                Console.WriteLine(Inv($"First frame (the game's start: scenes built, sprites queued for rasterising): {Ms(own):0.00} ms, of which step {Ms(_lastStep):0.00} ms; sprites it rasterised itself: {renderer.Atlas.SynchronousUploads}."));
            loadingFrames++;
        }
        // Both are read before the first farm frame: the upload counter keeps growing, and only
        // its difference from this value belongs to the farm.
        int waitingAtFarm = renderer.Atlas.Waiting;
        int syncBefore = renderer.Atlas.SynchronousUploads;
        long slowest = 0, sum = 0, slowestStep = 0;
        int over = 0, slowestAt = 0;
        const int After = 600;
        for (int i = 0; i < After; i++)
        {
            long own = Frame(host, renderer);
            if (own > slowest)
            {
                slowest = own;
                // _lastStep still belongs to this same frame, so the printed step is the slowest
                // frame's share and not the slowest step of all.
                slowestStep = _lastStep;
                slowestAt = i;
            }
            sum += own;
            if (Ms(own) > FrameBudgetMs)
                over++;
        }
        Console.WriteLine(Inv($"Loading bar: {loadingFrames} frames, slowest after the first {Ms(slowestLoading):0.00} ms; sprites not yet on the atlas when the farm appeared: {waitingAtFarm} of {renderer.Atlas.Count} ({renderer.Atlas.PageCount} pages)."));
        Console.WriteLine(Inv($"First {After} farm frames (own work: step + draw): mean {Ms(sum) / After:0.00} ms, slowest {Ms(slowest):0.00} ms (frame {slowestAt}, step {Ms(slowestStep):0.00} ms), {over} over {FrameBudgetMs:0.0} ms; sprites rasterised at first draw since: {renderer.Atlas.SynchronousUploads - syncBefore}."));
    }

    /// <summary>The shop opened for the first time (its cards, texts and pictures first shown), then closed.</summary>
    private static void ShopOpening(EngineHost host, CanvasRenderer renderer)
    {
        Button? open;
        using (host.Enter())
            open = Scene.Find("btnShop")?.Get<Button>();
        if (open == null)
        {
            Console.WriteLine("The farm has no shop button; the shop's first opening is not measured.");
            return;
        }
        // Read before the click, so that sprites rasterised from the click onwards are counted.
        // The click itself runs between frames and is in no frame's time.
        int syncBefore = renderer.Atlas.SynchronousUploads;
        using (host.Enter())
            open.Click();
        long slowest = 0, slowestStep = 0;
        int over = 0;
        for (int i = 0; i < 120; i++)
        {
            long own = Frame(host, renderer);
            if (own > slowest)
            {
                slowest = own;
                slowestStep = _lastStep;
            }
            if (Ms(own) > FrameBudgetMs)
                over++;
        }
        Console.WriteLine(Inv($"Shop opened for the first time: slowest of the next 120 frames {Ms(slowest):0.00} ms (step {Ms(slowestStep):0.00} ms), {over} over {FrameBudgetMs:0.0} ms; sprites rasterised at first draw: {renderer.Atlas.SynchronousUploads - syncBefore}."));
        using (host.Enter())
            Tillora.Game.Features.Shop.DialogShop.instance?.Close();
        // Half a second of game time for the shop to close, so that the window loop measures the
        // farm.
        for (int i = 0; i < 30; i++)
            Frame(host, renderer);
    }

    private static bool MainLoaded(EngineHost host)
    {
        foreach (var s in host.LoadedScenes)
        {
            if (s.Name == MainScene.SceneName)
                return true;
        }
        return false;
    }

    private static void WindowLoop(EngineHost host, CanvasRenderer renderer, int frames)
    {
        // Warm-up frames, left out of the figures by the resets that follow.
        for (int i = 0; i < 60; i++)
            Frame(host, renderer);
        // Holds the starting count here and the difference after the loop. The total also covers
        // presenting, so it can exceed the step and draw bytes together.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _stepAllocated = _drawAllocated = 0;
        _stepTicks = _drawTicks = _presentTicks = _collectTicks = 0;
        long start = Stopwatch.GetTimestamp();
        long own = 0;
        for (int i = 0; i < frames; i++)
            own += Frame(host, renderer);
        long elapsed = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var s = renderer.Stats;
        // The rate uses the whole elapsed time, presenting included: 600 frames in 2 seconds are
        // 300.0 fps. The own work beside it excludes presenting.
        Console.WriteLine(Inv($"Window loop, {frames} frames unlocked: {frames / (elapsed / (double)Stopwatch.Frequency):0.0} fps (own work {Ms(own) / frames:0.00} ms a frame); allocated {allocated / (double)frames:0.#} B a frame ({allocated} B in all: {_stepAllocated} B in the game's steps, {_drawAllocated} B drawing)."));
        Console.WriteLine(Inv($"  a frame on average: step {Ms(_stepTicks) / frames:0.000} ms, draw {Ms(_drawTicks) / frames:0.000} ms (of which collecting {Ms(_collectTicks) / frames:0.000} ms), present {Ms(_presentTicks) / frames:0.000} ms."));
        Console.WriteLine(Inv($"Last frame: {s.TextureSwitches} texture switches, {s.Quads} UI quads, {s.TextsFromCache} texts from the cache, {s.TextsDrawnDirectly} drawn glyph by glyph, {s.Culled} things outside the canvas skipped; collecting {Ms(s.CollectTicks):0.00} ms, world {Ms(s.WorldTicks):0.00} ms, UI {Ms(s.UiTicks):0.00} ms."));
    }

    /// <summary>
    /// Writes every raylib call of the next frame, one a line: the same lines from two builds of the renderer
    /// mean the same picture.
    /// </summary>
    private static void WriteCalls(EngineHost host, CanvasRenderer renderer, string path)
    {
        var recorded = new List<RecordedDraw>();
        host.Step(Delta);
        using (host.Enter())
        {
            renderer.Recording = recorded;
            renderer.Draw();
            // Recording is switched off again so that later frames are neither added to this list
            // nor slowed by it.
            renderer.Recording = null;
        }
        // The full path is taken first so that a relative one also yields a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllLines(path, recorded.Select(d => Inv($"{d.Kind} {d.Texture.Id} {d.Source.X} {d.Source.Y} {d.Source.Width} {d.Source.Height} {d.Dest.X} {d.Dest.Y} {d.Dest.Width} {d.Dest.Height} {d.Origin.X} {d.Origin.Y} {d.Rotation} {d.Tint.R} {d.Tint.G} {d.Tint.B} {d.Tint.A}")));
        Console.WriteLine(Inv($"The next frame's {recorded.Count} raylib calls are in {path}."));
    }

    /// <summary>
    /// Nothing steps the host in here, so both sides draw the same frozen frame throughout.
    /// </summary>
    private static void DrawAgainstRaw(EngineHost host, CanvasRenderer renderer, int frames, int rounds)
    {
        var recorded = new List<RecordedDraw>();
        using (host.Enter())
        {
            // An unrecorded draw first, so that work done only at a first draw, such as
            // rasterising a sprite, is over before the recorded one.
            renderer.Draw();
            renderer.Recording = recorded;
            renderer.Draw();
            renderer.Recording = null;
        }
        Tillora.Engine.Color bg;
        // The replay needs a background to begin its canvas with; without a main camera it takes
        // the renderer's default.
        using (host.Enter())
            bg = Camera.Main?.Background ?? CanvasRenderer.DefaultBackground;
        void Ours()
        {
            using (host.Enter())
                renderer.Draw();
        }
        void Raw()
        {
            renderer.BeginCanvas(bg);
            RecordedDraw.Replay(recorded);
            CanvasRenderer.EndCanvas();
        }
        // The two alternate frame by frame (in turns of who goes first), so a change of load hits both alike.
        var ratios = new List<double>();
        var cpuRatios = new List<double>();
        double oursTotal = 0, rawTotal = 0, oursCpu = 0, rawCpu = 0;
        // One untimed draw of each, then a wait, so that the first timed draw does not pay for
        // work still queued on the GPU.
        Ours();
        Raw();
        CanvasRenderer.WaitForGpu();
        for (int r = 0; r < rounds; r++)
        {
            long o = 0, w = 0, oc = 0, wc = 0;
            for (int i = 0; i < frames; i++)
            {
                if (i % 2 == 0)
                {
                    Timed(Ours, ref o, ref oc);
                    Timed(Raw, ref w, ref wc);
                }
                else
                {
                    Timed(Raw, ref w, ref wc);
                    Timed(Ours, ref o, ref oc);
                }
            }
            // Above 1 means our renderer is slower: 3 ms against 2 ms gives 1.50. Each round gives
            // one ratio of its sums, and the median keeps a single disturbed round from shifting
            // the result.
            ratios.Add(o / (double)w);
            cpuRatios.Add(oc / (double)wc);
            oursTotal += Ms(o) / frames;
            rawTotal += Ms(w) / frames;
            oursCpu += Ms(oc) / frames;
            rawCpu += Ms(wc) / frames;
        }
        int quads = recorded.Count(d => d.Kind == RecordedKind.Quad || d.Kind == RecordedKind.Rect);
        Console.WriteLine(Inv($"Frozen frame, {recorded.Count} raylib calls ({quads} quads), {rounds} rounds of {frames} frame pairs, ours and raw raylib alternating, each waited for on the GPU:"));
        // The ratios are formatted with the invariant culture here because string.Join makes a
        // finished string, which Inv can no longer influence.
        Console.WriteLine(Inv($"  mean ours {oursTotal / rounds:0.000} ms, raw raylib {rawTotal / rounds:0.000} ms; median ratio {Median(ratios):0.00} (rounds {string.Join(' ', ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(Inv($"  the calls only, without the GPU wait: {oursCpu / rounds:0.000} / {rawCpu / rounds:0.000} ms, median ratio {Median(cpuRatios):0.00}"));
    }

    /// <summary>
    /// Adds to both sums: total runs until the GPU has finished, cpu only until draw returns.
    /// Ending with the wait also leaves the GPU idle for the next call, so neither side pays for
    /// the other.
    /// </summary>
    private static void Timed(Action draw, ref long total, ref long cpu)
    {
        long t0 = Stopwatch.GetTimestamp();
        draw();
        long t1 = Stopwatch.GetTimestamp();
        CanvasRenderer.WaitForGpu();
        total += Stopwatch.GetTimestamp() - t0;
        cpu += t1 - t0;
    }

    /// <summary>
    /// Needs at least one value. Seven values give the fourth smallest; an even count gives the
    /// upper of the two middle ones, not their mean.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Takes Stopwatch ticks, whose length depends on the machine, not TimeSpan ticks. At a
    /// frequency of 10,000,000, 25,000 ticks are 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// The parameter type keeps an interpolated string unformatted until here, so numbers get a
    /// decimal point whatever the machine's culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
