using System.Diagnostics;
using System.Globalization;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// Adds up where frames spend their time (engine step, drawing, presenting) for one log line at exit, and, after
/// the first <see cref="WarmupFrames"/> (the loading bar and the farm's first seconds), what the frames allocate
/// and the slowest frame of the game's own work (step and draw).
/// </summary>
public sealed class FrameTiming
{
    public const int WarmupFrames = 480;

    private long frames, step, draw, present;
    private long allocatedAtWarmup = -1, allocatedLast, slowest;

    public void Add(long start, long stepped, long drawn, long presented, long allocatedSoFar)
    {
        frames++;
        step += stepped - start;
        draw += drawn - stepped;
        present += presented - drawn;
        if (frames == WarmupFrames)
            allocatedAtWarmup = allocatedSoFar;
        else if (frames > WarmupFrames)
            slowest = Math.Max(slowest, drawn - start);
        allocatedLast = allocatedSoFar;
    }

    public string Describe()
    {
        if (frames == 0)
            return "No frame was drawn.";
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames; per frame on average: step {Ms(step):0.00} ms, draw {Ms(draw):0.00} ms, present {Ms(present):0.00} ms (present includes waiting for the frame rate).");
        long counted = frames - WarmupFrames;
        if (allocatedAtWarmup < 0 || counted <= 0)
            return line;
        return line + string.Create(CultureInfo.InvariantCulture,
            $" After the first {WarmupFrames} frames: {(allocatedLast - allocatedAtWarmup) / (double)counted:0.#} B allocated a frame over {counted} frames, slowest step and draw {slowest * 1000.0 / Stopwatch.Frequency:0.00} ms.");
    }
}
