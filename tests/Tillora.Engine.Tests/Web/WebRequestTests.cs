/*
 * Runs web requests against a small HTTP server on the loopback address, and once against a canned
 * message handler. Answers arrive in real time in the background, but an operation counts as done
 * only when the host steps a frame and hands the result over. The tests therefore start requests
 * with the host entered, then let StepUntilDone alternate short sleeps with frames before they
 * check the result. Route delays, timeouts and waits are real durations and have to keep their
 * order of size.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>A tiny loopback HTTP server: each path answers with a status, a body and a delay.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Dictionary<string, (int Status, string Body, int DelayMs)> _routes = new();

        public LoopbackServer()
        {
            // Port 0 lets the system pick a free port. The number is read while the probe listens,
            // and the probe is stopped before the HTTP listener takes the port over.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        /// <summary>
        /// Register routes before sending the request: the server's tasks read this dictionary
        /// without a lock. A second call for the same path replaces the first.
        /// </summary>
        public void Route(string path, int status, string body, int delayMs = 0) => _routes[path] = (status, body, delayMs);

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which is how the loop ends on
                // Dispose.
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
                // Each request gets its own task, so a delayed route does not hold up the next
                // one. The arrival order test depends on this.
                _ = Task.Run(async () =>
                {
                    // An unknown path answers 404 at once. AbsolutePath leaves out the query
                    // string, so routes match on the path alone.
                    var (status, body, delay) = _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var r) ? r : (404, "missing", 0);
                    // Needs no registered route. It returns method, test header, content type and
                    // body in one string, so a single comparison covers what the client sent.
                    if (ctx.Request.Url!.AbsolutePath == "/echo")
                    {
                        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                        body = $"{ctx.Request.HttpMethod}|{ctx.Request.Headers["X-Test"]}|{ctx.Request.ContentType}|{await reader.ReadToEndAsync()}";
                        status = 201;
                        ctx.Response.Headers["Retry-After"] = "7";
                    }
                    if (delay > 0) await Task.Delay(delay);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.StatusCode = status;
                    try
                    {
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch { /* the client gave up */ }
                });
            }
        }

        public void Dispose() => _listener.Close();
    }

    private static void StepUntilDone(HeadlessHost host, params WebOperation[] ops)
    {
        // The limit of ten real seconds keeps a stuck request from hanging the run. The method
        // then returns without an error, so callers must check the result themselves.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ops.Any(o => !o.IsDone) && DateTime.UtcNow < deadline)
        {
            // The sleep gives the network real time to answer, and the frame after it delivers
            // what has arrived.
            Thread.Sleep(5);
            host.StepFrames(1);
        }
    }

    [Fact]
    public void A_get_delivers_status_and_body_on_the_main_thread_at_the_start_of_a_frame()
    {
        using var server = new LoopbackServer();
        server.Route("/time", 200, "{\"datetime\":\"2025-01-01T00:00:00\"}");
        using var host = new HeadlessHost();
        WebOperation op;
        // The test's own thread steps the host, so it is the main thread that completion has to
        // run on.
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        long completedFrame = -1;
        using (host.Enter())
        {
            op = WebRequest.Get(server.Url("/time"));
            op.Completed += o =>
            {
                completedOn = Environment.CurrentManagedThreadId;
                completedFrame = Time.Frame;
            };
        }
        // Time for the answer to arrive while no frame runs. The operation must still not be done.
        Thread.Sleep(200);
        Assert.False(op.IsDone, "The result waits for a frame");
        StepUntilDone(host, op);
        Assert.Equal(WebResult.Success, op.Result);
        Assert.Equal(200, op.ResponseCode);
        Assert.Contains("datetime", op.Text);
        Assert.Equal(mainThread, completedOn);
        // StepUntilDone stops after the frame that delivered the result, so the host is still on
        // that frame.
        Assert.Equal(host.Frame, completedFrame);

        bool late = false;
        op.Completed += _ => late = true;
        Assert.True(late, "A handler added after completion runs at once");
    }

    [Theory]
    [InlineData(500, WebResult.ProtocolError)]
    [InlineData(404, WebResult.ProtocolError)]
    [InlineData(204, WebResult.Success)]
    public void Http_status_codes_map_to_results(int status, WebResult expected)
    {
        using var server = new LoopbackServer();
        // A 204 answer carries no body in HTTP, so the route gets an empty one.
        server.Route("/x", status, status == 204 ? "" : "oops");
        using var host = new HeadlessHost();
        WebOperation op;
        using (host.Enter()) op = WebRequest.Get(server.Url("/x"));
        StepUntilDone(host, op);
        Assert.Equal(expected, op.Result);
        Assert.Equal(status, op.ResponseCode);
    }

    [Fact]
    public void An_unreachable_host_is_a_connection_error_and_a_slow_one_times_out()
    {
        using var server = new LoopbackServer();
        server.Route("/slow", 200, "late", delayMs: 3000);
        using var host = new HeadlessHost();
        WebOperation refused, slow;
        int freePort;
        // Finds a free port and closes it again, so that nothing is listening there and the
        // connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        freePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using (host.Enter())
        {
            refused = WebRequest.Get($"http://127.0.0.1:{freePort}/");
            // The 200 ms timeout is far below the route's 3000 ms delay, so the timeout has to
            // come first.
            slow = WebRequest.Get(server.Url("/slow"), TimeSpan.FromMilliseconds(200));
        }
        StepUntilDone(host, refused, slow);
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.Equal(WebResult.Timeout, slow.Result);
    }

    [Fact]
    public void Results_are_delivered_in_arrival_order()
    {
        using var server = new LoopbackServer();
        server.Route("/slow", 200, "slow", delayMs: 1000);
        server.Route("/fast", 200, "fast");
        using var host = new HeadlessHost();
        var order = new List<string>();
        WebOperation slow, fast;
        using (host.Enter())
        {
            // The slow request starts first but is answered about a second later, so the list
            // shows the order of answers and not of starts.
            slow = WebRequest.Get(server.Url("/slow"));
            fast = WebRequest.Get(server.Url("/fast"));
            slow.Completed += o => order.Add(o.Text);
            fast.Completed += o => order.Add(o.Text);
        }
        StepUntilDone(host, slow, fast);
        Assert.Equal(new[] { "fast", "slow" }, order);
    }

    private sealed class CannedHandler : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("canned") });
        }
    }

    private sealed class Fetcher : Component
    {
        public string Url = "";
        /// <summary>
        /// Null until the request has finished, which the test uses as its signal to stop stepping.
        /// </summary>
        public string? Body;
        protected override void OnStart() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            var op = WebRequest.Get(Url);
            // The routine is suspended here until the operation is done, so Text is read only
            // after the answer was handed over.
            yield return op;
            Body = op.Text;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_request_and_the_handler_can_be_swapped()
    {
        using var host = new HeadlessHost();
        var handler = new CannedHandler();
        // Set before the request is made. The .invalid domain is reserved and never resolves, so
        // the text "canned" can only come from this handler.
        host.HttpHandler = handler;
        Fetcher f;
        using (host.Enter())
        {
            f = new SceneObject("f").Add<Fetcher>();
            // OnStart begins the fetch with whatever Url holds by then, so it is set in the same
            // scope, before frames are stepped.
            f.Url = "http://example.invalid/anything";
        }
        host.StepUntil(() => f.Body != null, 5);
        Assert.Equal("canned", f.Body);
        Assert.Equal(1, handler.Calls);
    }

    [Fact]
    public void A_post_sends_its_method_headers_and_json_body_and_reads_the_answers_headers()
    {
        using var server = new LoopbackServer();
        using var host = new HeadlessHost();
        WebOperation op;
        using (host.Enter())
        {
            op = WebRequest.Send(new WebRequestMessage
            {
                Method = "post",
                Url = server.Url("/echo"),
                Headers = new Dictionary<string, string> { ["X-Test"] = "yes" },
                Body = "{\"name\":\"Nguyễn\"}",
            });
        }
        StepUntilDone(host, op);
        Assert.Equal(WebResult.Success, op.Result);
        Assert.Equal(201, op.ResponseCode);
        // The method was given as "post" and goes out in upper case, and the JSON content type is
        // added although no header asked for it. The accented name checks that the body travels as
        // UTF-8.
        Assert.Equal("POST|yes|application/json; charset=utf-8|{\"name\":\"Nguyễn\"}", op.Text);
        // The server wrote this header as "Retry-After", so the lookup must work with a lower-case
        // name.
        Assert.Equal("7", op.ResponseHeaders["retry-after"]);
    }

    [Fact]
    public void A_cancelled_request_reports_cancelled_on_the_main_thread_and_an_answer_can_be_awaited_without_frames()
    {
        using var server = new LoopbackServer();
        server.Route("/slow", 200, "late", delayMs: 3000);
        server.Route("/fast", 200, "fast");
        using var host = new HeadlessHost();
        using var cancel = new CancellationTokenSource();
        WebOperation slow, fast;
        using (host.Enter())
        {
            slow = WebRequest.Send(new WebRequestMessage { Url = server.Url("/slow"), Cancellation = cancel.Token });
            fast = WebRequest.Send(new WebRequestMessage { Method = "PUT", Url = server.Url("/fast"), Body = "{}" });
        }
        cancel.Cancel();
        // WaitForAnswer blocks until the answer has arrived, which is an earlier stage than
        // IsDone: handing it over still takes a frame.
        Assert.True(fast.WaitForAnswer(TimeSpan.FromSeconds(5)), "A quitting game can wait for its last answer without stepping frames");
        Assert.False(fast.IsDone, "The answer is still handed over at the start of a frame");
        StepUntilDone(host, slow, fast);
        Assert.Equal(WebResult.Cancelled, slow.Result);
        Assert.Equal("fast", fast.Text);
    }

    [Fact]
    public void Disposing_the_host_cancels_requests_in_flight_and_refuses_new_ones()
    {
        using var server = new LoopbackServer();
        server.Route("/slow", 200, "late", delayMs: 3000);
        // Declared without using, because the test disposes the host midway and goes on working
        // with it.
        var host = new HeadlessHost();
        WebOperation slow;
        using (host.Enter()) slow = WebRequest.Get(server.Url("/slow"));
        host.Dispose();
        // The 2 s wait is shorter than the route's 3 s delay, so a true result can only come from
        // the disposal and not from the late answer.
        Assert.True(slow.WaitForAnswer(TimeSpan.FromSeconds(2)), "Disposing ends the request at once");
        WebOperation late;
        // A request on a disposed host does not throw. It returns an operation that reports
        // Cancelled after the next frame.
        using (host.Enter()) late = WebRequest.Get(server.Url("/slow"));
        host.StepFrames(1);
        Assert.Equal(WebResult.Cancelled, late.Result);
    }
}
