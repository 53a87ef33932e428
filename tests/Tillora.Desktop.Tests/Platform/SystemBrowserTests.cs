/*
 * Checks how SystemBrowser passes an address to the desktop's opener, which addresses it refuses
 * and what it logs. Most tests put a script from FakeProgram in the opener's place; where the
 * arguments matter, the test reads them back from the script's record file. The test class is
 * created anew for each case, so every case has its own temporary folder and starts without a
 * record.
 */
using Tillora.Desktop.Platform;
using Tillora.Desktop.Tests.Support;
using Tillora.Engine;
using Tillora.Engine.Hosting;

namespace Tillora.Desktop.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SystemBrowserTests : IDisposable
{
    private readonly TempFolder _temp = new("tillora-browser-");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("https://pay.example.test/v0/oauth2/authorize?redirect_uri=http%3A%2F%2F127.0.0.1%3A5%2Fcb&state=a;b&x=$(touch pwned)")]
    [InlineData("http://127.0.0.1:4000/connect?connectId=abc&status=connected`touch pwned`")]
    [InlineData("https://example.test/a b|touch pwned>x \"quoted\" 'single'")]
    public void An_address_reaches_the_opener_as_one_untouched_argument(string url)
    {
        string record = Path.Combine(_temp.Path, "args");
        var browser = new SystemBrowser(FakeProgram.Write(_temp.Path, "xdg-open", record));

        Assert.True(browser.Open(url));

        var args = FakeProgram.Arguments(record, TimeSpan.FromSeconds(20));
        Assert.NotNull(args);
        // The expected text is the normalised address, so a space arrives as %20. A single element
        // shows that characters such as ; and & did not split it.
        Assert.Equal([new Uri(url).AbsoluteUri], args);
        Assert.False(File.Exists(Path.Combine(_temp.Path, "pwned")), "No shell ran the address.");
        // A relative touch would land in the working directory of whichever shell ran it, so both
        // likely folders are checked.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")), "No shell ran the address.");
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("app://tillora/connect")]
    [InlineData("ftp://example.test/file")]
    [InlineData("--help")]
    [InlineData("example.test/page")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_http_and_https_addresses_are_opened(string? url)
    {
        string record = Path.Combine(_temp.Path, "args");
        var browser = new SystemBrowser(FakeProgram.Write(_temp.Path, "xdg-open", record));

        Assert.False(browser.Open(url));
        // Null means the script did not finish within 300 ms. Absence can only be shown by
        // waiting, so each refused address costs that long.
        Assert.Null(FakeProgram.Arguments(record, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void The_log_names_where_the_browser_went_but_not_the_address_parameters()
    {
        var lines = new LogLines();
        using var host = new EngineHost();
        host.Log.AddSink(lines);
        // The browser is used inside the host's scope so that its messages reach the sink added
        // above.
        using (host.Enter())
        {
            var browser = new SystemBrowser(FakeProgram.Write(_temp.Path, "xdg-open", Path.Combine(_temp.Path, "args")));
            browser.Open("http://127.0.0.1:4000/sim/wallet/connect?connectId=one-time-7f3a");
            browser.Open("app://tillora/connect?connectId=one-time-7f3a");
        }
        Assert.Contains(lines.All, l => l.Contains("Opened http://127.0.0.1:4000/sim/wallet/connect (parameters not shown) in the browser.", StringComparison.Ordinal));
        Assert.Contains(lines.All, l => l.Contains("Not opening app://tillora/connect (parameters not shown)", StringComparison.Ordinal));
        // The same id was in the opened and in the refused address, so this covers both log lines.
        Assert.DoesNotContain(lines.All, l => l.Contains("7f3a", StringComparison.Ordinal));
    }

    /// <summary>
    /// Collects messages under a lock, as they may come from another thread, and gives out a copy
    /// that can be searched without holding it.
    /// </summary>
    private sealed class LogLines : ILogSink
    {
        private readonly List<string> _lines = [];

        public string[] All
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines)
                _lines.Add(message);
        }
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        // Nothing is ever created at this path, so starting the opener fails and Open has to turn
        // that into false.
        var browser = new SystemBrowser(Path.Combine(_temp.Path, "no-such-opener"));
        Assert.False(browser.Open("https://example.test/"));
    }
}
