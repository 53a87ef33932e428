/*
 * Drives "withdraw" calls through provider failures, simulated crashes and a database that refuses
 * writes, then checks the stored payout, the provider's payment record and the player's balance
 * against one another. The main theory starts a provider and a back end pointed at it, sets a
 * fault hook, withdraws 120 of 500, restarts the back end after a crash and polls until the payout
 * settles. Credit, link and hook must all be in place before the withdrawal, since the hook fires
 * inside that call. Settling runs in the background, so final states are polled for and not read
 * at once.
 */
using System.Net;
using Tillora.Server.Admin;
using Tillora.Server.Payouts;
using Tillora.Server.Simulators;
using Tillora.Server.Storage;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Payouts;

/// <summary>
/// Sats withdrawals against a Lightning service that succeeds, fails, times out or outlives a crash
/// of the back end. The service is a second server (its simulator), so it keeps its books while the
/// back end restarts; every payout must be paid exactly once or refunded once.
/// </summary>
public sealed class PayoutFaultTests
{
    /// <summary>
    /// Both servers start from a copy of these settings, so the back end and the simulator hold the
    /// same secrets. Copying also keeps each test's extra keys out of this static dictionary.
    /// </summary>
    private static readonly Dictionary<string, string?> SharedSecrets = new()
    {
        ["Lightning:ClientSecret"] = "client-secret-for-tests",
        ["Lightning:ApiKey"] = "payout-key-for-tests",
    };

    /// <summary>
    /// Thrown from a fault hook to cut a withdrawal short at that point; the player sees it as a
    /// 500 answer.
    /// </summary>
    private sealed class SimulatedCrash() : Exception("simulated crash");

    /// <summary>
    /// An empty crash point leaves both hooks unset. The first answer is "paid", "500" or an error
    /// code, and the test checks each kind differently. TimeoutThenFail, for example, first answers
    /// PayoutPending and later ends Failed with 500 back on the balance, while plain Timeout stays
    /// Pending at 380.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // provider behaviour, crash point, first answer, final state
        { SimulatedBehaviours.Succeed, "", "paid", PayoutStatuses.Paid },
        { SimulatedBehaviours.Fail, "", "PayoutFailed", PayoutStatuses.Failed },
        { SimulatedBehaviours.TimeoutThenSucceed, "", "PayoutPending", PayoutStatuses.Paid },
        { SimulatedBehaviours.TimeoutThenFail, "", "PayoutPending", PayoutStatuses.Failed },
        { SimulatedBehaviours.Timeout, "", "PayoutPending", PayoutStatuses.Pending },
        { SimulatedBehaviours.Succeed, "after debit", "500", PayoutStatuses.Paid },
        { SimulatedBehaviours.Fail, "after debit", "500", PayoutStatuses.Failed },
        { SimulatedBehaviours.Succeed, "after answer", "500", PayoutStatuses.Paid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Every_payout_is_paid_exactly_once_or_refunded_once(string behaviour, string crash, string firstAnswer, string finalState)
    {
        // The delay of 5000 ms lies beyond the 1000 ms time-out given below to the timeout
        // behaviours, and well inside the 30000 ms given to the others.
        await using var provider = await ServerHarness.StartAsync(new(SharedSecrets)
        {
            ["Simulators:Lightning:Behaviour"] = behaviour,
            ["Simulators:Lightning:DelayMs"] = "5000",
        });
        // With its own simulators off, the back end has to reach the provider through BaseUrl, so
        // the payments are kept outside the process state that a restart throws away.
        await using var server = await ServerHarness.StartAsync(new(SharedSecrets)
        {
            ["Simulators:Enabled"] = "false",
            ["Lightning:BaseUrl"] = provider.BaseAddress + "sim/lightning/",
            // Late answers come after the time-out; prompt ones well within it, even on a busy machine.
            ["Payouts:ProviderTimeoutMs"] = behaviour.StartsWith("timeout", StringComparison.Ordinal) ? "1000" : "30000",
            // After a crash only the restart's own pass may settle; otherwise settle often.
            ["Payouts:SettleIntervalMs"] = crash.Length > 0 ? "600000" : "100",
        });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        // The amount is credited as "PT" but read back below as "BTC": both codes lead to the same
        // sats balance.
        await server.CreditAsync(player.PlayerId, "PT", "500");
        Assert.True((await browser.LinkAsync(player)).GetProperty("success").GetBoolean());

        var faults = server.Service<PayoutFaults>();
        // Stopping here leaves the debit and the payout row stored with no answer handled, so the
        // pass after the restart has to bring the payment to its end.
        if (crash == "after debit")
            faults.AfterDebit = _ => throw new SimulatedCrash();
        // Here the provider has already answered but the outcome is not stored. Settling must look
        // the payment up, because a second send would raise Calls to 2 and fail below.
        if (crash == "after answer")
            faults.AfterAnswer = _ => throw new SimulatedCrash();

        var (status, body) = await player.CallAsync("withdraw", new { amount = 120 });
        if (firstAnswer == "500")
        {
            Assert.Equal(HttpStatusCode.InternalServerError, status);
            // The pending row must exist before the restart, as it is what the restarted server
            // settles from. The 600000 ms interval keeps a periodic pass from changing it first.
            Assert.Equal(PayoutStatuses.Pending, Assert.Single(await PayoutsAsync(server)).Status);
            await server.RestartAsync();
        }
        else
        {
            var result = body.GetProperty("result");
            // A pending payout is reported as success false with the code PayoutPending, even
            // though it may still be paid later.
            Assert.Equal(firstAnswer == "paid", result.GetProperty("success").GetBoolean());
            if (firstAnswer != "paid")
                Assert.Equal(firstAnswer, result.GetProperty("code").GetString());
        }

        var payout = await WaitForAsync(server, finalState);
        var paid = provider.Service<LightningSimulator>().Payments.All;
        var payment = Assert.Single(paid);
        // The idempotency key ties the stored payout to the provider's record, which shows that
        // the one payment belongs to this one row.
        Assert.Equal(payout.IdempotencyKey, payment.Key);
        Assert.Equal(1, payment.Calls); // sent once; the rest were status lookups
        Assert.Equal("120", payment.Amount);

        var ledger = await BalanceTestsLedgerAsync(server, player.PlayerId);
        Assert.Single(ledger, r => r is { Currency: "PT", Reason: "payout:lightning", Delta: -120 });
        // Counted rather than asserted as single, because the right number is 1 after a failure
        // and 0 otherwise. A refund is a ledger row of its own; the debit of -120 stays in place.
        var refunds = ledger.Count(r => r is { Currency: "PT", Reason: "payout-refund:lightning", Delta: 120 });
        // 500 - 120 = 380 for paid and also for pending, since the money stays debited until the
        // outcome is known. Only a failure brings it back to 500.
        var expectedBalance = finalState == PayoutStatuses.Failed ? 500m : 380m;
        Assert.Equal(finalState == PayoutStatuses.Failed ? 1 : 0, refunds);
        Assert.Equal(finalState switch { PayoutStatuses.Paid => "completed", PayoutStatuses.Failed => "failed", _ => "pending" }, payment.Status);
        Assert.Equal(expectedBalance, await player.BalanceAsync("BTC"));
        // A pending payout already counts towards the redeemed total; a failed one is taken out
        // again, so the total returns to "0".
        Assert.Equal(finalState == PayoutStatuses.Failed ? "0" : "120", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());

        // Operators see what is not paid.
        var output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["payouts", .. server.AdminStorageArgs()], output, server.Clock));
        Assert.Equal(finalState != PayoutStatuses.Paid, output.ToString().Contains(payout.IdempotencyKey));
    }

    /// <summary>
    /// Skippable, because making the file read-only depends on the database in use and on whether
    /// the machine lets the test do it.
    /// </summary>
    [SkippableFact]
    public async Task A_payout_whose_answer_cannot_be_recorded_is_answered_pending_and_settled_once_the_database_takes_writes_again()
    {
        Skip.If(ServerHarness.UsesPostgres, "A read-only SQLite file stands for the database refusing writes: this run uses PostgreSQL.");
        // The simulators stay on here, so this one server is also the provider. The short
        // intervals let it notice the writable file and settle well within the wait below.
        await using var server = await ServerHarness.StartAsync(new() { ["Storage:WatchSeconds"] = "0.05", ["Payouts:SettleIntervalMs"] = "100" });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "PT", "500");
        Assert.True((await browser.LinkAsync(player)).GetProperty("success").GetBoolean());

        // The provider pays; then, before the answer is written down, the database stops taking writes.
        var path = Path.Combine(server.DataDir, "tillora.db");
        var readOnly = false;
        server.Service<PayoutFaults>().AfterAnswer = _ => readOnly = DatabaseFiles.MakeReadOnly(path);
        try
        {
            var (status, body) = await player.CallAsync("withdraw", new { amount = 120 });
            // This can only be checked after the call, since the hook that sets the flag runs
            // inside it. The skip throws, and the finally block still restores the file.
            Skip.IfNot(readOnly, DatabaseFiles.CannotMakeReadOnly);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("PayoutPending", body.GetProperty("result").GetProperty("code").GetString());
        }
        finally
        {
            // The hook goes first, so that it cannot lock the file again. Unless the file is
            // writable, the payout could not be recorded as paid and the wait below would fail.
            server.Service<PayoutFaults>().AfterAnswer = null;
            DatabaseFiles.MakeWritable(path);
        }

        var payout = await WaitForAsync(server, PayoutStatuses.Paid);
        var payment = Assert.Single(server.Service<LightningSimulator>().Payments.All);
        // One call in total: the payment was found by lookup after the failed write and not sent a
        // second time.
        Assert.Equal((payout.IdempotencyKey, 1), (payment.Key, payment.Calls));
        Assert.Equal(380m, await player.BalanceAsync("BTC"));
    }

    [Fact]
    public async Task A_payout_service_that_is_not_configured_takes_nothing()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Simulators:Enabled"] = "false" });
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "PT", "100");
        // A link made earlier, while the service was reachable.
        await server.Store.WriteAsync(WriteScope.Shared, s =>
        {
            // Written straight to the store because linking through the browser needs the service
            // that is switched off here. Without a link, the refusal could come from the missing
            // link instead.
            s.LinkLightning("u_earlier", s.FindPlayerByPublicId(player.PlayerId)!.Id, "tag", 0);
            return 0;
        }, CancellationToken.None);
        var result = await player.ResultAsync("withdraw", new { amount = 50 });
        Assert.Equal("PayoutUnavailable", result.GetProperty("code").GetString());
        Assert.Equal(100m, await player.BalanceAsync("BTC"));
        // No row in any of the three statuses: the refusal comes before a payout is stored, so
        // there is nothing to settle or refund later.
        Assert.Empty(await PayoutsAsync(server));
    }

    /// <summary>
    /// Reads the three statuses together, up to 100 rows each, so that a caller's Assert.Single
    /// also catches a duplicate that ended in another state.
    /// </summary>
    private static Task<List<PayoutRow>> PayoutsAsync(ServerHarness server) =>
        server.Store.ReadAsync(s => s.GetPayoutsByStatus(PayoutStatuses.Pending, 100)
            .Concat(s.GetPayoutsByStatus(PayoutStatuses.Paid, 100)).Concat(s.GetPayoutsByStatus(PayoutStatuses.Failed, 100)).ToList(),
            CancellationToken.None);

    // Waits for the payout to reach its state; a pending one is watched for a while to see it stay so.
    private static async Task<PayoutRow> WaitForAsync(ServerHarness server, string state)
    {
        // Measured on the real clock, because the background settling being waited for takes real
        // time. Pending is watched for 2 seconds; other states get up to 15.
        var deadline = DateTime.UtcNow.AddSeconds(state == PayoutStatuses.Pending ? 2 : 15);
        while (true)
        {
            var payout = Assert.Single(await PayoutsAsync(server));
            // Pending never returns early: seeing it once proves nothing, as the payout could
            // still settle a moment later.
            if (state != PayoutStatuses.Pending && payout.Status == state)
                return payout;
            if (DateTime.UtcNow > deadline)
            {
                // Reached at the deadline. For Pending this is the normal way out; for other
                // states it fails and shows the status the payout was stuck in.
                Assert.Equal(state, payout.Status);
                return payout;
            }
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The ledger is keyed by the internal id, so the public id is looked up first, within the same
    /// read.
    /// </summary>
    private static Task<List<LedgerRow>> BalanceTestsLedgerAsync(ServerHarness server, string playerId) =>
        server.Store.ReadAsync(s => s.GetLedger(s.FindPlayerByPublicId(playerId)!.Id, 1000), CancellationToken.None);
}
