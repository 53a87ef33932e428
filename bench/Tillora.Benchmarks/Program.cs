using BenchmarkDotNet.Running;
using Tillora.Benchmarks.Load;

namespace Tillora.Benchmarks;

internal static class BenchProgram
{
    /// <summary>
    /// <c>load [options]</c> runs the back end's loopback load test, <c>faults ...</c> and <c>fuzz</c> its
    /// fault and fuzz suite; anything else goes to the
    /// BenchmarkDotNet switcher.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
            return await LoadTest.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] is "faults" or "fuzz")
            return await Faults.FaultCommands.RunAsync(args);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
