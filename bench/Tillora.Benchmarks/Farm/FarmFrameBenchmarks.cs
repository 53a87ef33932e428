using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Content;
using Tillora.Game.Farm;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;

namespace Tillora.Benchmarks.Farm;

/// <summary>
/// One frame of the farm scene with every field planted and its growth cycle running, for the game's
/// twelve fields and for a farm of 1,200; and one harvest of a banked field after warm-up.
/// </summary>
[MemoryDiagnoser]
public class FarmFrameBenchmarks
{
    private HeadlessHost host = null!;
    private IDisposable entered = null!;
    private SCRField harvested = null!;

    /// <summary>The harvested field grows in one frame, so each harvest finds the bank of a finished cycle.</summary>
    public const string HarvestedField = "Odat0";

    [Params(12, 1200)]
    public int Fields { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        entered = host.Enter();
        var content = FarmBenchContent.Build(Fields);
        var prefs = host.Prefs;
        prefs.SetInt(ManagerGame.KeyFirstOpen, 1);
        foreach (var field in content.Fields.fields)
        {
            prefs.SetInt(field.name, 1);
            prefs.SetInt(PlayerPrefSave.PrefixIdPlants + field.name, 0);
        }

        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        GameScenes.Install(new GameServices(new BenchDevice(clock), new SystemRandomSource(7)), content, loadStart: false);
        Scene.Load(MainScene.SceneName);
        host.StepFrames(240);
        harvested = Scene.Find(HarvestedField)!.Get<SCRField>()!;
        for (var i = 0; i < 64; i++)
            Harvest();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        entered.Dispose();
        host.Dispose();
    }

    /// <summary>One steady-state frame: growth bars filling on every field.</summary>
    [Benchmark]
    public void Frame() => host.StepFrames(1);

    /// <summary>
    /// A tap harvest of a banked field (coins and header text, bank text, effects from the pool, the next
    /// cycle), then the frame in which that field's next short cycle banks again.
    /// </summary>
    [Benchmark]
    public void Harvest()
    {
        harvested.ClickField();
        host.StepFrames(1);
    }
}

/// <summary>Farm content for the benchmarks: the given number of fields on the standard grid, one plant.</summary>
public static class FarmBenchContent
{
    public static GameContent Build(int fieldCount)
    {
        var plants = new DataPlants
        {
            plants =
            [
                new Plants
                {
                    nameVNI = "Lua", nameENG = "Rice", material = "#E8C65A", icon = "plant/rice/icon",
                    card = "plant/rice/card", prePlant = "plant/rice/plant", checkOpened = true,
                    manhCard = ["plant/rice/piece0", "plant/rice/piece1", "plant/rice/piece2", "plant/rice/piece3"],
                },
            ],
        };
        var fields = new FieldData[fieldCount];
        for (var i = 0; i < fieldCount; i++)
        {
            fields[i] = new FieldData
            {
                name = "Odat" + i, idField = i, priceUnlock = 100 * i, quantityCoinGoc = 10,
                timeGoc = "Odat" + i == FarmFrameBenchmarks.HarvestedField ? 0.01f : 3600,
                coinOriginalGoc = 100, arrayId = [0], deltaX = 1.5f, deltaY = 1.1f,
            };
        }

        return new GameContent(plants, new DataFields { fields = [.. fields] }, new DataShops());
    }
}

internal sealed class BenchDevice(TimeProvider clock) : IDeviceServices
{
    public string SystemLanguage => "English";
    public string DeviceUniqueId => "bench";
    public TimeProvider Clock => clock;
    public bool IsReachable => true;
    public string Clipboard { get; set; } = "";
    public void OpenUrl(string url) { }
    public void Quit() { }
}
