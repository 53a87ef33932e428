using System.Globalization;
using System.Runtime.InteropServices;

namespace Tillora.Benchmarks;

/// <summary>The machine's load, printed beside every benchmark's figures so that runs can be compared.</summary>
internal static class MachineLoad
{
    [DllImport("libc", EntryPoint = "getloadavg")]
    private static extern int GetLoadAverage([Out] double[] averages, int count);

    /// <summary>The load averages over 1, 5 and 15 minutes ("4.37 13.91 23.20"), or "unknown".</summary>
    public static string Averages()
    {
        try
        {
            var averages = new double[3];
            if (GetLoadAverage(averages, averages.Length) != averages.Length)
                return "unknown";
            return string.Join(' ', averages.Select(a => a.ToString("0.00", CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }
}
