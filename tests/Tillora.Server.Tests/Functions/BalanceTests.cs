/*
 * Checks that balances stay correct under concurrent calls and across the end of the UTC day, and
 * that the ledger explains them. Tests credit a player through the harness, call server functions,
 * and then compare the reported balance with ledger rows read straight from the store. The day
 * tests control the harness clock, starting two seconds before midnight, so the rollover happens
 * exactly when the test says. A function's refusal arrives as a code in its result, which the Code
 * helper reads.
 */
using System.Net;
using Tillora.Server.Storage;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

public sealed class BalanceTests
{
    [Fact]
    public async Task Fifty_concurrent_spends_of_a_balance_that_covers_two_let_exactly_two_through()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Development:AllowMintFunctions"] = "true" });
        var player = await server.LoginAsync();
        // A balance of 25 covers two spends of 10 and leaves 5. A check that was not atomic with
        // the charge would let more than two through.
        await server.CreditAsync(player.PlayerId, "PT", "25");

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => player.CallAsync("subtractPoint", new { amount = 10 })));

        // Refused spends are also answered 200; success or failure is told inside the result.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(2, answers.Count(a => a.Body.GetProperty("result").GetProperty("success").GetBoolean()));
        Assert.Equal(48, answers.Count(a => Code(a.Body.GetProperty("result")) == "InsufficientFunds"));
        Assert.Equal(5m, await player.BalanceAsync("BTC"));

        var ledger = await LedgerAsync(server, player, "PT");
        // The rows are the credit of 25 and two charges of -10, which sum to 5. The 48 refused
        // spends leave no row.
        Assert.Equal(3, ledger.Count);
        Assert.Equal(5, ledger.Sum(r => r.Delta));
        Assert.All(ledger, r => Assert.True(r.BalanceAfter >= 0));
        Assert.Equal(5, ledger.OrderBy(r => r.Id).Last().BalanceAfter);
    }

    [Fact]
    public async Task Concurrent_tournament_fees_charge_once_per_period()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "VRL", "100");
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.ResultAsync("subtractVarelForTournament",
            new { amount = 10, isTournamentFee = true, leaderBoard = "Daily" })));
        Assert.Single(answers, a => a.GetProperty("success").GetBoolean());
        // The balance would cover ten fees, so it is the enrolment for the period, not a lack of
        // funds, that stops the other 19 calls. One fee leaves 100 - 10 = 90.
        Assert.Equal(19, answers.Count(a => Code(a) == "AlreadyEnrolled"));
        Assert.Equal(90m, await player.BalanceAsync("VRL"));
    }

    [Fact]
    public async Task The_day_rollover_resets_sats_withdrawn_today_once_the_utc_day_has_ended()
    {
        var start = new DateTimeOffset(2026, 12, 31, 23, 59, 58, TimeSpan.Zero);
        await using var server = await ServerHarness.StartAsync(start: start);
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "SR", "150");

        var sameDay = await player.ResultAsync("hasDayPassed");
        Assert.False(sameDay.GetProperty("success").GetBoolean());
        Assert.Equal("150", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());

        // From 23:59:58 this lands exactly on midnight, which must already count as the new day.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var nextDay = await player.ResultAsync("hasDayPassed");
        Assert.Equal("hasDayPassed", nextDay.GetProperty("type").GetString());
        Assert.True(nextDay.GetProperty("success").GetBoolean());
        Assert.Equal("0", (await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString());
        Assert.False((await player.ResultAsync("hasDayPassed")).GetProperty("success").GetBoolean(), "The reset happens once per day");

        // The reset is recorded as a ledger row of its own, taking 150 down to 0. The second
        // hasDayPassed call above must not have added another.
        var reset = Assert.Single(await LedgerAsync(server, player, "SR"), r => r.Reason == "day-reset");
        Assert.Equal(-150, reset.Delta);
        Assert.Equal(0, reset.BalanceAfter);
    }

    [Fact]
    public async Task Sats_withdrawn_today_read_as_zero_once_their_day_has_ended_before_any_reset()
    {
        var start = new DateTimeOffset(2026, 12, 31, 23, 59, 58, TimeSpan.Zero);
        await using var server = await ServerHarness.StartAsync(start: start);
        var player = await server.LoginAsync("sr-reader");
        await server.CreditAsync(player.PlayerId, "SR", "150");

        // Reads the same figure by four routes: login info, inventory and two functions. Despite
        // its name, setsatRedeemed is called without an argument and is expected to report the
        // figure, not change it.
        async Task<long[]> ReadsAsync() =>
        [
            (await server.LoginAsync("sr-reader", virtualCurrency: true)).Login.GetProperty("info").GetProperty("virtualCurrency").GetProperty("SR").GetInt64(),
            (await player.GetJsonAsync("api/v1/inventory")).GetProperty("virtualCurrency").GetProperty("SR").GetInt64(),
            long.Parse((await player.ResultAsync("getsatRedeemed")).GetProperty("data").GetString()!),
            long.Parse((await player.ResultAsync("setsatRedeemed")).GetProperty("data").GetString()!),
        ];

        Assert.Equal(new long[] { 150, 150, 150, 150 }, await ReadsAsync());
        server.Clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(new long[] { 0, 0, 0, 0 }, await ReadsAsync());

        // The reads wrote nothing: the rollover still resets the stored figure, once.
        Assert.True((await player.ResultAsync("hasDayPassed")).GetProperty("success").GetBoolean());
        // The row still takes off the full 150, so the zeros read before it were worked out from
        // the date while the stored figure stayed as it was.
        Assert.Equal(-150, Assert.Single(await LedgerAsync(server, player, "SR"), r => r.Reason == "day-reset").Delta);
        Assert.Equal(new long[] { 0, 0, 0, 0 }, await ReadsAsync());
    }

    [Fact]
    public async Task Every_balance_change_writes_one_ledger_row_with_reason_and_balance_after()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Development:AllowMintFunctions"] = "true" });
        var player = await server.LoginAsync();
        await player.ResultAsync("addPoint", new { amount = 30 });
        await player.ResultAsync("subtractPoint", new { amount = 10 });
        // With 20 left this spend is refused, so the ledger below has two rows and not three.
        await player.ResultAsync("subtractPoint", new { amount = 1000 });

        var ledger = (await LedgerAsync(server, player, "PT")).OrderBy(r => r.Id).ToList();
        Assert.Equal([("dev:addPoint", 30L, 30L), ("dev:subtractPoint", -10L, 20L)],
            ledger.Select(r => (r.Reason, r.Delta, r.BalanceAfter)).ToList());
        // The clock does not move during the test, so the rows share one timestamp; that is why
        // they are ordered by Id.
        Assert.All(ledger, r => Assert.Equal(server.Clock.Now.UtcTicks, r.CreatedAt));
    }

    /// <summary>
    /// Gives null when the result carries no code, so successful results can be compared without
    /// throwing.
    /// </summary>
    private static string? Code(System.Text.Json.JsonElement result) =>
        result.TryGetProperty("code", out var code) ? code.GetString() : null;

    /// <summary>
    /// Reads the ledger from the store itself, so the check does not rely on the API under test.
    /// The public player id is first turned into the internal one, and the rows are then narrowed
    /// to one currency.
    /// </summary>
    internal static Task<List<LedgerRow>> LedgerAsync(ServerHarness server, Player player, string currency) =>
        server.Store.ReadAsync(s => s.GetLedger(s.FindPlayerByPublicId(player.PlayerId)!.Id, 1000).Where(r => r.Currency == currency).ToList(),
            CancellationToken.None);
}
