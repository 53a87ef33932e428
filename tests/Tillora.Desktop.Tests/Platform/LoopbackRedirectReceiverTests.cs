/*
 * Checks the life of a login wait: it opens a loopback port, ends by redirect, timeout or
 * cancellation, and reports its outcome once through the main-thread queue. The HTTP traffic is
 * real, while timeouts run on a fake clock that moves only when a test advances it. Results
 * collect in a shared list that stays empty until Frame steps the host, which lets the tests tell
 * the closing of the port apart from the delivery of the result.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Tillora.Desktop.Platform;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Engine.Threading;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Tests.Platform;

/// <summary>The login's loopback listener, driven by a real HTTP client playing the browser.</summary>
public sealed class LoopbackRedirectReceiverTests : IDisposable
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly EngineHost _host = new();
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// A zero connection lifetime keeps requests from reusing a pooled connection. AssertRefused
    /// depends on that, because only a fresh connect shows whether the port is still open.
    /// </summary>
    private readonly HttpClient _browser = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.Zero })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private readonly LoopbackRedirectReceiver _receiver;
    /// <summary>
    /// Each result is stored with the id of the thread its callback ran on, so a test can prove it
    /// was delivered by the stepping thread.
    /// </summary>
    private readonly List<(LoginRedirectResult Result, int Thread)> _finished = [];

    public LoopbackRedirectReceiverTests()
    {
        MainThreadQueue queue;
        // The queue has to be fetched inside the host's scope; Frame later runs what the receiver
        // posts to it.
        using (_host.Enter())
            queue = MainThread.Queue;
        _receiver = new LoopbackRedirectReceiver(queue.Post, _clock);
    }

    public void Dispose()
    {
        _receiver.Dispose();
        _browser.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Turns the null that Listen returns for a refused path into an exception, so tests can use
    /// the wait without a check.
    /// </summary>
    private ILoginRedirect Listen(string path = "/lightning/callback", TimeSpan? timeout = null) =>
        _receiver.Listen(path, timeout ?? Minute, r => _finished.Add((r, Environment.CurrentManagedThreadId)))
        ?? throw new InvalidOperationException("No listener.");

    private void Frame() => _host.Step(1 / 60f);

    /// <summary>
    /// Passes only if the connection itself fails. An HTTP error status would not do, since
    /// GetAsync returns it without throwing and it would mean that something still listens.
    /// </summary>
    private async Task AssertRefused(string url)
    {
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => _browser.GetAsync(url));
        Assert.True(e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } || e.HttpRequestError == HttpRequestError.ConnectionError,
            $"The port is closed, but the request failed with: {e}");
    }

    [Fact]
    public async Task The_browser_gets_a_page_back_to_the_game_and_the_query_reaches_the_main_thread_once()
    {
        var wait = Listen();
        var uri = new Uri(wait.RedirectUri);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.True(uri.Port > 0);
        Assert.Equal("/lightning/callback", uri.AbsolutePath);

        // The query covers three parsing cases: the key CODE must be found as code, a%2Fb+c must
        // decode to "a/b c", and barcode, which merely ends in code, must not be taken for it.
        var answer = await _browser.GetAsync(wait.RedirectUri + "?CODE=a%2Fb+c&state=6f1c&barcode=9");
        string page = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("You can return to the game", page);
        Assert.Contains("go back to the game", page);
        Assert.DoesNotContain("6f1c", page);
        Assert.True(answer.Headers.CacheControl?.NoStore, "The page with the code in its address is not cached.");
        // The port closes as soon as the redirect is answered, but the result waits in the queue
        // until the next frame.
        Assert.False(wait.IsListening);
        Assert.Empty(_finished);

        Frame();
        var (result, thread) = Assert.Single(_finished);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(LoginRedirectOutcome.Received, result.Outcome);
        Assert.Equal("a/b c", result.Query.Get("code"));
        Assert.Equal("6f1c", result.Query.Get("state"));

        await AssertRefused(wait.RedirectUri + "?code=second&state=6f1c");
        Frame();
        Assert.Single(_finished);
    }

    /// <summary>
    /// The third case shows that the path is matched with its case, the second that a longer path
    /// is no match even when it carries a code.
    /// </summary>
    [Theory]
    [InlineData("GET", "/favicon.ico", HttpStatusCode.NotFound)]
    [InlineData("GET", "/lightning/callback/extra?code=x", HttpStatusCode.NotFound)]
    [InlineData("GET", "/LIGHTNING/callback?code=x", HttpStatusCode.NotFound)]
    [InlineData("POST", "/lightning/callback?code=x", HttpStatusCode.MethodNotAllowed)]
    public async Task Other_requests_are_answered_and_do_not_end_the_wait(string method, string path, HttpStatusCode expected)
    {
        var wait = Listen();
        string root = wait.RedirectUri[..wait.RedirectUri.IndexOf("/lightning", StringComparison.Ordinal)];

        var answer = await _browser.SendAsync(new HttpRequestMessage(new HttpMethod(method), root + path));
        Frame();

        Assert.Equal(expected, answer.StatusCode);
        Assert.True(wait.IsListening);
        Assert.Empty(_finished);
        // The real redirect still succeeds on the same port, so the stray request used nothing up.
        var real = await _browser.GetAsync(wait.RedirectUri + "?code=ok&state=s");
        Assert.Equal(HttpStatusCode.OK, real.StatusCode);
        Frame();
        Assert.Equal("ok", Assert.Single(_finished).Result.Query.Get("code"));
    }

    [Fact]
    public async Task An_idle_connection_does_not_hold_up_the_redirect()
    {
        // This connection sends nothing. A listener that served one connection at a time would
        // wait on it and never reach the redirect.
        var wait = Listen();
        using var idle = new TcpClient();
        await idle.ConnectAsync(IPAddress.Loopback, new Uri(wait.RedirectUri).Port);

        var answer = await _browser.GetAsync(wait.RedirectUri + "?code=c&state=s");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task A_wait_times_out_closes_its_port_and_says_so()
    {
        var wait = Listen(timeout: TimeSpan.FromMinutes(5));
        // One second short of the limit the wait must still be open; the next advance lands
        // exactly on five minutes, which already counts as timed out.
        _clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        Frame();
        Assert.True(wait.IsListening);
        Assert.Empty(_finished);

        _clock.Advance(TimeSpan.FromSeconds(1));
        Frame();

        Assert.False(wait.IsListening);
        Assert.Equal(LoginRedirectOutcome.TimedOut, Assert.Single(_finished).Result.Outcome);
        await AssertRefused(wait.RedirectUri + "?code=late&state=s");
    }

    [Fact]
    public async Task A_new_login_cancels_the_one_in_progress_and_only_the_new_port_listens()
    {
        var first = Listen();
        // The second Listen cancels the first wait, whose result is therefore first in the list;
        // the redirect to the new port adds the second.
        var second = Listen();
        Frame();

        Assert.False(first.IsListening);
        Assert.Equal(LoginRedirectOutcome.Cancelled, Assert.Single(_finished).Result.Outcome);
        await AssertRefused(first.RedirectUri + "?code=old&state=s");
        Assert.Equal(HttpStatusCode.OK, (await _browser.GetAsync(second.RedirectUri + "?code=new&state=s")).StatusCode);
        Frame();
        Assert.Equal("new", _finished[1].Result.Query.Get("code"));

        var third = Listen();
        third.Cancel();
        // Cancelling again must add no result: the count is 3, one for each wait.
        third.Cancel();
        Frame();
        Assert.Equal(3, _finished.Count);
        Assert.Equal(LoginRedirectOutcome.Cancelled, _finished[2].Result.Outcome);
        await AssertRefused(third.RedirectUri);
    }

    /// <summary>
    /// The refused paths are one without a leading slash, one with a query, one with a fragment and
    /// an empty one.
    /// </summary>
    [Theory]
    [InlineData("lightning/callback")]
    [InlineData("/cb?state=1")]
    [InlineData("/cb#x")]
    [InlineData("")]
    public void A_path_that_is_not_a_plain_path_opens_no_listener(string path)
    {
        Assert.Null(_receiver.Listen(path, Minute, _ => { }));
    }
}
