using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Raylib_cs;
using Tillora.Benchmarks.Farm;
using Tillora.Desktop.Audio;
using Tillora.Desktop.Rendering;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Content;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Rendering;

/// <summary>
/// The game as the window benchmarks play it: an engine host on a fixed clock with its save in memory and no
/// sound, and, when it draws, the desktop's fonts, text measuring and renderer. <see cref="Install"/> writes a
/// farm of the content into the save and installs the game's scenes, so its start scene loads on the next step.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    private readonly FontAtlas? _fonts;

    public BenchGame(bool draws, TimeSpan? sceneBuildBudget = null)
    {
        Host = new EngineHost(Prefs, new SilentAudio(), Clock);
        if (sceneBuildBudget is { } budget)
            Host.SceneBuildBudget = budget;
        if (!draws)
            return;
        FontAtlas fonts;
        using (Host.Enter())
            fonts = _fonts = FontAtlas.Create(null, _ => { }, Path.GetTempPath());
        Host.Context.TextMeasurer = (text, size, style) =>
        {
            var (w, h) = GlyphLayout.Measure(text, false, size, fonts.Advance, GlyphLayout.DefaultLineSpacing, style == FontStyle.Bold);
            return new Vector2(w, h);
        };
        Renderer = new CanvasRenderer(fonts);
    }

    public FakeTimeProvider Clock { get; } = new(Start);

    public MemoryPreferenceStore Prefs { get; } = new();

    public EngineHost Host { get; }

    /// <summary>The desktop renderer, when the game draws.</summary>
    public CanvasRenderer? Renderer { get; }

    public void Install(GameContent content, GameSettings? settings = null)
    {
        using (Host.Enter())
        {
            BenchmarkFarm.Save(Prefs, content);
            GameScenes.Install(new GameServices(new BenchDevice(Clock), new SystemRandomSource(7), settings), content);
        }
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        _fonts?.Dispose();
        Host.Dispose();
    }

    /// <summary>Opens the benchmark's window (540 x 960, frame rate unlocked); false, said on the error stream, when there is no display.</summary>
    public static bool OpenWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened: run it under xvfb-run -a.");
            return false;
        }
        Raylib.SetTargetFPS(0);
        return true;
    }
}
