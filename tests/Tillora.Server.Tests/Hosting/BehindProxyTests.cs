/*
 * Checks two things a hosted server depends on: which address its login limit counts by, and how
 * its own settings file ranks among the other sources. The first test sends real requests to a
 * started server; the second builds the configuration directly and needs no server.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Configuration;
using Tillora.Server.Settings;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Hosting;

/// <summary>A hosted instance: its own settings file, and the player's address taken from the proxy in front of it.</summary>
public sealed class BehindProxyTests
{
    /// <summary>
    /// The test's own connection comes from loopback, so the forwarded address counts only when
    /// loopback is the believed proxy. With no proxy, or another one, the header is ignored and all
    /// logins share one window.
    /// </summary>
    [Theory]
    // proxies believed, whether the second address gets its own login window
    [InlineData(null, false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.9.9.9", false)]
    public async Task Logins_are_limited_per_forwarded_address_only_when_the_proxy_is_believed(string? proxy, bool separate)
    {
        // The window is long enough not to run out during the test, so the third login is refused
        // by count alone.
        var settings = new Dictionary<string, string?> { ["RateLimits:LoginPermits"] = "2", ["RateLimits:LoginWindowSeconds"] = "600" };
        if (proxy is not null)
            settings["Hosting:ForwardedProxies:0"] = proxy;
        await using var server = await ServerHarness.StartAsync(settings);

        // Each call makes a new account, so the address is the only thing that the logins have in
        // common.
        async Task<HttpStatusCode> LoginFromAsync(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/auth/login")
            {
                Content = JsonContent.Create(new { customId = "proxy-" + Guid.NewGuid().ToString("N"), createAccount = true }),
            };
            request.Headers.Add("X-Forwarded-For", address);
            return (await server.Http.SendAsync(request)).StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await LoginFromAsync("203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await LoginFromAsync("203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginFromAsync("203.0.113.7"));
        // The first address has used up its two permits. A believed header opens a fresh window
        // for the second address; otherwise this login falls into the full one.
        Assert.Equal(separate ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await LoginFromAsync("198.51.100.20"));
    }

    [Fact]
    public async Task An_instance_reads_its_settings_file_below_the_environment_and_the_command_line_and_refuses_a_missing_one()
    {
        var dir = DatabaseFiles.NewFolder();
        try
        {
            var file = Path.Combine(dir, "instance.json");
            File.WriteAllText(file, """{ "Storage": { "DataDir": "from-file", "DatabaseFile": "instance.db" }, "Wheel": { "SpinsPerDay": 3 } }""");
            var configuration = new ConfigurationBuilder();
            ServerApp.AddSources(configuration, ["--Hosting:SettingsFile", file, "--Storage:DataDir", dir]);
            var settings = ServerApp.LoadSettings(configuration.Build());
            // The folder is set in both places and the command line wins; the other two values are
            // set only in the file and come through.
            Assert.Equal((dir, "instance.db", 3), (settings.Storage.DataDir, settings.Storage.DatabaseFile, settings.Wheel.SpinsPerDay));

            // The missing file is refused while sources are added, before settings are loaded, and
            // the message names it.
            var missing = Assert.Throws<SettingsRefusedException>(() => ServerApp.AddSources(new ConfigurationBuilder(), ["--Hosting:SettingsFile", file + ".gone"]));
            Assert.Contains("instance.json.gone", missing.Message);
            var output = new StringWriter();
            // The admin command turns the same refusal into exit code 2 instead of letting the
            // exception out.
            Assert.Equal(2, await Tillora.Server.Admin.AdminCommand.RunAsync(["payouts", "--Hosting:SettingsFile", file + ".gone"], output));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
