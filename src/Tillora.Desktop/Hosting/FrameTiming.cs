using System.Diagnostics;
using System.Globalization;

namespace Tillora.Desktop.Hosting;

/// <summary>Adds up where frames spend their time (engine step, drawing, presenting) for one log line at exit.</summary>
public sealed class FrameTiming
{
    private long frames, step, draw, present;

    public void Add(long start, long stepped, long drawn, long presented)
    {
        frames++;
        step += stepped - start;
        draw += drawn - stepped;
        present += presented - drawn;
    }

    public string Describe()
    {
        if (frames == 0)
            return "No frame was drawn.";
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames; per frame on average: step {Ms(step):0.00} ms, draw {Ms(draw):0.00} ms, present {Ms(present):0.00} ms (present includes waiting for the frame rate).");
    }
}
