using System.Net;
using System.Net.Sockets;
using System.Text;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Platform;

/// <summary>
/// Receives the browser's return from a login on a loopback address: each login listens on a free port of
/// 127.0.0.1 chosen when it starts, only until the first request to its path, its time-out or its cancel.
/// The browser gets a small page that sends the player back to the game; the request's query goes to the
/// game on its main thread. Requests to other paths get a "not found" page and do not end the wait.
/// </summary>
public sealed class LoopbackRedirectReceiver(Action<Action> postToMainThread, TimeProvider? clock = null) : ILoginRedirectReceiver, IDisposable
{
    /// <summary>How long one browser connection may take to send its request.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Limit in bytes for the request line and headers together. A request that fills it without
    /// reaching the blank line is dropped without an answer.
    /// </summary>
    private const int MaxRequestHead = 16 * 1024;

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Action<Action> _post = postToMainThread;
    private readonly object _gate = new();
    /// <summary>
    /// Guarded by _gate, and null while no login waits. A wait clears it itself when it finishes.
    /// </summary>
    private Wait? _current;

    /// <summary>
    /// Returns null when the path is refused or the port cannot be opened, and finished is then not
    /// called for this login. A refused path leaves an earlier wait running; a port failure comes
    /// after that wait was cancelled.
    /// </summary>
    public ILoginRedirect? Listen(string path, TimeSpan timeout, Action<LoginRedirectResult> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (!IsPlainPath(path))
        {
            Log.Warning($"A login redirect cannot listen on \"{path}\": the path must start with \"/\" and have no query.");
            return null;
        }
        // Cancel runs Finish, which takes _gate again on this same thread; that works because C#
        // locks are re-entrant. The earlier login is told Cancelled.
        lock (_gate)
            _current?.Cancel();
        // Port 0 lets the system pick a free port. The real number exists only after Start, so the
        // Wait, which reads it for RedirectUri, must be created after that.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            listener.Dispose();
            Log.Warning($"The login redirect listener could not be opened on 127.0.0.1: {e.Message}");
            return null;
        }
        var wait = new Wait(this, listener, path, finished);
        // Stored before the timer starts, so that a wait ending at once finds itself here and is
        // cleared.
        lock (_gate)
            _current = wait;
        wait.Start(timeout);
        Log.Info($"Waiting for the browser's return at {wait.RedirectUri}.");
        return wait;
    }

    /// <summary>Cancels the wait in progress (the game is closing).</summary>
    public void Dispose()
    {
        lock (_gate)
            _current?.Cancel();
    }

    /// <summary>
    /// Serve compares this path with the request target cut at "?", so a path holding a query could
    /// never match. "/login" passes; "login", "/login?a=1" and "/log in" do not.
    /// </summary>
    private static bool IsPlainPath(string? path) =>
        !string.IsNullOrEmpty(path) && path[0] == '/' && path.IndexOfAny(['?', '#', ' ', '\r', '\n', '\t']) < 0;

    private sealed class Wait(LoopbackRedirectReceiver owner, TcpListener listener, string path, Action<LoginRedirectResult> finished)
        : ILoginRedirect
    {
        private readonly CancellationTokenSource _stop = new();
        private ITimer? _timer;
        /// <summary>
        /// 0 while waiting, 1 once ended, and never set back. Timer, connections and callers race
        /// for it on different threads, hence the atomic access.
        /// </summary>
        private int _done;

        public string RedirectUri { get; } = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

        public bool IsListening => Volatile.Read(ref _done) == 0;

        public void Start(TimeSpan timeout)
        {
            // The infinite period makes the timer fire once. It runs on the receiver's clock,
            // while RequestTimeout is measured in system time.
            _timer = owner._clock.CreateTimer(_ => Finish(LoginRedirectOutcome.TimedOut, RedirectQuery.Empty), null, timeout, Timeout.InfiniteTimeSpan);
            _ = AcceptLoop();
        }

        public void Cancel() => Finish(LoginRedirectOutcome.Cancelled, RedirectQuery.Empty);

        /// <summary>Ends the wait once: closes the port and reports to the game. False when it had already ended.</summary>
        private bool Finish(LoginRedirectOutcome outcome, RedirectQuery query)
        {
            // Exchange gives back the old value: the first caller reads 0 and goes on, any later
            // one reads 1 and leaves. A request arriving just as the time-out fires therefore
            // yields a single result.
            if (Interlocked.Exchange(ref _done, 1) != 0)
                return false;
            _timer?.Dispose();
            // Ends the pending accept only. Connections already accepted have their own socket and
            // time-out, so the winning request can still be answered after the port closes.
            _stop.Cancel();
            listener.Stop();
            lock (owner._gate)
            {
                // A newer login may already have taken the slot, and its wait must not be cleared
                // by an older one.
                if (owner._current == this)
                    owner._current = null;
            }
            if (outcome != LoginRedirectOutcome.Received)
                Log.Info($"Stopped waiting for the browser's return at {RedirectUri}: {(outcome == LoginRedirectOutcome.TimedOut ? "timed out" : "cancelled")}.");
            owner._post(() => finished(new LoginRedirectResult(outcome, query)));
            return true;
        }

        private async Task AcceptLoop()
        {
            while (IsListening)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                // Each connection on its own: a browser's idle spare connection must not hold up the real request.
                _ = Serve(client);
            }
        }

        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                using var timeout = new CancellationTokenSource(RequestTimeout);
                string? head = await ReadHead(stream, timeout.Token);
                if (head == null)
                    return;
                // ReadHead keeps the line break of the last line, so even a request without
                // headers has one to find. "GET /login?a=1 HTTP/1.1" splits into three parts.
                string[] requestLine = head[..Math.Max(0, head.IndexOf("\r\n", StringComparison.Ordinal))].Split(' ');
                if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
                {
                    await Answer(stream, 400, "Bad request", "This address only receives the browser's return to Tillora.", timeout.Token);
                    return;
                }
                string method = requestLine[0], target = requestLine[1];
                // The absolute form ("http://127.0.0.1:port/path?…") names the same resource.
                if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                {
                    int slash = target.IndexOf('/', "http://".Length);
                    target = slash < 0 ? "/" : target[slash..];
                }
                int q = target.IndexOf('?');
                string targetPath = q < 0 ? target : target[..q];
                // An exact, case-sensitive comparison without percent-decoding.
                if (targetPath != path)
                {
                    await Answer(stream, 404, "Not found", "This address only receives the browser's return to Tillora.", timeout.Token);
                    return;
                }
                // Checked before Finish, so a HEAD or POST to the right path does not use up the
                // wait.
                if (method != "GET")
                {
                    await Answer(stream, 405, "Not allowed", "This address only receives the browser's return to Tillora.", timeout.Token);
                    return;
                }
                // Finish comes before the answer, so the success page goes only to the connection
                // that ended the wait; a second matching request still being served gets 410.
                if (Finish(LoginRedirectOutcome.Received, RedirectQuery.Parse(q < 0 ? "" : target[(q + 1)..])))
                    await Answer(stream, 200, "You can return to the game", "Tillora has received the answer from your browser. Close this tab and go back to the game to continue.", timeout.Token);
                else
                    await Answer(stream, 410, "Already finished", "This sign-in has already finished. Go back to Tillora and start again there if you need to.", timeout.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A browser that went away or never spoke: nothing to answer.
            }
        }

        /// <summary>
        /// A read may bring any part of the head, even half of the blank line, so all bytes so far
        /// are searched each time. Null means the browser closed early or the buffer filled up.
        /// </summary>
        private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
        {
            var buffer = new byte[MaxRequestHead];
            int filled = 0;
            while (filled < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(filled), token);
                if (n == 0)
                    return null;
                filled += n;
                int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                    return Encoding.Latin1.GetString(buffer, 0, end + 2);
            }
            return null;
        }

        private static async Task Answer(NetworkStream stream, int status, string title, string message, CancellationToken token)
        {
            // Content-Length counts bytes, not characters: the page's "✓" alone takes three in
            // UTF-8.
            byte[] body = Encoding.UTF8.GetBytes(Page(title, message, ok: status == 200));
            // A status not listed here goes out as "Gone", so a new one needs its own entry.
            string reason = status switch
            {
                200 => "OK",
                400 => "Bad Request",
                404 => "Not Found",
                405 => "Method Not Allowed",
                _ => "Gone",
            };
            // The page's address carries the login's query, so it is neither cached nor passed on
            // as referrer. The content policy admits only inline styles, so a script or image
            // added to the page would be blocked.
            string head = $"HTTP/1.1 {status} {reason}\r\n"
                + "Content-Type: text/html; charset=utf-8\r\n"
                + $"Content-Length: {body.Length}\r\n"
                + "Cache-Control: no-store\r\n"
                + "Referrer-Policy: no-referrer\r\n"
                + "X-Content-Type-Options: nosniff\r\n"
                + "Content-Security-Policy: default-src 'none'; style-src 'unsafe-inline'\r\n"
                + (status == 405 ? "Allow: GET\r\n" : "")
                + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(body, token);
            await stream.FlushAsync(token);
        }
    }

    /// <summary>The page the browser shows; the texts are the receiver's own, never a part of the request.</summary>
    internal static string Page(string title, string message, bool ok) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Tillora · {{title}}</title>
        <style>
          body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                 background: linear-gradient(#bfe8a6, #7cc45f); font-family: "DejaVu Sans", "Noto Sans", sans-serif; color: #3b2a1a; }
          main { background: #fff8e7; border: 4px solid #6b4423; border-radius: 24px; padding: 40px 48px; max-width: 440px;
                 text-align: center; box-shadow: 0 8px 0 #6b4423; }
          .mark { width: 72px; height: 72px; margin: 0 auto 16px; border-radius: 50%; background: {{(ok ? "#4caf50" : "#e0a030")}};
                  color: #fff; font-size: 44px; line-height: 72px; font-weight: bold; }
          h1 { font-size: 26px; margin: 0 0 12px; }
          p { font-size: 17px; line-height: 1.5; margin: 0; }
          .brand { margin-top: 24px; font-size: 14px; color: #8a6a4a; letter-spacing: 2px; text-transform: uppercase; }
        </style>
        </head>
        <body>
        <main>
          <div class="mark">{{(ok ? "✓" : "!")}}</div>
          <h1>{{title}}</h1>
          <p>{{message}}</p>
          <div class="brand">Tillora</div>
        </main>
        </body>
        </html>
        """;
}
