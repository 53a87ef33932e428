/*
 * Tests the rank index in Redis through the leaderboard endpoints, with two servers on one
 * database and with the index flushed under a running server. ScoredAsync makes players and Rows
 * reads the answers. Right ranks alone prove little, because the database fallback gives them too,
 * so AssertIndexAnswered also searches the logs for a warning about the index.
 */
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Leaderboards;

/// <summary>The rank index in Redis, shared by servers on one database (runs when TILLORA_TEST_REDIS is set).</summary>
public sealed class SharedRankIndexTests
{
    /// <summary>
    /// The returned player keeps talking to the server it logged in on, which decides through which
    /// server the score is written.
    /// </summary>
    private static async Task<Player> ScoredAsync(ServerHarness server, int harvests)
    {
        var player = await server.LoginAsync();
        await player.EarnAsync(server, harvests);
        return player;
    }

    // The answers came from the index itself, not from the database fallback it uses when Redis fails.
    private static void AssertIndexAnswered(params ServerHarness[] servers)
    {
        // A warning or worse that mentions the rank index counts as a sign of the fallback, so
        // this must run after the rank requests it is meant to cover.
        foreach (var server in servers)
        {
            Assert.DoesNotContain(server.Logs, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning
                && l.Message.Contains("rank index", StringComparison.OrdinalIgnoreCase));
        }
    }

    private static List<(string Id, int Position)> Rows(JsonElement board) =>
        board.GetProperty("leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("position").GetInt32())).ToList();

    [SkippableFact]
    public async Task Servers_sharing_the_database_rank_each_others_scores()
    {
        Skip.If(ServerHarness.RedisConfiguration is null, ServerHarness.NeedsRedis);
        await using var one = await ServerHarness.StartAsync();
        // Declared second, the peer is disposed first, before the server whose database it shares.
        await using var two = await one.StartPeerAsync();
        var a = await ScoredAsync(one, 3);
        var b = await ScoredAsync(two, 5);
        var c = await ScoredAsync(one, 4);

        // The scores are 3, 5 and 4 harvests, so a is last at position 2. Server one only gets
        // this right if it counts b's score, written through server two.
        Assert.Equal([(a.PlayerId, 2)], Rows(await a.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player")));
        // The same login aimed at the other server: c scored through server one but reads the
        // board from server two.
        var cOnTwo = new Player(two, c.Ticket, c.PlayerId, c.Login);
        Assert.Equal([(b.PlayerId, 0), (c.PlayerId, 1), (a.PlayerId, 2)], Rows(await cOnTwo.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player?maxResults=3")));
        Assert.Equal([(c.PlayerId, 1), (a.PlayerId, 2)], Rows(await cOnTwo.GetJsonAsync("api/v1/leaderboards/PlayerScore?startPosition=1")));
        AssertIndexAnswered(one, two);
    }

    [SkippableFact]
    public async Task A_flushed_index_is_loaded_again_from_the_database()
    {
        Skip.If(ServerHarness.RedisConfiguration is null, ServerHarness.NeedsRedis);
        await using var server = await ServerHarness.StartAsync(new() { ["Metrics:Enabled"] = "true" });
        var players = new List<Player>();
        foreach (var score in new[] { 9, 7, 5, 3 })
            players.Add(await ScoredAsync(server, score));
        await server.FlushRedisAsync();
        // Read after the flush but before the first rank request, so a reload caused by that
        // request shows up as an increase.
        var loads = Loads(await server.Http.GetStringAsync("metrics"));

        // With scores 9, 7, 5 and 3 the third player stands at position 2, and the emptied index
        // must be filled again to say so.
        Assert.Equal([(players[2].PlayerId, 2)], Rows(await players[2].GetJsonAsync("api/v1/leaderboards/Monthly/around-player")));
        Assert.Equal([(players[1].PlayerId, 1), (players[2].PlayerId, 2), (players[3].PlayerId, 3)],
            Rows(await players[0].GetJsonAsync("api/v1/leaderboards/Monthly?startPosition=1&maxResults=5")));
        AssertIndexAnswered(server);
        // The reload shows in the metrics, for the rebuild alert (a scrape is cached for a moment).
        var after = loads;
        // Waits at most 40 * 50 ms = 2 s for the cached scrape to expire and stops at the first
        // higher count.
        for (var i = 0; i < 40 && after <= loads; i++)
        {
            await Task.Delay(50);
            after = Loads(await server.Http.GetStringAsync("metrics"));
        }
        Assert.True(after > loads, $"{after} loads after the flush, {loads} before");
    }

    /// <summary>
    /// Adds up the counter over its label sets with cause "missing". No match gives 0, so a counter
    /// that has not appeared yet reads as no loads.
    /// </summary>
    private static long Loads(string metrics) =>
        System.Text.RegularExpressions.Regex.Matches(metrics, "tillora_rank_index_rebuilds_total\\{[^}]*cause=\"missing\"[^}]*\\} (\\d+)")
            .Sum(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
}
