/*
 * Checks BackendClient against a loopback EarnServer and with no address at all. Its calls answer
 * through callbacks that run as the HeadlessHost steps frames, so a test starts a call inside
 * host.Enter() and then steps the host until an answer or error arrives. Both tests record what
 * the client's Sent event reports, paths in one and bodies in the other, and compare that record
 * with the exact expected traffic.
 */
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Engine.Hosting;
using Tillora.Game.Earn.Client;

namespace Tillora.Game.Tests.Earn.Client;

public class BackendClientTests
{
    /// <summary>
    /// Turns a callback call into a return value: the call starts inside the entered host, then
    /// frames run for up to 10 seconds until one of the two callbacks has set its local. The class
    /// constraint lets null mean "not answered yet". An error fails the test with its report as the
    /// message.
    /// </summary>
    private static T Await<T>(HeadlessHost host, Action<Action<T>, Action<BackendError>> call) where T : class
    {
        T? answer = null;
        BackendError? error = null;
        using (host.Enter()) call(a => answer = a, e => error = e);
        Assert.True(host.StepUntil(() => answer != null || error != null, 10), "The call is answered");
        Assert.True(error == null, error?.ErrorReport);
        return answer!;
    }

    [Fact]
    public async Task Service_errors_reach_the_error_handler_with_their_code_and_report_and_an_expired_ticket_logs_in_again()
    {
        await using var server = EarnServer.Start();
        using var host = new HeadlessHost();
        var client = new BackendClient(server.Address);
        var paths = new List<string>();
        client.Sent += (path, _) => paths.Add(path);
        Await<Tillora.Contracts.Auth.LoginResponse>(host, (ok, err) => client.LoginWithCustomId("client-test-01", true, new() { VirtualCurrency = true }, ok, err));
        Assert.True(client.IsLoggedIn);

        BackendError? error = null;
        using (host.Enter()) client.ExecuteFunction("nosuchfunction", null, false, _ => { }, e => error = e);
        Assert.True(host.StepUntil(() => error != null, 10));
        Assert.Equal(404, error!.HttpStatus);
        Assert.Equal("FunctionNotFound", error.Code);
        Assert.Equal("404 FunctionNotFound: function not found (function=nosuchfunction)", error.ErrorReport);
        Assert.False(error.IsUnreachable);

        // Two days outlast the login ticket, so the next call is refused and the client has to log
        // in again by itself.
        server.Clock.Advance(TimeSpan.FromDays(2));
        var balance = Await<ExecuteFunctionResponse>(host, (ok, err) =>
            client.ExecuteFunction(FunctionNames.GetBalance, new JsonObject { ["symbol"] = "VRL" }, false, ok, err));
        Assert.True(BackendClient.TryReadResult<ResponseGetVarel>(balance, out var read));
        Assert.Equal("GetBalance", read.Type);
        var inventory = Await<Tillora.Contracts.Auth.InventoryResponse>(host, client.GetUserInventory);
        Assert.True(inventory.VirtualCurrency.ContainsKey("PT"));
        // GetBalance stands on both sides of the second auth/login: the refused call is sent again
        // after the new login, and the caller sees only the final answer.
        Assert.Equal(new[] { "auth/login", "functions/nosuchfunction", "functions/GetBalance", "auth/login", "functions/GetBalance", "inventory" }, paths.ToArray());
    }

    [Fact]
    public void Counters_beyond_32_bits_are_sent_as_json_integers_and_offline_calls_fail_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        var client = new BackendClient(null);
        var sent = new List<string?>();
        client.Sent += (_, body) => sent.Add(body);
        var errors = new List<BackendError>();
        using (host.Enter())
        {
            // 5,000,000,000 is above the 32-bit limit of 2,147,483,647, and 9,007,199,254,740,991
            // below is 2^53 - 1. A cast to int, or a number written with an exponent, would change
            // the bodies compared further down.
            client.ExecuteFunction(FunctionNames.UpdateHighScore, new JsonObject { ["amount"] = 5_000_000_000L }, false, _ => { }, errors.Add);
            client.UpdatePlayerStatistics([("PlayerScore", 9_007_199_254_740_991L)], _ => { }, errors.Add);
        }
        // With no address the failure is known at once, yet the error handler must not run inside
        // the call itself; it runs in the next frame.
        Assert.Empty(errors);
        host.StepFrames(1);
        Assert.Equal("{\"argument\":{\"amount\":5000000000},\"recordEvent\":false}", sent[0]);
        Assert.Equal("{\"statistics\":[{\"statisticName\":\"PlayerScore\",\"value\":9007199254740991}]}", sent[1]);
        Assert.Equal(new[] { BackendError.Offline, BackendError.Offline }, errors.Select(e => e.Code).ToArray());
        Assert.True(errors[0].IsUnreachable);
    }
}
