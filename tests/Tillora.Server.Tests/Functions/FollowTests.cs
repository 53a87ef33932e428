/*
 * Checks on a running test server that a "Follow" reward pays what the server's settings list for
 * the link, once per player and link. The local FollowAsync reduces an answer to its success flag
 * and optional code, and the balance is read last to confirm what was paid in total.
 */
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Functions;

public sealed class FollowTests
{
    [Fact]
    public async Task A_follow_pays_once_per_link_from_the_servers_list_and_an_unknown_link_nothing()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Follows:Links:news:Sats"] = "10", ["Follows:Links:video:Sats"] = "15" });
        var player = await server.LoginAsync();
        async Task<(bool Success, string? Code)> FollowAsync(string? linkId)
        {
            // The request says 10 whichever link is named, yet video must pay its configured 15,
            // so the balance ends at 10 + 15 = 25.
            var result = await player.ResultAsync("UpdateBalance", new { amount = 10, type = "Follow", symbol = "BTC", linkId });
            return (result.GetProperty("success").GetBoolean(), result.TryGetProperty("code", out var code) ? code.GetString() : null);
        }

        Assert.Equal((true, null), await FollowAsync("news"));
        Assert.Equal((false, "AlreadyFollowed"), await FollowAsync("news"));
        Assert.Equal((true, null), await FollowAsync("video"));
        Assert.Equal((false, "UnknownLink"), await FollowAsync("https://elsewhere.example/page"));
        Assert.Equal((false, "UnknownLink"), await FollowAsync(null));
        Assert.Equal(25m, await player.BalanceAsync("BTC"));

        // Another player follows the same link for their own reward.
        var other = await server.LoginAsync();
        Assert.True((await other.ResultAsync("UpdateBalance", new { amount = 10, type = "Follow", symbol = "BTC", linkId = "news" })).GetProperty("success").GetBoolean());
        Assert.Equal(10m, await other.BalanceAsync("BTC"));
    }
}
