using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tillora.Server.Admin;
using Tillora.Server.Hosting;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>
/// A value changed inside a well-formed page (a flipped bit in a balance, a payout's amount) passes
/// the database's own checks; the audit of the books finds it and says so in the log, readiness, the
/// metrics and the admin command.
/// </summary>
public sealed class DatabaseCheckTests
{
    [Fact]
    public async Task A_balance_unlike_its_ledger_and_a_payout_unlike_its_debit_are_reported_everywhere()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Metrics:Enabled"] = "true", ["Storage:FirstCheckSeconds"] = "3600" });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "PT", "42");
        await browser.LinkAsync(player);
        Assert.True((await player.ResultAsync("withdraw", new { amount = 10 })).GetProperty("success").GetBoolean());
        var checks = server.Service<DatabaseChecks>();

        Assert.Empty(await checks.CheckAsync(fullIntegrity: true, CancellationToken.None));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health/ready")).StatusCode);
        Assert.Equal(0, (await AdminAsync(server, "check")).Code);

        // 32 sats become 33 (one bit), and the payout's row claims 11 where 10 were debited.
        server.ExecuteSql("UPDATE balances SET amount = 33 WHERE currency = 'PT' AND amount = 32");
        server.ExecuteSql("UPDATE payouts SET units = 11");

        var found = await checks.CheckAsync(fullIntegrity: true, CancellationToken.None);
        Assert.Equal(2, found.Count);
        Assert.Contains(found, f => f.Contains("balance 33 PT is not the sum of its ledger rows (32)"));
        Assert.Contains(found, f => f.Contains("of 11 has no matching debit"));
        Assert.Contains(server.Logs, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("database check found 2 fault(s)"));
        var ready = await server.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("DatabaseDamaged", (await ready.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        Assert.Contains("tillora_database_check_faults", await server.Http.GetStringAsync("metrics"));
        Assert.Equal(2, CheckFaultsMetric(server));
        var (code, output) = await AdminAsync(server, "check");
        Assert.True(code == 1, output);
        Assert.Contains("books: player", output);
        Assert.Contains("has no matching debit", output);
    }

    // The gauge of this server's meters (other servers of the test run publish one of the same name).
    private static long CheckFaultsMetric(ServerHarness server)
    {
        var factory = server.Service<System.Diagnostics.Metrics.IMeterFactory>();
        long value = -1;
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Name == "tillora.database.check_faults" && ReferenceEquals(instrument.Meter.Scope, factory))
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<int>((_, measurement, _, _) => value = measurement);
        listener.SetMeasurementEventCallback<long>((_, measurement, _, _) => value = measurement);
        listener.Start();
        listener.RecordObservableInstruments();
        return value;
    }

    private static async Task<(int Code, string Output)> AdminAsync(ServerHarness server, params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommand.RunAsync([.. args, .. server.AdminStorageArgs()], output, server.Clock);
        return (code, output.ToString());
    }
}
