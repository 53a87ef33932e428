using Tillora.Engine;

namespace Tillora.Game.Platform;

/// <summary>
/// A GET sent again and again, each time started by a worker thread of its own through the host's web client
/// (its handler, its certificate checks, its main-thread delivery), so that the game's thread allocates nothing
/// for it: the game hands the request over and yields the operation the worker started, whose result arrives at
/// the start of a frame as any other's. <see cref="Send"/> returns once the request is on its way, so a request
/// is in flight from the frame that sent it on, as one sent by the game itself would be. The worker ends after
/// <see cref="IdleEnd"/> without a request and is started again by the next one.
/// </summary>
public sealed class HandedOverGet : IDisposable
{
    /// <summary>How long the worker waits for the next request before it ends.</summary>
    public static readonly TimeSpan IdleEnd = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The longest <see cref="Send"/> waits for the worker to have sent. A machine too busy to wake the worker in
    /// that time lets the game go on; <see cref="HasSent"/> then turns true in a later frame.
    /// </summary>
    public static readonly TimeSpan HandOverWait = TimeSpan.FromMilliseconds(200);

    private readonly EngineContext _host;
    private readonly string _name;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _go = new(0);
    private string _url = "";
    private TimeSpan _timeout;
    private WebOperation? _operation;
    private Exception? _failure;
    // The hand-over is waited for on _gate itself (a waiting event would allocate its lock the first time the
    // game's thread has to wait on it).
    private volatile bool _sent = true;
    private bool _running, _disposed;

    /// <param name="host">The game whose web client sends the requests and whose frames get their results.</param>
    /// <param name="name">The worker thread's name (diagnostics).</param>
    public HandedOverGet(EngineContext host, string name)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _name = name;
    }

    /// <summary>True once the worker started the request of the last <see cref="Send"/>.</summary>
    public bool HasSent => _sent;

    /// <summary>The request the worker started last (set once <see cref="HasSent"/>); null when starting it failed.</summary>
    public WebOperation? Operation => HasSent ? _operation : null;

    /// <summary>Why the worker could not start the last request; null when it did.</summary>
    public Exception? Failure => HasSent ? _failure : null;

    /// <summary>
    /// Hands a GET of <paramref name="url"/> with <paramref name="timeout"/> to the worker (main thread), and waits
    /// for it to be on its way, at most <see cref="HandOverWait"/>. One request at a time: the caller waits for
    /// the last one's operation before it sends the next.
    /// </summary>
    public void Send(string url, TimeSpan timeout)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_sent)
                throw new InvalidOperationException("The last request has not been started yet.");
            _url = url;
            _timeout = timeout;
            _operation = null;
            _failure = null;
            _sent = false;
            if (!_running)
            {
                _running = true;
                new Thread(Run) { IsBackground = true, Name = _name }.UnsafeStart();
            }
            _go.Release();
            if (!_sent)
                Monitor.Wait(_gate, HandOverWait);
        }
    }

    private void Run()
    {
        while (true)
        {
            if (!_go.Wait(IdleEnd))
            {
                lock (_gate)
                {
                    // A request handed over while the wait ran out is still taken.
                    if (_go.CurrentCount > 0 && !_disposed)
                        continue;
                    _running = false;
                    return;
                }
            }
            if (Volatile.Read(ref _disposed))
            {
                lock (_gate) _running = false;
                return;
            }
            try
            {
                using (_host.Enter())
                    _operation = WebRequest.Get(_url, _timeout);
            }
            catch (Exception e)
            {
                _failure = e;
            }
            lock (_gate)
            {
                _sent = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Ends the worker; a request on its way still delivers its result.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_running) _go.Release();
        }
    }
}
