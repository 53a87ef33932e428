using System.Diagnostics;
using System.Globalization;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// Adds up where _frames spend their time (engine _step, drawing, presenting) for one log line at exit, and, after
/// the first <see cref="WarmupFrames"/> (the loading bar and the farm's first seconds), what the frames allocate,
/// the collections the process ran in that time, and the _slowest frame of the game's own work (_step and _draw).
/// </summary>
public sealed class FrameTiming
{
    public const int WarmupFrames = 480;

    private long _frames, _step, _draw, _present;
    private long _allocatedAtWarmup = -1, _allocatedLast, _slowest;
    private int _collectionsAtWarmup, _collectionsLast;

    public void Add(long start, long stepped, long drawn, long presented, long allocatedSoFar, int collectionsSoFar)
    {
        _frames++;
        _step += stepped - start;
        _draw += drawn - stepped;
        _present += presented - drawn;
        if (_frames == WarmupFrames)
        {
            _allocatedAtWarmup = allocatedSoFar;
            _collectionsAtWarmup = collectionsSoFar;
        }
        else if (_frames > WarmupFrames)
            _slowest = Math.Max(_slowest, drawn - start);
        _allocatedLast = allocatedSoFar;
        _collectionsLast = collectionsSoFar;
    }

    public string Describe()
    {
        if (_frames == 0)
            return "No frame was drawn.";
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _frames;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{_frames} frames; per frame on average: step {Ms(_step):0.00} ms, draw {Ms(_draw):0.00} ms, present {Ms(_present):0.00} ms (present includes waiting for the frame rate).");
        long counted = _frames - WarmupFrames;
        if (_allocatedAtWarmup < 0 || counted <= 0)
            return line;
        return line + string.Create(CultureInfo.InvariantCulture,
            $" After the first {WarmupFrames} frames: {(_allocatedLast - _allocatedAtWarmup) / (double)counted:0.#} B allocated a frame over {counted} frames ({_allocatedLast - _allocatedAtWarmup} B in all), {_collectionsLast - _collectionsAtWarmup} collections, slowest step and draw {_slowest * 1000.0 / Stopwatch.Frequency:0.00} ms.");
    }
}
