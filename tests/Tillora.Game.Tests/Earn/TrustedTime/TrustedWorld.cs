using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Tillora.Game.Tests.Earn.TrustedTime;

/// <summary>
/// The outside world of the clock tests: a world-time service that answers from a trusted clock the test sets,
/// a probe address that is up or down, and a back end that is not there.
/// </summary>
internal sealed class TrustedWorld : HttpMessageHandler
{
    public static readonly Uri Backend = new("http://backend.test/");

    public FakeTimeProvider Trusted { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    /// <summary>Whether the world-time service answers.</summary>
    public volatile bool TimeUp = true;

    /// <summary>How the probe is answered: 0 no connection, else that status.</summary>
    public volatile int Probe = 200;

    public int TimeRequests;

    public TimeSpan Offset = TimeSpan.Zero;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        if (path == "/api/v1/time")
        {
            Interlocked.Increment(ref TimeRequests);
            if (!TimeUp) throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            var now = Trusted.GetUtcNow().ToOffset(Offset).ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture);
            return Task.FromResult(Json(HttpStatusCode.OK, "{\"datetime\":\"" + now + "\",\"other\":1}"));
        }
        if (path == "/timemanager.php")
        {
            // The legacy time script answers "date/time" as plain text.
            if (!TimeUp) throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            var now = Trusted.GetUtcNow().ToOffset(Offset);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(now.ToString("yyyy-MM-dd'/'HH:mm:ss", CultureInfo.InvariantCulture), Encoding.UTF8, "text/plain"),
            });
        }
        if (path == "/health")
        {
            if (Probe == 0) throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            return Task.FromResult(Json((HttpStatusCode)Probe, "{\"status\":\"ok\"}"));
        }
        return Task.FromResult(Json(HttpStatusCode.ServiceUnavailable, "{\"code\":\"Unavailable\",\"message\":\"down\"}"));
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}
