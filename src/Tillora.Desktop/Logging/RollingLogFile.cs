using System.Globalization;
using System.Text;
using Tillora.Engine;

namespace Tillora.Desktop.Logging;

/// <summary>
/// The log file in the data dir: <c>tillora.log</c>, rolled to <c>tillora.1.log</c> … when it passes
/// <see cref="MaxBytes"/>, keeping <see cref="KeepFiles"/> old files. Lines arrive already redacted.
/// Thread-safe: the back end logs from its own threads.
/// </summary>
public sealed class RollingLogFile : ILogSink, IDisposable
{
    public const string FileName = "tillora.log";

    private readonly object _gate = new();
    private readonly string _dir;
    private FileStream? _stream;
    private long _length;
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[1024];

    public RollingLogFile(string dir, long maxBytes = 1024 * 1024, int keepFiles = 3)
    {
        _dir = dir;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        Open();
    }

    public long MaxBytes { get; }
    public int KeepFiles { get; }
    public string CurrentPath => Path.Combine(_dir, FileName);

    public void Write(LogLevel level, string message) =>
        WriteLine(level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" }, message);

    public void WriteLine(string level, string message)
    {
        // A line is built and encoded in buffers kept for the next one: a game that logs now and then for
        // hours allocates nothing for it.
        message = message.ReplaceLineEndings(" | ");
        lock (_gate)
        {
            if (_stream == null)
                return;
            int length = 24 + 1 + Math.Max(5, level.Length) + 1 + message.Length + 1;
            if (_chars.Length < length)
                _chars = new char[Math.Max(length, _chars.Length * 2)];
            var line = _chars.AsSpan();
            DateTime.UtcNow.TryFormat(line, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            line[n++] = ' ';
            level.CopyTo(line[n..]);
            n += level.Length;
            for (int i = level.Length; i < 5; i++)
                line[n++] = ' ';
            line[n++] = ' ';
            message.CopyTo(line[n..]);
            n += message.Length;
            line[n++] = '\n';
            int max = Encoding.UTF8.GetMaxByteCount(n);
            if (_bytes.Length < max)
                _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
            int count = Encoding.UTF8.GetBytes(line[..n], _bytes);
            if (_length > 0 && _length + count > MaxBytes)
                Roll();
            if (_stream == null)
                return;
            _stream.Write(_bytes, 0, count);
            _stream.Flush();
            _length += count;
        }
    }

    private void Open()
    {
        _stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _stream.Length;
    }

    private void Roll()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            string Numbered(int i) => Path.Combine(_dir, $"tillora.{i}.log");
            if (File.Exists(Numbered(KeepFiles)))
                File.Delete(Numbered(KeepFiles));
            for (int i = KeepFiles - 1; i >= 1; i--)
            {
                if (File.Exists(Numbered(i)))
                    File.Move(Numbered(i), Numbered(i + 1));
            }
            File.Move(CurrentPath, Numbered(1));
        }
        catch (IOException)
        {
            // A file held open elsewhere: keep writing to the current one rather than lose lines.
        }
        Open();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
