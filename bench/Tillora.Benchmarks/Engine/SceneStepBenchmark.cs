using System.Collections;
using BenchmarkDotNet.Attributes;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Benchmarks.Engine;

/// <summary>
/// One frame of a scene of N objects, each with a per-frame component and a running routine.
/// Steady-state frames should allocate nothing and cost time linear in N.
/// </summary>
[MemoryDiagnoser]
public class SceneStepBenchmark
{
    private HeadlessHost _host = null!;

    [Params(1_000, 10_000)]
    public int Objects { get; set; }

    private sealed class Worker : Component
    {
        private static readonly WaitSeconds Tick = Wait.Seconds(0.25f);
        private float _angle;

        protected override void OnStart() => StartRoutine(Loop());

        protected override void OnFrame()
        {
            _angle += 90 * Time.Delta;
            Transform.LocalRotationZ = _angle;
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Tick;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.RegisterScene("Bench", _ =>
        {
            var root = new SceneObject("World");
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject("o" + i, root);
                o.Add<Worker>();
            }
        });
        _host.LoadScene("Bench");
        _host.StepFrames(120); // start every component and routine, warm the lists
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Step one frame")]
    public void StepFrame() => _host.Step(HeadlessHost.FrameDelta);
}
