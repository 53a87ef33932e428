using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tillora.Server.Settings;

namespace Tillora.Server.Payouts;

/// <summary>
/// The one HTTP client of the calls to the outside payment services, with the provider time-out.
/// Nothing here logs: request addresses and bodies carry codes, verifiers and tokens.
/// </summary>
internal sealed class PayoutHttp(ServerSettings settings) : IDisposable
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends a request; a time-out or a broken connection answers null (the outcome is unknown).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)?> SendAsync(HttpMethod method, string url, Action<HttpRequestMessage>? prepare,
        HttpContent? content, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromMilliseconds(Math.Max(1, settings.Payouts.ProviderTimeoutMs)));
        using var request = new HttpRequestMessage(method, url) { Content = content };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        prepare?.Invoke(request);
        try
        {
            using var response = await _client.SendAsync(request, timeout.Token);
            var text = await response.Content.ReadAsStringAsync(timeout.Token);
            JsonElement body = default;
            if (text.Length > 0)
            {
                try
                {
                    body = JsonDocument.Parse(text).RootElement.Clone();
                }
                catch (JsonException)
                {
                    // A body that is no JSON reads as an empty one.
                }
            }
            return (response.StatusCode, body);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    public static StringContent JsonBody(object value) =>
        new(JsonSerializer.Serialize(value, Json), Encoding.UTF8, "application/json");

    public static string? Text(JsonElement body, string name) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A payout answer: the service's <c>status</c> and, for sure refusals, the HTTP status.</summary>
    public static PayoutResult ReadPayout((HttpStatusCode Status, JsonElement Body)? answer, bool lookup)
    {
        if (answer is not var (status, body))
            return new(PayoutState.Unknown, "no answer in time");
        var code = (int)status;
        var message = Text(body, "message");
        if (lookup && status == HttpStatusCode.NotFound)
            return new(PayoutState.NotFound, "not known to the service");
        if (code is >= 200 and < 300)
        {
            return Text(body, "status") switch
            {
                "completed" => new(PayoutState.Paid),
                "failed" => new(PayoutState.Failed, message ?? "refused"),
                "pending" => new(PayoutState.Pending, "pending at the service"),
                _ => new(PayoutState.Unknown, "unreadable answer"),
            };
        }
        // A refusal the service gives before doing anything is sure; a time-out, a rate limit or a
        // server error may come after the money left.
        if (code is >= 400 and < 500 and not 408 and not 429 && !(lookup && code is 401 or 403))
            return new(PayoutState.Failed, message ?? $"refused ({code})");
        return new(PayoutState.Unknown, $"answered {code}");
    }

    public void Dispose() => _client.Dispose();
}
