using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tillora.Engine;

namespace Tillora.Desktop.Platform;

/// <summary>How a start of the game went with the one-instance rule.</summary>
public enum InstanceRole
{
    /// <summary>This start is the running game: it holds the data dir and listens for later starts.</summary>
    Primary,

    /// <summary>Another game runs on this data dir and has taken this start's links; this start exits.</summary>
    HandedOver,

    /// <summary>Another game runs on this data dir but could not be reached; this start exits with a message.</summary>
    Unreachable,
}

/// <summary>
/// One running game per data dir. The first start holds a lock file in the data dir and listens on a Unix
/// domain socket in a folder only the user can open; a later start finds the lock taken, hands its deep
/// links to the running game through the socket and exits. Links received from later starts go to
/// <see cref="Attach"/>'s handler, those that come before it is attached are kept for it.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string SocketFolderName = "run";
    public const string SocketFileName = "instance.sock";

    /// <summary>The largest message a later start may send.</summary>
    private const int MaxMessage = 64 * 1024;

    // sun_path holds 108 bytes with its terminating zero on Linux (104 on macOS).
    private const int MaxSocketPath = 100;

    private readonly FileStream _lock;
    private readonly Socket? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<string> _held = [];
    private Action<string>? _handler;
    private EngineContext? _host;
    private readonly List<(LogLevel Level, string Line)> _heldLines = [];

    private SingleInstance(FileStream lockFile, Socket? listener, string? socketPath)
    {
        _lock = lockFile;
        _listener = listener;
        SocketPath = socketPath;
        if (_listener != null)
            _ = AcceptLoop();
    }

    /// <summary>Where later starts reach this game; null when no socket could be opened.</summary>
    public string? SocketPath { get; }

    /// <summary>
    /// Claims the data dir for this start. When another game holds it, hands <paramref name="links"/> over and
    /// answers <see cref="InstanceRole.HandedOver"/> (or <see cref="InstanceRole.Unreachable"/> with a message).
    /// </summary>
    public static (InstanceRole Role, SingleInstance? Instance, string? Message) Claim(string dataDir, IReadOnlyList<string> links,
        Func<string, string?>? env = null, TimeSpan? connectWait = null, TimeSpan? replyWait = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string lockPath = Path.Combine(dataDir, LockFileName);
        FileStream? lockFile = TryLock(lockPath);
        string? socketPath = SocketPathFor(dataDir, env);
        if (lockFile == null)
            return HandOver(socketPath, links, connectWait ?? TimeSpan.FromSeconds(5), replyWait ?? TimeSpan.FromSeconds(10));
        lockFile.SetLength(0);
        lockFile.Write(Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
        lockFile.Flush();
        Socket? listener = null;
        if (socketPath == null)
            Log.Warning($"The data dir's path is too long for the game's one-instance socket; a second start of the game cannot reach this one.");
        else
        {
            try
            {
                listener = Listen(socketPath);
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The one-instance socket {socketPath} could not be opened ({e.Message}); a second start of the game cannot reach this one.");
                socketPath = null;
            }
        }
        return (InstanceRole.Primary, new SingleInstance(lockFile, listener, socketPath), null);
    }

    /// <summary>Sets the handler of links from later starts (called on the socket's thread) and gives it the held ones.</summary>
    public void Attach(Action<string> handler)
    {
        string[] held;
        (LogLevel, string)[] lines;
        lock (_gate)
        {
            _handler = handler;
            _host = EngineContext.Current;
            held = [.. _held];
            _held.Clear();
            lines = [.. _heldLines];
            _heldLines.Clear();
        }
        foreach (var (level, line) in lines)
            Note(level, line);
        foreach (string link in held)
            handler(link);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Dispose();
        if (SocketPath != null)
        {
            try
            {
                File.Delete(SocketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        _lock.Dispose();
    }

    /// <summary>The socket's path for a data dir: in the data dir when it fits, else in the user's runtime folder.</summary>
    internal static string? SocketPathFor(string dataDir, Func<string, string?> env)
    {
        string own = Path.Combine(dataDir, SocketFolderName, SocketFileName);
        if (Encoding.UTF8.GetByteCount(own) <= MaxSocketPath)
            return own;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathRooted(runtime))
        {
            string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];
            string fallback = Path.Combine(runtime, $"tillora-{hash}", SocketFileName);
            if (Encoding.UTF8.GetByteCount(fallback) <= MaxSocketPath)
                return fallback;
        }
        return null;
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix; it goes with the process, even a killed one.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static Socket Listen(string socketPath)
    {
        string folder = Path.GetDirectoryName(socketPath)!;
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
        {
            Directory.CreateDirectory(folder, OwnerOnly);
            // An older folder may have been made with looser rights: nobody else may reach the socket.
            File.SetUnixFileMode(folder, OwnerOnly);
        }
        // Left by a game that was killed: the lock proves nobody listens on it any more.
        if (File.Exists(socketPath))
            File.Delete(socketPath);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static (InstanceRole, SingleInstance?, string?) HandOver(string? socketPath, IReadOnlyList<string> links, TimeSpan connectWait,
        TimeSpan replyWait)
    {
        if (socketPath == null)
            return (InstanceRole.Unreachable, null, "Tillora is already running on this data dir, but it cannot be reached (the data dir's path is too long).");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The running game may be just starting: it takes the lock a moment before its socket listens.
            while (true)
            {
                try
                {
                    socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                    break;
                }
                catch (SocketException e)
                {
                    if (waited.Elapsed >= connectWait)
                        return (InstanceRole.Unreachable, null, $"Tillora is already running on this data dir, but it cannot be reached at {socketPath}: {e.Message}");
                    socket.Dispose();
                    socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    Thread.Sleep(100);
                }
            }
            // Sent once only: a game that took the links but answered late must not get them twice.
            socket.ReceiveTimeout = (int)replyWait.TotalMilliseconds;
            socket.SendTimeout = (int)replyWait.TotalMilliseconds;
            using var stream = new NetworkStream(socket);
            byte[] message = JsonSerializer.SerializeToUtf8Bytes(new HandOverMessage { Links = [.. links] });
            stream.Write(message);
            stream.WriteByte((byte)'\n');
            stream.Flush();
            string? reply = new StreamReader(stream, Encoding.UTF8).ReadLine();
            return reply == "ok"
                ? (InstanceRole.HandedOver, null, null)
                : (InstanceRole.Unreachable, null, $"Tillora is already running on this data dir, but it did not take the links (it answered \"{reply}\").");
        }
        catch (IOException e)
        {
            return (InstanceRole.Unreachable, null, $"Tillora is already running on this data dir, but the links could not be handed to it: {e.Message}");
        }
        finally
        {
            socket.Dispose();
        }
    }

    // The socket's threads belong to no host: lines about later starts go to the log of the game that
    // attached its handler, and wait for it like the links do.
    private void Note(LogLevel level, string line)
    {
        EngineContext? host;
        lock (_gate)
        {
            host = _host;
            if (host == null && _handler == null)
            {
                _heldLines.Add((level, line));
                return;
            }
        }
        if (host == null)
        {
            Write(level, line);
            return;
        }
        using (host.Enter())
            Write(level, line);
    }

    private static void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info)
            Log.Info(line);
        else
            Log.Warning(line);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _listener!.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(peer);
        }
    }

    private async Task Serve(Socket peer)
    {
        using var _ = peer;
        try
        {
            using var stream = new NetworkStream(peer);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var buffer = new byte[MaxMessage];
            int filled = 0, end;
            while ((end = buffer.AsSpan(0, filled).IndexOf((byte)'\n')) < 0)
            {
                if (filled == buffer.Length)
                    return;
                int n = await stream.ReadAsync(buffer.AsMemory(filled), timeout.Token);
                if (n == 0)
                    return;
                filled += n;
            }
            HandOverMessage? message;
            try
            {
                message = JsonSerializer.Deserialize<HandOverMessage>(buffer.AsSpan(0, end));
            }
            catch (JsonException)
            {
                await stream.WriteAsync("bad message\n"u8.ToArray(), timeout.Token);
                return;
            }
            var links = message?.Links ?? [];
            if (links.Length == 0)
                Note(LogLevel.Info, "Another start of the game was handed over to this one.");
            foreach (string link in links)
            {
                if (!DeepLink.IsAppLink(link))
                {
                    Note(LogLevel.Warning, $"A link from another start of the game was ignored: {DeepLink.ForLog(link)} is not an app:// link.");
                    continue;
                }
                Note(LogLevel.Info, $"Deep link from another start of the game: {DeepLink.ForLog(link)}");
                Action<string>? handler;
                lock (_gate)
                {
                    handler = _handler;
                    if (handler == null)
                        _held.Add(link);
                }
                handler?.Invoke(link);
            }
            await stream.WriteAsync("ok\n"u8.ToArray(), timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private sealed class HandOverMessage
    {
        public string[] Links { get; set; } = [];
    }
}

/// <summary>The game's own links.</summary>
public static class DeepLink
{
    public const string Scheme = "app";

    /// <summary>True for an absolute "app://…" address.</summary>
    public static bool IsAppLink(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Scheme;

    /// <summary>
    /// An address for the log: its scheme, host and path only. A link's query may carry a one-time connect id
    /// or an authorization code, so it never reaches a log line.
    /// </summary>
    public static string ForLog(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return "(not an address)";
        string shown = uri.GetLeftPart(UriPartial.Path);
        return uri.Query.Length > 1 || uri.Fragment.Length > 1 ? shown + " (parameters not shown)" : shown;
    }
}
