namespace Tillora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines (already redacted). Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The debug log of the current context; on a thread with none, of the context the running work was started
/// from (a worker a host started, the host's own thread between frames). A line logged where no host ever was
/// goes to the console only: no code can add a sink that another host would share. Every line passes through
/// <see cref="Redact.Text"/> before it reaches a sink, so secrets never reach a log.
/// </summary>
public static class Log
{
    private static readonly Logger Unhosted = Console();

    private static Logger L => EngineContext.Current?.Log ?? EngineContext.StartedFrom?.Log ?? Unhosted;

    private static Logger Console()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }

    public static void Info(string message) => L.Write(LogLevel.Info, message);

    public static void Warning(string message) => L.Write(LogLevel.Warning, message);

    public static void Error(string message) => L.Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        L.Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
}

/// <summary>A set of sinks; writes are thread-safe.</summary>
public sealed class Logger
{
    private volatile ILogSink[] _sinks = Array.Empty<ILogSink>();
    private readonly object _gate = new();

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    // A line logged again and again (a retry that keeps failing) is the same string each time: its redacted
    // form is kept, so logging it again costs no regular-expression matches nor a new string.
    private sealed record Redacted(string Raw, string Clean);

    private readonly Redacted?[] _recent = new Redacted?[8];
    private int _nextRecent;

    private string Clean(string message)
    {
        foreach (var r in _recent)
        {
            if (r != null && ReferenceEquals(r.Raw, message))
                return r.Clean;
        }
        var clean = Redact.Text(message);
        int slot = (Interlocked.Increment(ref _nextRecent) & int.MaxValue) % _recent.Length;
        Volatile.Write(ref _recent[slot], new Redacted(message, clean));
        return clean;
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = Array.FindAll(_sinks, s => s != sink);
    }

    public void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        var clean = Clean(message ?? "");
        foreach (var s in sinks)
        {
            try { s.Write(level, clean); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}

/// <summary>A log line as the ring keeps it.</summary>
public readonly record struct LogLine(DateTime UtcTime, LogLevel Level, string Message)
{
    public override string ToString() => $"{UtcTime:HH:mm:ss.fff} {LevelName(Level)} {Message}";

    internal static string LevelName(LogLevel l) => l switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
}

/// <summary>Keeps the last <see cref="Capacity"/> log lines in memory (for dumps and tests).</summary>
public sealed class LogRing : ILogSink
{
    private readonly LogLine[] _lines;
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private int _start, _count;

    public LogRing(int capacity = 200, TimeProvider? clock = null)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _lines = new LogLine[capacity];
        _clock = clock ?? TimeProvider.System;
    }

    public int Capacity => _lines.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            var line = new LogLine(_clock.GetUtcNow().UtcDateTime, level, message);
            if (_count < _lines.Length)
            {
                _lines[(_start + _count) % _lines.Length] = line;
                _count++;
            }
            else
            {
                _lines[_start] = line;
                _start = (_start + 1) % _lines.Length;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public LogLine[] Snapshot()
    {
        lock (_gate)
        {
            var copy = new LogLine[_count];
            for (int i = 0; i < _count; i++) copy[i] = _lines[(_start + i) % _lines.Length];
            return copy;
        }
    }

    /// <summary>The kept lines as text, oldest first.</summary>
    public List<string> Lines()
    {
        var snap = Snapshot();
        var list = new List<string>(snap.Length);
        foreach (var l in snap) list.Add(l.ToString());
        return list;
    }

    /// <summary>True when a kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var l in Snapshot())
            if ((level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear()
    {
        lock (_gate) _start = _count = 0;
    }
}

/// <summary>Writes log lines to the console (standard error for warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        // The console's writer locks itself on each call: holding its lock keeps the line whole without
        // building it as a new string.
        lock (w)
        {
            w.Write(LogLine.LevelName(level));
            w.Write(' ');
            w.WriteLine(message);
        }
    }
}
