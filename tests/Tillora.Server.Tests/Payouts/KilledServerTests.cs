/*
 * Checks that a payout survives the sudden death of the back end. One server inside the test
 * process plays the Lightning service and holds back its answer, while the back end under test
 * runs as a child process with its own SQLite directory. The test withdraws, waits until the
 * service has booked the payment, kills the child and starts it again with the same arguments. It
 * then reads the database through the admin command and the service's own payment list to see one
 * payment, one debit and no refund. Both child runs write to one output queue, which is searched
 * for the player's email at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Tillora.Server.Admin;
using Tillora.Server.Simulators;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>
/// The standalone back end in a process of its own, killed with SIGKILL while the Lightning service is
/// paying; started again on the same database, it settles the payout by its key, once.
/// </summary>
public sealed class KilledServerTests
{
    [Fact]
    public async Task A_server_killed_between_the_payout_call_and_its_answer_settles_it_once_after_a_restart()
    {
        // The payment is booked at once but its answer is held for 120 s, which leaves ample time
        // to kill the back end in between.
        await using var provider = await ServerHarness.StartAsync(new()
        {
            ["Lightning:ClientSecret"] = "client-secret-for-tests",
            ["Lightning:ApiKey"] = "payout-key-for-tests",
            ["Simulators:Lightning:Behaviour"] = SimulatedBehaviours.TimeoutThenSucceed,
            ["Simulators:Lightning:DelayMs"] = "120000",
        });
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        // Chosen beforehand because the arguments, the HTTP client and both runs of the back end
        // have to agree on it.
        var port = ServerHarness.FreePort();
        // The 300 s provider time-out outlasts the 120 s delay, so the back end is still waiting
        // when it is killed. The 600 s settle interval keeps the periodic pass out of the test,
        // which leaves the settling to the restart.
        string[] args =
        [
            "--urls", $"http://127.0.0.1:{port}", "--environment", "Development", "--Storage:Provider", "sqlite", "--Storage:DataDir", dir,
            "--Simulators:Enabled", "false", "--Lightning:BaseUrl", provider.BaseAddress + "sim/lightning/",
            "--Lightning:ClientSecret", "client-secret-for-tests", "--Lightning:ApiKey", "payout-key-for-tests",
            "--Payouts:ProviderTimeoutMs", "300000", "--Payouts:SettleIntervalMs", "600000",
        ];
        var output = new ConcurrentQueue<string>();
        // The client's default time-out of 100 s is raised so that the withdrawal ends because the
        // server died and not because the client gave up.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromMinutes(5) };
        var started = new List<Process>();
        try
        {
            var first = await StartAsync(args, http, output, started);
            var login = await (await http.PostAsJsonAsync("api/v1/auth/login", new { customId = "killed-server-player", createAccount = true }))
                .Content.ReadFromJsonAsync<JsonElement>();
            var player = new Player(() => http, login.GetProperty("sessionTicket").GetString()!, login.GetProperty("playerId").GetString()!, login);
            // The admin command runs inside the test process, on the same data directory as the
            // live back end.
            Assert.Equal(0, await AdminCommand.RunAsync(["credit", player.PlayerId, "PT", "500", "setup", "--Storage:DataDir", dir], new StringWriter()));
            using var browser = new CashOutBrowser();
            var linked = await browser.LinkAsync(player);
            Assert.True(linked.GetProperty("success").GetBoolean(), linked.ToString());

            // The service has paid and is holding its answer back; the back end dies waiting for it.
            var withdraw = player.CallAsync("withdraw", new { amount = 120 });
            var payments = provider.Service<LightningSimulator>().Payments;
            // Waits up to about 10 s for the service to book the payment; killing earlier would
            // test a payout that was never sent.
            for (var i = 0; i < 200 && payments.All.Count == 0; i++)
                await Task.Delay(50);
            Assert.Equal("completed", Assert.Single(payments.All).Status);
            // A kill gives the back end no chance to run shutdown code, so what survives is what
            // it had already written to the database.
            first.Kill();
            await first.WaitForExitAsync();
            // The type of exception depends on how the connection broke, so any will do.
            await Assert.ThrowsAnyAsync<Exception>(() => withdraw);
            Assert.Contains("1 pending", await AdminAsync(dir, "payouts"));

            var second = await StartAsync(args, http, output, started);
            string listed = "";
            // The listing is refreshed inside the condition, so the last one read is at hand for
            // the assertion below.
            for (var i = 0; i < 200 && !(listed = await AdminAsync(dir, "payouts")).Contains("0 pending"); i++)
                await Task.Delay(50);
            Assert.Contains("0 pending, 0 failed", listed);

            var payment = Assert.Single(payments.All);
            // Still one call after the restart: the payout was settled without being sent again.
            Assert.Equal(1, payment.Calls);
            // 500 - 120 = 380.
            Assert.Equal(380m, await player.BalanceAsync("BTC"));
            var ledger = await AdminAsync(dir, "ledger", player.PlayerId);
            Assert.Single(ledger.Split('\n'), l => l.Contains("payout:lightning") && l.Contains("\tPT\t-120\t"));
            Assert.DoesNotContain("payout-refund", ledger);
            second.Kill();
            await second.WaitForExitAsync();
            // Both runs have been waited for, so their redirected output is complete before it is
            // searched.
            Assert.DoesNotContain(output, l => l.Contains("player@example.test"));
        }
        finally
        {
            foreach (var process in started)
            {
                // Still running only if something above failed; a child left alive would keep its
                // port and its database files.
                if (!process.HasExited)
                    process.Kill();
                process.Dispose();
            }
            // Cleaning up is best effort: a file still in use, or a directory that was never
            // created, must not hide the test's real result.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Returns the printed text and ignores the exit code, so callers have to check what the text
    /// says.
    /// </summary>
    private static async Task<string> AdminAsync(string dir, params string[] args)
    {
        var text = new StringWriter();
        await AdminCommand.RunAsync([.. args, "--Storage:DataDir", dir], text);
        return text.ToString();
    }

    /// <summary>
    /// Returns once the health address answers 200. It throws if the process exits first or is not
    /// up after 300 tries 100 ms apart, about 30 s plus the requests.
    /// </summary>
    private static async Task<Process> StartAsync(string[] args, HttpClient http, ConcurrentQueue<string> output, List<Process> started)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tillora.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Registered before the wait, so the caller's clean-up finds the process even when this
        // method throws.
        started.Add(process);
        // Both streams have to be drained, or a full pipe would block the child. A null marks the
        // end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync("health")).StatusCode == HttpStatusCode.OK)
                    return process;
            }
            catch (HttpRequestException)
            {
            }
            // A refused connection is normal while the server starts, but a process that has
            // exited will never answer, so fail now and show its output.
            Assert.False(process.HasExited, string.Join('\n', output));
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not start: " + string.Join('\n', output));
    }
}
