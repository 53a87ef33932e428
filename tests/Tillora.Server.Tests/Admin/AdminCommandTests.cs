using Tillora.Server.Admin;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Admin;

public sealed class AdminCommandTests
{
    private static async Task<(int Code, string Output)> RunAsync(ServerHarness server, params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommand.RunAsync([.. args, .. server.AdminStorageArgs()], output, server.Clock);
        return (code, output.ToString());
    }

    [Fact]
    public async Task Operators_can_show_a_player_credit_with_a_ledger_row_and_read_the_ledger()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync("admin-sample");

        var credit = await RunAsync(server, "credit", player.PlayerId, "VRL", "2.5", "support", "ticket", "42");
        Assert.Equal(0, credit.Code);
        Assert.Equal(2.5m, await player.BalanceAsync("VRL"));

        var show = await RunAsync(server, "player", "admin-sample");
        Assert.Equal(0, show.Code);
        Assert.Contains(player.PlayerId, show.Output);
        Assert.Contains("2.5", show.Output);

        var ledger = await RunAsync(server, "ledger", player.PlayerId);
        Assert.Contains("admin:support ticket 42", ledger.Output);
    }

    [Theory]
    [InlineData(new[] { "credit", "ID", "PT", "-1", "fix" }, 1)]
    [InlineData(new[] { "credit", "ID", "GOLD", "5", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "VRL", "0.0000001", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "PT", "1.5", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "VRL", "99999999999999999999999999", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "VRL", "-9223372036855", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "PT", "9223372036854775808", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "PT", "999999999999999999999999999999", "fix" }, 2)]
    [InlineData(new[] { "credit", "ID", "PT", "5" }, 2)]
    [InlineData(new[] { "player", "nobody-at-all" }, 1)]
    [InlineData(new[] { "launch" }, 2)]
    public async Task Bad_admin_commands_change_nothing(string[] args, int expectedCode)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (code, output) = await RunAsync(server, args.Select(a => a == "ID" ? player.PlayerId : a).ToArray());
        Assert.True(expectedCode == code, output);
        Assert.Equal(0m, await player.BalanceAsync("BTC"));
        Assert.Empty(await Functions.BalanceTests.LedgerAsync(server, player, "PT"));
    }

    [Theory]
    [InlineData("PT", "9223372036854775807", "1")]
    [InlineData("VRL", "9223372036854", "1")]
    [InlineData("SR", "9000000000000000000", "300000000000000000")]
    public async Task A_credit_that_would_take_a_balance_past_its_largest_value_is_a_usage_error(string currency, string first, string second)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        Assert.Equal(0, (await RunAsync(server, "credit", player.PlayerId, currency, first, "fill")).Code);

        var (code, output) = await RunAsync(server, "credit", player.PlayerId, currency, second, "overflow");

        Assert.True(code == 2, output);
        Assert.Contains("largest", output);
        Assert.Single(await Functions.BalanceTests.LedgerAsync(server, player, currency));
    }
}
