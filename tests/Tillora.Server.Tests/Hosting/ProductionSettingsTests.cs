/*
 * Checks the settings gate that a server passes in the Production environment before it starts.
 * The tests share one complete set of settings: the refusal tests spoil it in one respect and
 * expect exactly one problem that names the setting, and the last test starts a server with it
 * unchanged.
 */
using System.Net;
using Tillora.Server.Settings;

namespace Tillora.Server.Tests.Hosting;

/// <summary>A standalone server outside Development starts only with settings fit for real players.</summary>
public sealed class ProductionSettingsTests
{
    /// <summary>
    /// Builds a new dictionary on each call, so a test can change its copy freely. The set has to
    /// stay complete: a further problem would break the checks for a single one.
    /// </summary>
    private static Dictionary<string, string?> Complete(string dir) => new()
    {
        ["Storage:DataDir"] = dir,
        ["Lightning:BaseUrl"] = "https://payments.example/",
        ["Lightning:ClientSecret"] = "client-secret",
        ["Lightning:ApiKey"] = "payout-key",
        ["Wallet:BaseUrl"] = "https://wallet.example/",
        ["Wallet:ApiKey"] = "wallet-key",
    };

    /// <summary>
    /// Each case changes one setting. A blank secret counts as unset, and a service address has to
    /// use https, so plain http is refused like an empty one.
    /// </summary>
    [Theory]
    [InlineData("Simulators:Enabled", "true")]
    [InlineData("Ads:Network:Enabled", "true")]
    [InlineData("Development:AllowMintFunctions", "true")]
    [InlineData("Lightning:ClientSecret", "")]
    [InlineData("Lightning:ApiKey", " ")]
    [InlineData("Wallet:ApiKey", "")]
    [InlineData("Lightning:BaseUrl", "")]
    [InlineData("Lightning:BaseUrl", "http://payments.example/")]
    [InlineData("Wallet:BaseUrl", "http://wallet.example/")]
    public async Task A_production_server_refuses_to_start_with_a_switch_for_one_machine_or_a_secret_or_service_unset(string key, string value)
    {
        // Only the path is made up here, not the folder, so its absence at the end shows that the
        // server created nothing.
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        var settings = Complete(dir);
        settings[key] = value;
        var refused = await Assert.ThrowsAsync<SettingsRefusedException>(() => ServerApp.BuildAsync(new ServerAppOptions
        {
            Args = ["--environment", "Production"],
            Settings = settings,
            QuietLogs = true,
        }));
        Assert.Contains(key, Assert.Single(refused.Problems));
        // The message may name the setting but not show a secret. The three alternatives belong to
        // one pattern, so the message check applies to each of them.
        Assert.DoesNotContain(Complete(dir).Values, v => v is "client-secret" or "payout-key" or "wallet-key" && refused.Message.Contains(v!));
        Assert.False(Directory.Exists(dir)); // refused before the database is opened
    }

    [Fact]
    public async Task Servers_sharing_postgres_are_refused_without_the_draw_key_they_must_share()
    {
        var settings = Complete(Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N")));
        settings["Storage:Provider"] = "postgres";
        // Nothing needs to listen here: the missing key is reported as a settings problem, not as
        // a failed connection.
        settings["Storage:ConnectionString"] = "Host=127.0.0.1;Port=1;Username=nobody";
        var refused = await Assert.ThrowsAsync<SettingsRefusedException>(() => ServerApp.BuildAsync(new ServerAppOptions
        {
            Args = ["--environment", "Production"],
            Settings = settings,
            QuietLogs = true,
        }));
        Assert.Contains("Farm:DrawKey", Assert.Single(refused.Problems));
    }

    [Fact]
    public async Task A_complete_production_server_starts_without_simulators_or_local_adverts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var app = await ServerApp.BuildAsync(new ServerAppOptions
            {
                Args = ["--environment", "Production"],
                Settings = Complete(dir),
                Urls = "http://127.0.0.1:0",
                QuietLogs = true,
            });
            // Port 0 lets the system choose a free port, so the real address is known only after
            // the start and the client has to be made after it.
            await app.StartAsync();
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            // Not found shows that the simulator and advert routes are absent, while the ready
            // check shows that the server itself works.
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("sim/lightning/v0/oauth2/authorize")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("sim/wallet/connect")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("adnet/v1/views", new StringContent("{}"))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
            await app.StopAsync();
        }
        finally
        {
            // The app is disposed on leaving the try block, before the folder is deleted. The
            // folder may not exist if the build failed early.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
