/*
 * Sends HTTP requests and reports each outcome through a WebOperation. Send checks and builds the
 * request on the calling thread, then a worker performs the exchange and sorts the outcome into a
 * WebResult. The worker records it with Answered and posts Deliver to the main-thread queue;
 * requests refused early take the same route, so callers handle one kind of failure. The lock
 * guards the handler, the lazily made client and the disposed flag, while the in-flight count uses
 * atomic operations.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tillora.Engine;

namespace Tillora.Engine.Web;

/// <summary>
/// Owns the one HTTP client of a host (disposed with it) and runs its requests on worker threads; every
/// result goes back through the host's main-thread queue, so handlers run at the start of a frame, in
/// arrival order.
/// </summary>
internal sealed class WebClient : IDisposable
{
    private readonly EngineContext _ctx;
    private HttpMessageHandler? _handler;
    private HttpClient? _client;
    private readonly object _gate = new();
    /// <summary>
    /// Linked into each request's token, so cancelling it stops all running exchanges.
    /// </summary>
    private readonly CancellationTokenSource _disposing = new();
    private bool _disposed;

    private int _inFlight;

    public WebClient(EngineContext ctx) => _ctx = ctx;

    /// <summary>Requests started whose result has not been delivered yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The message handler used for requests; replacing it affects later requests.</summary>
    public HttpMessageHandler? Handler
    {
        get => _handler;
        set
        {
            lock (_gate)
            {
                _handler = value;
                // The old client is dropped, not disposed, because disposing it would cancel
                // requests still running on it. The next request creates a client with the new
                // handler.
                _client = null;
            }
        }
    }

    private HttpClient? Client
    {
        get
        {
            lock (_gate)
            {
                if (_disposed) return null;
                // The client's own time-out is switched off; the timer in Send measures each
                // request, which lets a time-out be told from a cancellation. A supplied handler
                // is not disposed with the client, so it stays usable by its owner.
                return _client ??= _handler == null
                    ? new HttpClient { Timeout = Timeout.InfiniteTimeSpan }
                    : new HttpClient(_handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public WebOperation Get(string url, TimeSpan timeout) =>
        Send(new WebRequestMessage { Url = url, Timeout = timeout });

    public WebOperation Send(WebRequestMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // " post " becomes "POST", and a blank method becomes "GET".
        string method = string.IsNullOrWhiteSpace(message.Method) ? "GET" : message.Method.Trim().ToUpperInvariant();
        var op = new WebOperation(message.Url, method);
        var queue = _ctx.MainThreadQueue;
        // Relative addresses and other schemes such as ftp end here. The early exits post their
        // result without touching _inFlight, which counts only requests handed to a worker.
        if (!Uri.TryCreate(message.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            op.Answered(WebResult.ConnectionError, 0, "", $"\"{Redact.Url(message.Url)}\" is not an http(s) address.", null);
            queue.Post(op.Deliver);
            return op;
        }
        // Taken once on the calling thread, so replacing the handler later does not affect this
        // request.
        var client = Client;
        if (client == null)
        {
            op.Answered(WebResult.Cancelled, 0, "", "The web client has been shut down.", null);
            queue.Post(op.Deliver);
            return op;
        }
        HttpRequestMessage request;
        try
        {
            // A malformed content type or a header that cannot be placed throws here and becomes a
            // ConnectionError result instead of reaching the caller.
            request = BuildRequest(message, method, uri);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            op.Answered(WebResult.ConnectionError, 0, "", $"The request could not be built: {e.Message}", null);
            queue.Post(op.Deliver);
            return op;
        }
        var timeout = message.Timeout ?? WebRequest.DefaultTimeout;
        var caller = message.Cancellation;
        // Counted before the task is queued, so InFlight already includes the request when Send
        // returns.
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            WebResult result;
            long code = 0;
            string body = "";
            string? error = null;
            Dictionary<string, string>? headers = null;
            // Starts when the worker does, so time spent waiting for a pool thread is not charged.
            // It covers both the headers and the body.
            using var timer = new CancellationTokenSource(timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, caller, _disposing.Token);
            try
            {
                using (request)
                {
                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
                    // Stored before the body is read, so the status survives if a later step
                    // fails.
                    code = (long)response.StatusCode;
                    body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
                    headers = ReadHeaders(response);
                    // An answer such as 404 is a ProtocolError that keeps its code, body and
                    // headers, with "HTTP/1.1 404 Not Found" as the error text. The version in
                    // that text is fixed, not read from the response.
                    result = response.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
                    if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
                }
            }
            catch (OperationCanceledException) when (timer.IsCancellationRequested && !caller.IsCancellationRequested && !_disposing.IsCancellationRequested)
            {
                // Reached only if the timer alone has fired; when the caller or the shutdown has
                // cancelled as well, the result is Cancelled.
                result = WebResult.Timeout;
                error = "Request timeout";
            }
            catch (OperationCanceledException)
            {
                result = WebResult.Cancelled;
                error = "Request cancelled";
            }
            catch (HttpRequestException e)
            {
                result = WebResult.ConnectionError;
                error = e.HttpRequestError == HttpRequestError.NameResolutionError ? "Cannot resolve destination host" : "Cannot connect to destination host";
                if (e.StatusCode is HttpStatusCode sc) code = (long)sc;
            }
            catch (ObjectDisposedException)
            {
                // Dispose may close the client between its lookup in Send and its use here.
                result = WebResult.Cancelled;
                error = "The web client has been shut down.";
            }
            catch (Exception e)
            {
                result = WebResult.ConnectionError;
                error = e.Message;
            }
            // Must come before the post, since Deliver reads what this records. It also wakes
            // WaitForAnswer without needing a frame.
            op.Answered(result, code, body, error, headers);
            queue.Post(() =>
            {
                // Lowered before Deliver, so a Completed handler that reads InFlight no longer
                // counts this request.
                Interlocked.Decrement(ref _inFlight);
                op.Deliver();
            });
        });
        return op;
    }

    private static HttpRequestMessage BuildRequest(WebRequestMessage message, string method, Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (message.Body != null)
        {
            request.Content = new StringContent(message.Body, Encoding.UTF8);
            var type = MediaTypeHeaderValue.Parse(message.ContentType);
            // A charset is added only when missing: "application/json" goes out as
            // "application/json; charset=utf-8".
            type.CharSet ??= "utf-8";
            request.Content.Headers.ContentType = type;
        }
        if (message.Headers != null)
        {
            foreach (var (name, value) in message.Headers)
            {
                // The request collection refuses content headers such as Content-Language, which
                // are then tried on the body. Without a body they have no place, and the request
                // fails.
                if (request.Headers.TryAddWithoutValidation(name, value)) continue;
                if (request.Content == null || !request.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"The header \"{name}\" cannot be sent.");
            }
        }
        return request;
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        // Repeated values are joined with ", ". Content headers are written second, so they
        // replace a response header of the same name.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // Set before cancelling and under the lock, so Client returns null from here on and no
            // new client can appear after shutdown. Running requests then end as Cancelled, and a
            // second Dispose does nothing.
            _disposed = true;
            _disposing.Cancel();
            _client?.Dispose();
            _client = null;
        }
    }
}
