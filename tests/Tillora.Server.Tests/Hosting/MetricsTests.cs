using System.Net;
using System.Text.RegularExpressions;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Hosting;

public sealed class MetricsTests
{
    private static long Logins(string metrics) =>
        Regex.Matches(metrics, "http_server_request_duration_seconds_count\\{[^}]*http_route=\"/api/v1/auth/login\"[^}]*\\} (\\d+)")
            .Sum(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

    // Servers in one process make meters of the same names; a scrape shows its own server's only,
    // and another server stopping does not end this one's figures.
    [Fact]
    public async Task A_scrape_counts_its_own_servers_requests_and_outlives_another_server_in_the_process()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Metrics:Enabled"] = "true" });
        var other = await ServerHarness.StartAsync(new() { ["RateLimits:PlayerPermits"] = "1" });
        await server.LoginAsync();
        var elsewhere = await other.LoginAsync();
        await other.LoginAsync();
        for (var i = 0; i < 3; i++)
            await elsewhere.CallAsync("getPoints"); // refused on the other server
        Assert.Equal(1, await LoginsAsync(server, 1));
        // The other server's refusals are not this one's; and the counters the alerts read have a
        // series (0 before their first event) instead of none.
        var scrape = await server.Http.GetStringAsync("metrics");
        Assert.Matches("(?m)^tillora_rate_limit_refusals_total(\\{[^}]*\\})? 0( |$)", scrape);
        foreach (var cause in new[] { "missing", "differs", "unsynced" })
            Assert.Matches("(?m)^tillora_rank_index_rebuilds_total\\{[^}]*cause=\"" + cause + "\"[^}]*\\} \\d+( |$)", scrape);

        await other.DisposeAsync();
        await server.LoginAsync();
        Assert.Equal(2, await LoginsAsync(server, 2));
    }

    // The scrape is cached for a moment: read until it shows the count, then the exact figure.
    private static async Task<long> LoginsAsync(ServerHarness server, long expected)
    {
        var count = Logins(await server.Http.GetStringAsync("metrics"));
        for (var i = 0; i < 100 && count < expected; i++)
        {
            await Task.Delay(50);
            count = Logins(await server.Http.GetStringAsync("metrics"));
        }
        return count;
    }

    [Fact]
    public async Task Metrics_are_off_by_default()
    {
        await using var server = await ServerHarness.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("metrics")).StatusCode);
    }

    [Fact]
    public async Task The_scrape_shows_requests_by_route_and_status_ledger_writes_by_reason_board_sizes_pending_payouts_and_refusals()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Metrics:Enabled"] = "true",
            ["Metrics:RefreshSeconds"] = "0.1",
            ["RateLimits:PlayerPermits"] = "5",
            // The simulated Lightning service takes the payout and never answers in time: it stays pending.
            ["Simulators:Lightning:Behaviour"] = "timeout",
            ["Payouts:ProviderTimeoutMs"] = "500",
            ["Payouts:SettleIntervalMs"] = "600000",
        };
        for (var i = 0; i < 8; i++)
        {
            settings[$"Wheel:Pieces:{i}:Category"] = "Money";
            settings[$"Wheel:Pieces:{i}:Amount"] = "7";
            settings[$"Wheel:Pieces:{i}:Chance"] = "100";
        }
        await using var server = await ServerHarness.StartAsync(settings);
        var player = await server.LoginAsync();
        var saver = await server.LoginAsync();
        await server.CreditAsync(saver.PlayerId, "PT", "100");
        using var browser = new CashOutBrowser();
        Assert.True((await browser.LinkAsync(saver)).GetProperty("success").GetBoolean());
        // The first refresh marks where the ledger stood at start; the board figures show once it has run.
        for (var i = 0; i < 200 && !(await server.Http.GetStringAsync("metrics")).Contains("tillora_rank_index_entries"); i++)
            await Task.Delay(50);

        var spin = await player.ResultAsync("SpinWheel");
        await player.ResultAsync("UpdateBalance", new { amount = 7, type = "Spinner", symbol = "BTC", spinId = spin.GetProperty("spinId").GetString() });
        await player.EarnAsync(server, harvests: 1);
        await player.CallAsync("getPoints");
        await player.CallAsync("getPoints");
        await player.CallAsync("getPoints"); // over the player's window: 429
        Assert.Equal("PayoutPending", (await saver.ResultAsync("withdraw", new { amount = 30 })).GetProperty("code").GetString());
        server.Clock.Advance(TimeSpan.FromMinutes(10)); // the pending payout ages

        string text = "";
        for (var i = 0; i < 100 && !(text.Contains("reward:Spinner") && text.Contains("tillora_rank_index_entries") && Regex.IsMatch(text, "tillora_payouts_pending(\\{[^}]*\\})? 1")
                                 && Regex.IsMatch(text, "tillora_payouts_pending_oldest_age_seconds(\\{[^}]*\\})? 6\\d\\d")); i++)
        {
            await Task.Delay(50);
            text = await server.Http.GetStringAsync("metrics");
        }
        Assert.Contains("http_server_request_duration_seconds_bucket", text);
        Assert.Contains("http_route=\"/api/v1/functions/{name}\"", text);
        Assert.Contains("http_response_status_code=\"429\"", text);
        Assert.Matches("tillora_ledger_writes_total\\{[^}]*reason=\"reward:Spinner\"[^}]*\\} 1", text);
        Assert.Matches("tillora_ledger_writes_total\\{[^}]*reason=\"payout:lightning\"[^}]*\\} [1-9]", text);
        Assert.Matches("tillora_rank_index_entries\\{[^}]*statistic=\"PlayerScore\"[^}]*\\} 1", text);
        Assert.Matches("tillora_payouts_pending(\\{[^}]*\\})? 1", text);
        Assert.Matches("tillora_rate_limit_refusals_total(\\{[^}]*\\})? [1-9]", text);
        Assert.Matches("tillora_storage_ready(\\{[^}]*\\})? 1", text);
        Assert.Matches("tillora_payouts_pending_oldest_age_seconds(\\{[^}]*\\})? 6\\d\\d", text);
        Assert.Matches("tillora_storage_failures_total(\\{[^}]*\\})? \\d", text);
    }
}
