using BenchmarkDotNet.Running;
using Tillora.Benchmarks.Load;
using Tillora.Benchmarks.Rendering;

namespace Tillora.Benchmarks;

internal static class BenchProgram
{
    /// <summary>
    /// <c>load [options]</c> runs the back end's loopback load test, <c>faults ...</c> and <c>fuzz</c> its
    /// fault and fuzz suite; <c>render [options]</c> the renderer in a window (under Xvfb); <c>farm-size</c>
    /// prints the serialized size of a heavy farm and its unacknowledged journal; anything else goes to the
    /// BenchmarkDotNet switcher.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
            return await LoadTest.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] is "faults" or "fuzz")
            return await Faults.FaultCommands.RunAsync(args);
        if (args.Length > 0 && args[0] == "render")
            return RenderCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup")
            return StartupCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup-raw")
            return StartupCommand.RunRaw(args[1..]);
        if (args.Length > 0 && args[0] == "main-build")
            return Frames.MainBuildCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "earn-screens")
            return Earn.EarnScreensCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "farm-size")
            return Farm.FarmSizeCommand.Run();
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
