using Tillora.Engine.Threading;

namespace Tillora.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout, Cancelled }

/// <summary>What to send: any method, headers, an optional text body, a time-out and a cancellation token.</summary>
public sealed class WebRequestMessage
{
    /// <summary>The HTTP method ("GET" when empty).</summary>
    public string Method { get; init; } = "GET";

    /// <summary>An absolute http or https address.</summary>
    public string Url { get; init; } = "";

    /// <summary>Request headers by name; content headers (such as Content-Language) go to the body.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>The body text, sent as UTF-8 with <see cref="ContentType"/>; no body when null.</summary>
    public string? Body { get; init; }

    public string ContentType { get; init; } = "application/json";

    /// <summary>How long the whole exchange may take; <see cref="WebRequest.DefaultTimeout"/> when null.</summary>
    public TimeSpan? Timeout { get; init; }

    /// <summary>Cancels the request; its result is then <see cref="WebResult.Cancelled"/>.</summary>
    public CancellationToken Cancellation { get; init; }
}

/// <summary>
/// A web request running on a worker thread. Its result is delivered on the main thread at the start of
/// a frame, in arrival order: <see cref="AsyncOperation.IsDone"/> becomes true and <see cref="Completed"/> fires.
/// </summary>
public sealed class WebOperation : AsyncOperation
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly ManualResetEventSlim _answered = new(false);
    private (WebResult Result, long Code, string Text, string? Error, IReadOnlyDictionary<string, string>? Headers) _pending;

    internal WebOperation(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status code (0 when no answer arrived).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response body ("" when none).</summary>
    public string Text { get; private set; } = "";

    public string? Error { get; private set; }

    /// <summary>The answer's headers by name, case-insensitive (empty when no answer arrived).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    public bool IsSuccess => Result == WebResult.Success;

    private Action<WebOperation>? _completed;

    /// <summary>Raised on the main thread when the request finished; a handler added afterwards runs at once.</summary>
    public event Action<WebOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Blocks until the answer (or the failure) has arrived, at most <paramref name="timeout"/>; true when it
    /// did. The result is still delivered at the start of a frame. For the last requests of a quitting game,
    /// which has no further frame to wait in.
    /// </summary>
    public bool WaitForAnswer(TimeSpan timeout) => IsDone || _answered.Wait(timeout);

    private void Invoke(Action<WebOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, $"web request completion ({Redact.Url(Url)})"); }
    }

    /// <summary>Records the outcome (any thread); <see cref="Deliver"/> makes it visible.</summary>
    internal void Answered(WebResult result, long code, string text, string? error, IReadOnlyDictionary<string, string>? headers)
    {
        _pending = (result, code, text, error, headers);
        _answered.Set();
    }

    /// <summary>Publishes the recorded outcome and runs the handlers (main thread).</summary>
    internal void Deliver()
    {
        var (result, code, text, error, headers) = _pending;
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        ResponseHeaders = headers ?? NoHeaders;
        IsDone = true;
        var handler = _completed;
        _completed = null;
        if (handler != null) Invoke(handler);
    }
}

/// <summary>HTTP requests of the current host.</summary>
public static class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Starts a GET; see <see cref="WebOperation"/>.</summary>
    public static WebOperation Get(string url, TimeSpan? timeout = null) => EngineContext.Require().Web.Get(url, timeout ?? DefaultTimeout);

    /// <summary>Requests of the current host whose result has not been delivered yet.</summary>
    public static int InFlight => EngineContext.Require().Web.InFlight;

    /// <summary>Starts a request of any method; see <see cref="WebRequestMessage"/> and <see cref="WebOperation"/>.</summary>
    public static WebOperation Send(WebRequestMessage message) => EngineContext.Require().Web.Send(message);
}
