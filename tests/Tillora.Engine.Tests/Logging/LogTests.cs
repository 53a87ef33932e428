/*
 * Checks that secrets are masked in logged text, that each line lands in the right host's log, and
 * that the log buffer is bounded. The redaction cases call Redact directly. The host tests write
 * through the static Log inside `host.Enter()` and read back from `host.LogRing`, so the entered
 * scope decides where a line goes. The last test fills a LogRing by itself, without a host.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Logging;

public class LogTests
{
    /// <summary>
    /// Rows whose two strings are equal guard against masking too much. The bare word code is the
    /// delicate case: after "error code: " the short numbers 204 and -5601 survive, while 12345abc,
    /// 98765432109876 and the 123456 in a query string are masked.
    /// </summary>
    [Theory]
    [InlineData("https://api.test/login?ticket=ABC123&lang=vi", "https://api.test/login?ticket=***&lang=vi")]
    [InlineData("Authorization: Bearer eyJhbGciOi.J9.x-y_z", "Authorization: Bearer ***")]
    [InlineData("cb?code=4/0Ad&state=xyz", "cb?code=***&state=xyz")]
    [InlineData("code_verifier=abc&grant_type=authorization_code", "code_verifier=***&grant_type=authorization_code")]
    [InlineData("{\"access_token\":\"tok\",\"expires\":3600}", "{\"access_token\":\"***\",\"expires\":3600}")]
    [InlineData("{\"refresh_token\": \"r1\"}", "{\"refresh_token\": \"***\"}")]
    [InlineData("apikey=K&password=p&secret=s&key=k", "apikey=***&password=***&secret=***&key=***")]
    [InlineData("SessionTicket=T1 token=T2", "SessionTicket=*** token=***")]
    [InlineData("https://user:pw@host/x", "https://***@host/x")]
    [InlineData("len cap 3", "len cap 3")]
    [InlineData("monkey=banana&barcode=1", "monkey=banana&barcode=1")]   // names must match whole
    [InlineData("Authorization: Basic dXNlcjpwdw==", "Authorization: Basic ***")]
    [InlineData("X-Authorization: ABC123", "X-Authorization: ***")]
    [InlineData("token: abc, ticket = def", "token: ***, ticket = ***")]
    [InlineData("{\"walletToken\":\"w1\",\"authCode\": \"c1\",\"clientSecret\":\"s1\"}", "{\"walletToken\":\"***\",\"authCode\": \"***\",\"clientSecret\":\"***\"}")]
    [InlineData("accessToken=a&codeVerifier=v&refreshToken=r&idToken=i", "accessToken=***&codeVerifier=***&refreshToken=***&idToken=***")]
    [InlineData("next=%2Fcb%3Fticket%3DT1%26lang%3Dvi", "next=%2Fcb%3Fticket%3D***%26lang%3Dvi")]
    [InlineData("5 tokens=12 spent", "5 tokens=12 spent")]
    [InlineData("Interstitial failed to load with error code: -5601", "Interstitial failed to load with error code: -5601")] // a status, not a secret
    [InlineData("Banner ad failed to load with error code: 204", "Banner ad failed to load with error code: 204")]
    [InlineData("code: 4/0AdQt8qh", "code: ***")]
    [InlineData("code: 12345abc", "code: ***")]
    [InlineData("cb?code=123456&state=xyz", "cb?code=***&state=xyz")]
    [InlineData("code = 98765432109876", "code = ***")]
    public void Redact_hides_secret_values_and_keeps_the_rest(string input, string expected)
    {
        // Both entry points must agree on each row, so a rule added to only one of them fails
        // here.
        Assert.Equal(expected, Redact.Text(input));
        Assert.Equal(expected, Redact.Url(input));
    }

    [Fact]
    public void Log_lines_are_redacted_before_they_reach_a_sink()
    {
        using var host = new HeadlessHost();
        using (host.Enter())
        {
            Log.Info("GET https://x.test/?token=SECRET1");
            Log.Warning("careful");
            Log.Error("bad");
            Log.Exception(new InvalidOperationException("explode"), "doing work");
        }
        var lines = host.LogRing.Snapshot();
        Assert.DoesNotContain(lines, l => l.Message.Contains("SECRET1"));
        // Comparing the whole sequence also pins the count and order. Log.Exception is stored at
        // Error level, which is why Error comes twice.
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error }, lines.Select(l => l.Level));
        Assert.Contains("doing work: InvalidOperationException: explode", lines[3].Message);
    }

    [Fact]
    public void A_worker_a_host_started_logs_to_that_host_and_never_to_another()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        // Holds the worker until two's scope has been entered and left, so its line is written
        // when neither scope is open on the main thread.
        var go = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            go.Wait();
            Log.Warning("from one's worker");
        });
        // Starting the thread inside this scope is the worker's only link to the host, since its
        // body never calls Enter.
        using (one.Enter())
            worker.Start();
        using (two.Enter())
            Log.Info("from two");
        go.Set();
        // The rings may be read only after the join, or the worker's line could still be missing.
        worker.Join();

        Assert.Equal(["from one's worker"], one.LogRing.Snapshot().Select(l => l.Message));
        Assert.Equal(["from two"], two.LogRing.Snapshot().Select(l => l.Message));
    }

    [Fact]
    public void The_ring_keeps_only_the_last_lines_oldest_first()
    {
        var ring = new LogRing(3);
        for (int i = 1; i <= 5; i++) ring.Write(LogLevel.Info, "line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, ring.Snapshot().Select(l => l.Message));
        Assert.EndsWith("INFO line 5", ring.Lines()[^1]);
    }
}
