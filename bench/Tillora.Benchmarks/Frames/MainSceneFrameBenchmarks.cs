using Tillora.Game.Content;
using Microsoft.Extensions.Time.Testing;
using BenchmarkDotNet.Attributes;
using Tillora.Benchmarks.Farm;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Frames;

/// <summary>
/// One headless frame of the real "Main" scene built from the shipped content (header, dialogs, tutorial,
/// effects and every field), after the loading bar, with every field open and growing: the shipped farm, and
/// the same farm grown to 1,200 fields. The window's own cost (drawing) is measured by the <c>render</c> command.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(12, 1200)]
    public int Fields { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var content = BenchmarkFarm.Content(Fields);
        using (_host.Enter())
        {
            BenchmarkFarm.Save(_host.Prefs, content);
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
            GameScenes.Install(new GameServices(new BenchDevice(clock), new SystemRandomSource(7)), content, loadStart: false);
            Scene.Load(MainScene.SceneName);
        }
        _host.StepFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Main scene frame")]
    public void Frame() => _host.StepFrames(1);
}
