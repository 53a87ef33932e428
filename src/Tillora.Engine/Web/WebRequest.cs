using System.Net;
using Tillora.Engine.Threading;

namespace Tillora.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout }

/// <summary>
/// A web request running on a worker thread. Its result is delivered on the main thread at the start of
/// a frame, in arrival order: <see cref="AsyncOperation.IsDone"/> becomes true and <see cref="Completed"/> fires.
/// </summary>
public sealed class WebOperation : AsyncOperation
{
    internal WebOperation(string url) => Url = url;

    public string Url { get; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status code (0 when no answer arrived).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response body ("" when none).</summary>
    public string Text { get; private set; } = "";

    public string? Error { get; private set; }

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

    private void Invoke(Action<WebOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, $"web request completion ({Redact.Url(Url)})"); }
    }

    internal void Finish(WebResult result, long code, string text, string? error)
    {
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        IsDone = true;
        var handler = _completed;
        _completed = null;
        if (handler != null) Invoke(handler);
    }
}

/// <summary>Plain HTTP GET requests.</summary>
public static class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Starts a GET; see <see cref="WebOperation"/>.</summary>
    public static WebOperation Get(string url, TimeSpan? timeout = null) => EngineContext.Require().Web.Get(url, timeout ?? DefaultTimeout);
}
