/*
 * Checks the leaderboard and statistics endpoints over HTTP, from ranking order and paging to the
 * error answers. A test starts its own ServerHarness, so no scores carry over from one to the
 * next. PlayerWithScoreAsync makes the players, and Rows turns a board answer into tuples that can
 * be compared in one assertion. The clock is moved by hand, because the time a score was reached
 * breaks ties and the date decides period keys and reset times. The expected dates rest on the
 * harness starting on 2026-12-23 by default.
 */
using System.Net;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Leaderboards;

public sealed class LeaderboardTests
{
    // Scores are earned by play: each harvest of the first field is worth 110 coins.
    private const int Harvest = 110;

    /// <summary>
    /// Earns the score through play after the login, so the player's entry is worth harvests *
    /// Harvest. A null name skips the display-name call, and the board entry then has no name.
    /// </summary>
    private static async Task<Player> PlayerWithScoreAsync(ServerHarness server, string? name, int harvests)
    {
        var player = await server.LoginAsync();
        if (name is not null)
            await player.SendAsync(HttpMethod.Post, "api/v1/account/display-name", new { displayName = name });
        await player.EarnAsync(server, harvests);
        return player;
    }

    /// <summary>
    /// Keeps the rows in the order the server sent them, so comparing lists checks the order too. A
    /// missing displayName becomes null, while a missing playerId, position or value throws and
    /// fails the test.
    /// </summary>
    private static List<(string Id, string? Name, int Position, int Value)> Rows(JsonElement board) =>
        board.GetProperty("leaderboard").EnumerateArray().Select(e => (
            e.GetProperty("playerId").GetString()!,
            e.TryGetProperty("displayName", out var n) ? n.GetString() : null,
            e.GetProperty("position").GetInt32(),
            e.GetProperty("value").GetInt32())).ToList();

    [Fact]
    public async Task The_board_orders_by_score_then_by_who_reached_it_first_with_display_names()
    {
        await using var server = await ServerHarness.StartAsync();
        var early = await PlayerWithScoreAsync(server, "Early Bird", 5);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var top = await PlayerWithScoreAsync(server, "Top", 9);
        // Begins at 110 coins; the four harvests further down bring this player to 5 * 110 = 550,
        // level with Early Bird.
        var late = await PlayerWithScoreAsync(server, null, 1);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Reaching 550 later than "Early Bird" ranks behind.
        await late.EarnAsync(server, 4);

        // Top leads with 990. The two scores of 550 differ only in when they were reached, so
        // positions 1 and 2 test the tie-break alone.
        var board = Rows(await early.GetJsonAsync("api/v1/leaderboards/PlayerScore?startPosition=0&maxResults=50"));
        Assert.Equal([(top.PlayerId, "Top", 0, 9 * Harvest), (early.PlayerId, "Early Bird", 1, 5 * Harvest), (late.PlayerId, null, 2, 5 * Harvest)], board);

        // Positions are zero-based and count from the top of the whole board, so the only row of
        // this page says 1, not 0.
        var page = Rows(await early.GetJsonAsync("api/v1/leaderboards/PlayerScore?startPosition=1&maxResults=1"));
        Assert.Equal([(early.PlayerId, "Early Bird", 1, 5 * Harvest)], page);

        // The same earnings count for these two statistics as well. Without query parameters the
        // board starts at the top, and its default size has room for the three rows.
        foreach (var statistic in new[] { "Daily", "Monthly" })
            Assert.Equal(3, Rows(await early.GetJsonAsync($"api/v1/leaderboards/{statistic}")).Count);
    }

    [Fact]
    public async Task Around_player_finds_the_rank_deep_in_the_board_and_carries_the_next_reset()
    {
        await using var server = await ServerHarness.StartAsync();
        Player? me = null;
        // Scores run from 60 down to 1 without ties, so the player with 23 harvests has exactly 60
        // - 23 = 37 players ahead and stands at zero-based position 37.
        for (var score = 60; score >= 1; score--)
        {
            var player = await PlayerWithScoreAsync(server, null, score);
            if (score == 23)
                me = player;
        }
        var around = await me!.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player?maxResults=1");
        Assert.Equal([(me.PlayerId, null, 37, 23 * Harvest)], Rows(around).Select(r => (r.Id, r.Name, r.Position, r.Value)).ToList());
        // PlayerScore resets on Mondays at 00:00 UTC, and 2026-12-28 is the first Monday after the
        // start date.
        Assert.Equal(new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero), around.GetProperty("nextReset").GetDateTimeOffset());

        // A window of three puts the player in the middle: one row ahead with 24 harvests, their
        // own with 23, and one behind with 22.
        var window = Rows(await me.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player?maxResults=3"));
        Assert.Equal([36, 37, 38], window.Select(r => r.Position).ToList());
        Assert.Equal([24 * Harvest, 23 * Harvest, 22 * Harvest], window.Select(r => r.Value).ToList());
    }

    [Fact]
    public async Task Ranks_are_rebuilt_from_the_database_at_start_and_follow_the_scores_written_after()
    {
        await using var server = await ServerHarness.StartAsync();
        var players = new List<Player>();
        foreach (var harvests in new[] { 10, 8, 6, 4, 2 })
            players.Add(await PlayerWithScoreAsync(server, null, harvests));
        // The scores exist before the restart, so the ranks asked for next must come from what the
        // database kept, not from updates seen while running.
        await server.RestartAsync();

        var last = players[^1];
        // Two harvests are the lowest of five scores, hence position 4. Without maxResults the
        // answer holds only the player's own row.
        Assert.Equal([(last.PlayerId, null, 4, 2 * Harvest)], Rows(await last.GetJsonAsync("api/v1/leaderboards/Daily/around-player")));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Seven more harvests make 2 + 7 = 9, which lifts the player from last to between the
        // scores of 10 and 8. A rebuilt index that missed later writes would still say position 4.
        await last.EarnAsync(server, 7);

        var window = Rows(await last.GetJsonAsync("api/v1/leaderboards/Daily/around-player?maxResults=3"));
        Assert.Equal([(players[0].PlayerId, 0, 10 * Harvest), (last.PlayerId, 1, 9 * Harvest), (players[1].PlayerId, 2, 8 * Harvest)],
            window.Select(r => (r.Id, r.Position, r.Value)).ToList());
        // The order is now 10, 9, 8, 6, 4, so starting at position 3 leaves two rows although five
        // are asked for.
        var page = Rows(await last.GetJsonAsync("api/v1/leaderboards/Daily?startPosition=3&maxResults=5"));
        Assert.Equal([(players[2].PlayerId, 3, 6 * Harvest), (players[3].PlayerId, 4, 4 * Harvest)], page.Select(r => (r.Id, r.Position, r.Value)).ToList());
        // Five entries fill positions 0 to 4; a start just past the end gives an empty list, not
        // an error.
        Assert.Empty(Rows(await last.GetJsonAsync("api/v1/leaderboards/Daily?startPosition=5")));
    }

    [Fact]
    public async Task Scores_written_past_the_server_count_in_ranks_after_a_restart()
    {
        await using var server = await ServerHarness.StartAsync();
        var low = await PlayerWithScoreAsync(server, null, 1);
        await PlayerWithScoreAsync(server, null, 2);
        // The rows go straight into the tables during the restart, so no score update of the
        // server's own announces them. The period key has to be the current day, or the entry
        // would land on another Daily board.
        await server.RestartAsync(() => server.ExecuteSql(
            "INSERT INTO players (public_id, custom_id, created_at, sr_day) VALUES ('B0B0B0B0B0B0B0B0', 'imported-player', 0, '2026-12-23');" +
            "INSERT INTO scores (statistic, period_key, player_id, value, reached_at) " +
            "SELECT 'Daily', '2026-12-23', id, 3000, 0 FROM players WHERE custom_id = 'imported-player';"));

        // The imported 3000 beats 220 and 110, which pushes the lowest player from position 1 to
        // 2.
        Assert.Equal(2, Rows(await low.GetJsonAsync("api/v1/leaderboards/Daily/around-player")).Single().Position);
        // The page has to show the imported row as well, so the rank and the page agree on who is
        // first.
        Assert.Equal("B0B0B0B0B0B0B0B0", Rows(await low.GetJsonAsync("api/v1/leaderboards/Daily?startPosition=0&maxResults=1")).Single().Id);
    }

    [Fact]
    public async Task Ranks_agree_with_the_stored_board_after_concurrent_score_writes()
    {
        await using var server = await ServerHarness.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.LoginAsync()));
        // The fixed seed repeats the same harvest counts on each run. The later check that the
        // board lists as many rows as there are players relies on these draws.
        var random = new Random(3);
        // Five rounds: every player plays a few harvests, then all of them sync at once.
        for (var round = 0; round < 5; round++)
        {
            foreach (var player in players)
            {
                var farm = player.Farm(server);
                // The upper bound is exclusive, so a player gets 0 to 3 harvests in a round; such
                // small numbers make equal scores likely, which puts the tie-break to the test
                // too.
                for (var h = random.Next(0, 4); h > 0; h--)
                {
                    // A harvest is only possible once the field is ripe, so the clock moves on by
                    // the remaining wait before the action is recorded.
                    server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
                    farm.Do(FarmPlay.Harvest(0));
                }
            }
            // The journals are sent together so that score writes overlap. A refused journal fails
            // here instead of showing up later as a wrong rank.
            await Task.WhenAll(players.Select(async player => Assert.True((await player.SyncAsync(player.Farm(server))).Accepted)));
        }

        // The top of the board is read from the database in its own order, without the rank index.
        var stored = Rows(await players[0].GetJsonAsync("api/v1/leaderboards/Daily?maxResults=100"));
        // Guards the loop below: with a player missing from the stored board, Single would throw
        // without saying why.
        Assert.Equal(players.Length, stored.Count);
        foreach (var player in players)
        {
            // Compares the player's own rank with the row at that place in the stored order,
            // including ties, where an index with another tie-break would differ.
            var around = Rows(await player.GetJsonAsync("api/v1/leaderboards/Daily/around-player"));
            var expected = stored.Single(r => r.Id == player.PlayerId);
            Assert.Equal([(expected.Id, expected.Position, expected.Value)], around.Select(r => (r.Id, r.Position, r.Value)).ToList());
        }
        // The index answered all of it itself, without falling back to counting in the database.
        Assert.DoesNotContain(server.Logs, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning
            && l.Message.Contains("rank index", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Somebody else has a score, so the empty answer is about the newcomer and not about an empty
    /// board. The request still succeeds and carries the next reset, here the following midnight
    /// UTC.
    /// </summary>
    [Fact]
    public async Task A_player_without_a_score_has_no_entry_around_them()
    {
        await using var server = await ServerHarness.StartAsync();
        await PlayerWithScoreAsync(server, null, 1);
        var newcomer = await server.LoginAsync();
        var around = await newcomer.GetJsonAsync("api/v1/leaderboards/Daily/around-player");
        Assert.Empty(around.GetProperty("leaderboard").EnumerateArray());
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero), around.GetProperty("nextReset").GetDateTimeOffset());
    }

    /// <summary>
    /// The numeric cases lie just outside the limits: 0 and 101 for maxResults, where 100 is
    /// accepted, and -1 for startPosition. The periodKey case names a Wednesday, while PlayerScore
    /// periods are keyed by their Monday. An unknown statistic is the one case answered with 404.
    /// </summary>
    [Theory]
    [InlineData("api/v1/leaderboards/Weekly", HttpStatusCode.NotFound, "StatisticNotFound")]
    [InlineData("api/v1/leaderboards/Daily?maxResults=0", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("api/v1/leaderboards/Daily?maxResults=101", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("api/v1/leaderboards/Daily?startPosition=-1", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("api/v1/leaderboards/PlayerScore?periodKey=2026-12-23", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("api/v1/leaderboards/Monthly/around-player?maxResults=1000", HttpStatusCode.BadRequest, "InvalidRequest")]
    public async Task Bad_board_requests_get_the_structured_error(string path, HttpStatusCode status, string code)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var response = await player.SendAsync(HttpMethod.Get, path);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
    }

    /// <summary>
    /// Covers text, an empty value, a number too large for an int, a repeated parameter, a fraction
    /// and an encoded space before a letter. A repeated parameter is refused even when its values
    /// are valid one by one, so neither is silently picked.
    /// </summary>
    [Theory]
    [InlineData("api/v1/leaderboards/Daily?maxResults=abc", "maxResults")]
    [InlineData("api/v1/leaderboards/Daily?maxResults=", "maxResults")]
    [InlineData("api/v1/leaderboards/Daily?maxResults=99999999999", "maxResults")]
    [InlineData("api/v1/leaderboards/Daily?maxResults=5&maxResults=6", "maxResults")]
    [InlineData("api/v1/leaderboards/Daily?startPosition=1.5", "startPosition")]
    [InlineData("api/v1/leaderboards/Daily?periodKey=2026-12-23&periodKey=2026-12-22", "periodKey")]
    [InlineData("api/v1/leaderboards/PlayerScore/around-player?maxResults=%20x", "maxResults")]
    public async Task Malformed_query_parameters_get_the_error_shape_naming_the_parameter(string path, string field)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var response = await player.SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("InvalidRequest", body.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        // The field must be the parameter at fault, so a client can tell which part of the query
        // to correct.
        Assert.Equal(field, body.GetProperty("details").GetProperty("field").GetString());
    }

    /// <summary>
    /// A null code marks the accepted case. An unknown name gives 404, a negative value
    /// InvalidArgument, and an empty list or a value of the wrong type InvalidRequest.
    /// </summary>
    [Theory]
    [InlineData("""{"statistics":[{"statisticName":"PlayerScore","value":10}]}""", HttpStatusCode.OK, null)]
    [InlineData("""{"statistics":[{"statisticName":"Score","value":10}]}""", HttpStatusCode.NotFound, "StatisticNotFound")]
    [InlineData("""{"statistics":[{"statisticName":"Daily","value":-1}]}""", HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("""{"statistics":[]}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""{"statistics":[{"statisticName":"Daily","value":"ten"}]}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    public async Task The_statistics_update_checks_names_and_range(string body, HttpStatusCode status, string? code)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // The body is parsed to a JsonElement and sent as it stands, which lets a case carry a
        // wrong type such as the text "ten".
        var response = await player.SendAsync(HttpMethod.Post, "api/v1/statistics", JsonDocument.Parse(body).RootElement);
        Assert.Equal(status, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // The accepted update posts 10 but is answered with 0: a posted value does not become the
        // score, which only play can raise.
        if (code is null)
            Assert.Equal(0, answer.GetProperty("statistics")[0].GetProperty("value").GetInt32());
        else
            Assert.Equal(code, answer.GetProperty("code").GetString());
    }
}
