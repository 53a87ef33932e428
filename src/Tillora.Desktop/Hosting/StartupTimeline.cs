using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// Where the time from the process's start to the first frame on the screen went: each step is marked as it
/// ends, and the first frame's log line lists them, so a slow start can be read off the log.
/// </summary>
internal sealed class StartupTimeline
{
    private readonly long _startTicks;
    private readonly List<(string Step, double EndMs)> _steps = [];

    public StartupTimeline()
    {
        // The process's start, on the stopwatch's clock.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        _startTicks = Stopwatch.GetTimestamp() - (long)(sinceStart.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;

    /// <summary>Marks the end of a step.</summary>
    public void Mark(string step) => _steps.Add((step, Now));

    /// <summary>Marks the end of a step at a stopwatch timestamp taken then.</summary>
    public void Mark(string step, long timestamp) =>
        _steps.Add((step, (timestamp - _startTicks) * 1000.0 / Stopwatch.Frequency));

    /// <summary>"First frame shown N ms after the process started (step a ms, step b ms, ...)."</summary>
    public string Describe()
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"First frame shown {Now:0} ms after the process started");
        double previous = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            var (step, end) = _steps[i];
            line.Append(i == 0 ? " (" : ", ").Append(step).Append(' ').Append((end - previous).ToString("0", CultureInfo.InvariantCulture)).Append(" ms");
            previous = end;
        }
        line.Append(_steps.Count > 0 ? ")." : ".");
        return line.ToString();
    }
}
