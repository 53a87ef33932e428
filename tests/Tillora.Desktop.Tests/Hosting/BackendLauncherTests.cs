/*
 * Starts the back end through BackendLauncher inside the test process, without a game window, in
 * its embedded, offline and remote modes. Each test parses options, loads settings from a
 * temporary folder and disposes the launched back end through a using. What is checked is the line
 * it describes itself with, the url and mode it writes into GameSettings, and, for the embedded
 * one, its answers over HTTP.
 */
using Tillora.Desktop.Tests.Support;
using Tillora.Desktop.Cli;
using Tillora.Desktop.Hosting;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Tests.Hosting;

public sealed class BackendLauncherTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-backend-");

    private string dir => _tempFolder.Path;

    public void Dispose() => _tempFolder.Dispose();

    /// <summary>
    /// Collects messages without their level. The lock is there because a List does not support
    /// concurrent adds and a running server may log from several threads.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = [];
        public void Write(LogLevel level, string message)
        {
            lock (All)
                All.Add(message);
        }
    }

    /// <summary>
    /// Uses the test's folder for both directories, with an empty list and an empty command line,
    /// so the tests that call it with an empty folder start without settings of their own.
    /// </summary>
    private static DesktopSettings NoSettings(string dir) => DesktopSettings.Load(dir, dir, [], DesktopOptions.Parse([]));

    [Fact]
    public async Task TheEmbeddedBackEndAnswersOnLoopbackAndStopsOnDispose()
    {
        var log = new Lines();
        // Declared outside the using block because the same address is called again once the back
        // end is disposed.
        Uri address;
        using (var backend = BackendLauncher.Start(DesktopOptions.Parse([]), NoSettings(dir), dir, log))
        {
            address = backend.Address!;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.Equal($"Back end: embedded at {address}.", backend.Describe());
            var settings = new GameSettings();
            backend.Describe(settings);
            Assert.Equal(address.ToString(), settings.Get(BackendLauncher.UrlSetting));
            Assert.Equal("embedded", settings.Get(BackendLauncher.ModeSetting));

            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            var answer = await http.GetAsync("/api/v1/account");
            // The whole 4xx range is accepted, so the check does not hang on the exact code of the
            // refusal.
            Assert.True((int)answer.StatusCode is >= 400 and < 500, "The real back end answers (a call without a ticket is refused).");
        }
        Assert.True(Directory.EnumerateFiles(dir).Any(), "The back end keeps its database in the data dir.");
        // A fresh client has no pooled connection to the old server. The request must fail as an
        // HttpRequestException; a timeout would surface as a cancellation instead and fail the
        // test.
        using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetAsync(new Uri(address, "/api/v1/account")));
    }

    [Theory]
    [InlineData("offline", "Back end: offline.", "offline", "")]
    [InlineData("http://user:pw@127.0.0.1:5180/base?key=secret", "Back end: remote at http://127.0.0.1:5180/base.", "remote",
        "http://user:pw@127.0.0.1:5180/base?key=secret")]
    public void OfflineStartsNothingAndARemoteAddressIsLoggedWithoutSecrets(string backend, string line, string mode, string url)
    {
        // In the remote case the described line loses user:pw and ?key=secret, while the url
        // setting below keeps the address exactly as given.
        using var b = BackendLauncher.Start(DesktopOptions.Parse(["--backend", backend]), NoSettings(dir), dir, new Lines());
        Assert.Equal(line, b.Describe());
        var settings = new GameSettings();
        b.Describe(settings);
        Assert.Equal(mode, settings.Get(BackendLauncher.ModeSetting));
        Assert.Equal(url, settings.Get(BackendLauncher.UrlSetting));
        // Neither mode leaves a file behind, unlike the embedded back end, which keeps its
        // database in this folder.
        Assert.Empty(Directory.EnumerateFiles(dir));
    }

    [Fact]
    public async Task TheEmbeddedBackEndTakesItsSettingsFromTheDesktopsLayers()
    {
        // The data dir's file allows five logins a window; the command line, the last layer, allows one.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), """{ "Server": { "RateLimits": { "LoginPermits": 5 } } }""");
        // The same options go to Load, which layers the --set value over the file, and to Start.
        // The file must be written before Load reads it.
        var options = DesktopOptions.Parse(["--set", "Server:RateLimits:LoginPermits=1"]);
        using var backend = BackendLauncher.Start(options, DesktopSettings.Load(dir, dir, [], options), dir, new Lines());
        using var http = new HttpClient { BaseAddress = backend.Address, Timeout = TimeSpan.FromSeconds(10) };

        async Task<int> Login() => (int)(await http.PostAsync("/api/v1/auth/login", new StringContent(
            """{ "customId": "settings-player-1", "createAccount": true }""", System.Text.Encoding.UTF8, "application/json"))).StatusCode;

        // The order matters: the first login uses up the only permit and the second is refused
        // with 429. Had the file's five won, both would return 200.
        Assert.Equal(200, await Login());
        Assert.Equal(429, await Login());
    }
}
