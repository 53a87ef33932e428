using System.Diagnostics;
using System.Globalization;

namespace Tillora.Desktop.Hosting;

/// <summary>Adds up where frames spend their time (engine step, drawing, presenting) for one log line at exit.</summary>
public sealed class FrameTiming
{
    private long _frames, _step, _draw, _present;

    public void Add(long start, long stepped, long drawn, long presented)
    {
        _frames++;
        _step += stepped - start;
        _draw += drawn - stepped;
        _present += presented - drawn;
    }

    public string Describe()
    {
        if (_frames == 0)
            return "No frame was drawn.";
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"{_frames} frames; per frame on average: step {Ms(_step):0.00} ms, draw {Ms(_draw):0.00} ms, present {Ms(_present):0.00} ms (present includes waiting for the frame rate).");
    }
}
