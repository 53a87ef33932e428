using System.Net;
using Tillora.Engine;

namespace Tillora.Engine.Web;

/// <summary>Owns the HTTP client of one context.</summary>
internal sealed class WebClient : IDisposable
{
    private readonly EngineContext _ctx;
    private HttpMessageHandler? _handler;
    private HttpClient? _client;
    private readonly object _gate = new();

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
                _client = null;
            }
        }
    }

    private HttpClient Client
    {
        get
        {
            lock (_gate)
            {
                return _client ??= _handler == null
                    ? new HttpClient { Timeout = Timeout.InfiniteTimeSpan }
                    : new HttpClient(_handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public WebOperation Get(string url, TimeSpan timeout)
    {
        var op = new WebOperation(url);
        var queue = _ctx.MainThreadQueue;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => op.Finish(WebResult.ConnectionError, 0, "", $"\"{Redact.Url(url)}\" is not an http(s) address."));
            return op;
        }
        var client = Client;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            WebResult result;
            long code = 0;
            string body = "";
            string? error = null;
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var response = await client.GetAsync(uri, cts.Token).ConfigureAwait(false);
                code = (long)response.StatusCode;
                body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                result = response.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                result = WebResult.Timeout;
                error = "Request timeout";
            }
            catch (HttpRequestException e)
            {
                result = WebResult.ConnectionError;
                error = e.HttpRequestError == HttpRequestError.NameResolutionError ? "Cannot resolve destination host" : "Cannot connect to destination host";
                if (e.StatusCode is HttpStatusCode sc) code = (long)sc;
            }
            catch (Exception e)
            {
                result = WebResult.ConnectionError;
                error = e.Message;
            }
            queue.Post(() =>
            {
                Interlocked.Decrement(ref _inFlight);
                op.Finish(result, code, body, error);
            });
        });
        return op;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _client?.Dispose();
            _client = null;
        }
    }
}
