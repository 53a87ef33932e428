/*
 * Sends requests that the web server rejects during parsing and checks that the client still gets
 * a JSON error with a code. The broken requests are written byte by byte to a socket, while the
 * counterpart test uses the ordinary HTTP client to show that regular answers come through intact.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

/// <summary>What the web server refuses before the API sees it is still answered in the error shape.</summary>
public sealed class RejectionShapeTests
{
    [Theory]
    [InlineData("a header name with a space", "GET /health HTTP/1.1\r\nHost: x\r\nX Bad: y\r\n\r\n", 400, "InvalidRequest")]
    [InlineData("a header with a NUL", "GET /health HTTP/1.1\r\nHost: x\r\nX-Bad: a\u0000b\r\n\r\n", 400, "InvalidRequest")]
    [InlineData("a malformed request line", "GARBAGE\r\n\r\n", 400, "InvalidRequest")]
    [InlineData("a header without a colon", "GET /health HTTP/1.1\r\nHost: x\r\nNoColonHere\r\n\r\n", 400, "InvalidRequest")]
    [InlineData("headers over the limit", "GET /health HTTP/1.1\r\nHost: x\r\nX-Pad: {pad}\r\n\r\n", 431, "InvalidRequest")]
    public async Task Requests_the_web_server_rejects_itself_get_the_error_shape(string what, string raw, int status, string code)
    {
        await using var server = await ServerHarness.StartAsync();
        // A plain socket is needed because HttpClient would refuse to build requests this
        // malformed.
        using var client = new TcpClient();
        await client.ConnectAsync(server.Http.BaseAddress!.Host, server.Http.BaseAddress.Port);
        var stream = client.GetStream();
        // Only the oversized case contains the placeholder, which grows to 65,536 characters.
        // Latin-1 writes one byte per character, so the NUL and the padding arrive exactly as
        // given.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(raw.Replace("{pad}", new string('x', 64 * 1024))));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Reading to the end finishes when the server closes the connection. The time limit turns
        // a connection left open into a failure instead of a hang.
        var answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // The body starts after the blank line that ends the headers, four characters past where
        // it is found.
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.True(body.Length > 0, $"{what}: the answer has a body");
        Assert.Equal(code, JsonDocument.Parse(body).RootElement.GetProperty("code").GetString());
        Assert.Contains("Content-Type: application/json", answer);
    }

    [Fact]
    public async Task Answers_of_the_api_pass_the_connection_filter_unchanged_on_a_kept_alive_connection()
    {
        await using var server = await ServerHarness.StartAsync();
        // Repeating the pair lets HttpClient reuse its connection, so an error answer is followed
        // by a successful one and leftovers of one would spoil the next.
        for (var i = 0; i < 3; i++)
        {
            var missing = await server.Http.GetAsync("api/v1/nowhere");
            Assert.Equal("NotFound", JsonDocument.Parse(await missing.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
            Assert.Equal("ok", JsonDocument.Parse(await server.Http.GetStringAsync("health")).RootElement.GetProperty("status").GetString());
        }
    }
}
