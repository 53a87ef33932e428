using System.Net;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

public sealed class ReferralTests
{
    [Fact]
    public async Task Redeeming_a_friends_code_grants_the_badge_and_credits_both_players()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Referrals:ReferrerSats"] = "30" });
        var friend = await server.LoginAsync();
        var newcomer = await server.LoginAsync();

        var (_, body) = await newcomer.CallAsync("RedeemReferral", new { referralCode = " " + friend.PlayerId.ToLowerInvariant() + " " }, recordEvent: true);
        var result = body.GetProperty("result");
        Assert.True(result.GetProperty("success").GetBoolean());
        Assert.Equal("RedeemReferral", result.GetProperty("type").GetString());
        Assert.Equal("", result.GetProperty("errorDetails").GetString());
        Assert.Equal("referralBadge", Assert.Single(result.GetProperty("MyArray").EnumerateArray()).GetProperty("itemId").GetString());
        Assert.NotEmpty(body.GetProperty("logs").EnumerateArray());

        Assert.Equal(50m, await newcomer.BalanceAsync("BTC"));
        Assert.Equal(30m, await friend.BalanceAsync("BTC"));
        var inventory = await newcomer.GetJsonAsync("api/v1/inventory");
        Assert.Equal("referralBadge", Assert.Single(inventory.GetProperty("inventory").EnumerateArray()).GetProperty("itemId").GetString());
        Assert.Equal(50, inventory.GetProperty("virtualCurrency").GetProperty("PT").GetInt64());
        Assert.Empty((await friend.GetJsonAsync("api/v1/inventory")).GetProperty("inventory").EnumerateArray());
    }

    [Fact]
    public async Task Players_redeeming_each_others_codes_at_once_all_succeed_and_every_ledger_adds_up()
    {
        await using var server = await ServerHarness.StartAsync();
        var pairs = new List<(Player A, Player B)>();
        for (var i = 0; i < 30; i++)
            pairs.Add((await server.LoginAsync(), await server.LoginAsync()));

        var answers = await Task.WhenAll(pairs.SelectMany(pair => new[]
        {
            pair.A.CallAsync("RedeemReferral", new { referralCode = pair.B.PlayerId }),
            pair.B.CallAsync("RedeemReferral", new { referralCode = pair.A.PlayerId }),
        }));

        Assert.All(answers, a => Assert.True(a.Status == HttpStatusCode.OK, $"{(int)a.Status}: {a.Body}"));
        Assert.All(answers, a => Assert.True(a.Body.GetProperty("result").GetProperty("success").GetBoolean()));
        foreach (var player in pairs.SelectMany(p => new[] { p.A, p.B }))
        {
            // Credited once as the one who redeemed and once as the code's owner.
            Assert.Equal(100m, await player.BalanceAsync("BTC"));
            var ledger = (await BalanceTests.LedgerAsync(server, player, "PT")).OrderBy(r => r.Id).ToList();
            Assert.Equal(["referral-redeemed", "referral-reward"], ledger.Select(r => r.Reason).Order());
            Assert.Equal([50L, 100L], ledger.Select(r => r.BalanceAfter));
        }
    }

    [Theory]
    [InlineData("unknown", "ReferralCodeNotFound")]
    [InlineData("empty", "ReferralCodeNotFound")]
    [InlineData("own", "OwnReferralCode")]
    [InlineData("second", "AlreadyRedeemed")]
    public async Task Refused_redemptions_explain_why_and_change_nothing(string kind, string code)
    {
        await using var server = await ServerHarness.StartAsync();
        var friend = await server.LoginAsync();
        var other = await server.LoginAsync();
        var player = await server.LoginAsync();
        if (kind == "second")
            await player.ResultAsync("RedeemReferral", new { referralCode = other.PlayerId });
        var before = (await player.BalanceAsync("BTC"), await friend.BalanceAsync("BTC"), await other.BalanceAsync("BTC"));

        var referralCode = kind switch
        {
            "unknown" => "FFFFFFFFFFFFFFFF",
            "empty" => "",
            "own" => player.PlayerId,
            _ => friend.PlayerId,
        };
        var result = await player.ResultAsync("RedeemReferral", new { referralCode });

        Assert.False(result.GetProperty("success").GetBoolean());
        Assert.Equal(code, result.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(result.GetProperty("errorDetails").GetString()));
        Assert.Equal(result.GetProperty("errorDetails").GetString(), result.GetProperty("data").GetString());
        Assert.Empty(result.GetProperty("MyArray").EnumerateArray());
        Assert.Equal(before, (await player.BalanceAsync("BTC"), await friend.BalanceAsync("BTC"), await other.BalanceAsync("BTC")));
        Assert.Equal(kind == "second" ? 1 : 0, (await player.GetJsonAsync("api/v1/inventory")).GetProperty("inventory").GetArrayLength());
    }
}
