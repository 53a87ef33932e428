using System.Net;
using Tillora.Contracts.Farm;
using Tillora.Farm;
using Tillora.Server.Leaderboards;
using Tillora.Server.Tests.Support;
using static Tillora.Server.Tests.Support.FarmPlay;

namespace Tillora.Server.Tests.Farm;

public sealed class FarmSyncTests
{
    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static Task<int> FlagsAsync(ServerHarness server, Player player) =>
        server.Store.ReadAsync(s =>
        {
            var id = s.FindPlayerByPublicId(player.PlayerId)!.Id;
            return StatisticPeriods.All.Count(stat => s.IsScoreFlagged(stat, StatisticPeriods.At(stat, server.Clock.Now).Key, id));
        }, CancellationToken.None);

    private static async Task<long> ScoreAsync(Player player, string statistic)
    {
        var rows = (await player.GetJsonAsync($"api/v1/leaderboards/{statistic}/around-player")).GetProperty("leaderboard");
        return rows.GetArrayLength() == 0 ? 0 : rows[0].GetProperty("value").GetInt64();
    }

    /// <summary>A farm past the tutorial with its first field planted, as a starting state.</summary>
    private static FarmState Started(long atMs, float coins)
    {
        var state = FarmState.NewFarm(Content);
        state.Tutorial = -1;
        state.Coin = coins;
        state.LastMs = atMs;
        Assert.True(Model.Apply(state, Plant(0, 0), atMs, BoxDrawList.Empty).Accepted);
        return state;
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "early harvest", "is not ripe" },
        { "level not affordable", "coins, the farm has" },
        { "offer twice", "was already bought" },
        { "card not drawn", "holds piece" },
        { "gift twice in a day", "was already claimed" },
        { "time ahead of the server", "ahead of the server's clock" },
        { "a week of play after an hour", "time that has passed on the server" },
        { "a faster game clock", "time that has passed on the server" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_journal_is_refused_from_the_forged_action_on_and_the_player_gets_the_servers_farm_and_a_flag(string forgery, string reason)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // The device's clock is an hour behind the server's: that alone is no reason to refuse anything.
        var farm = new FarmPlay(() => Ms(server.Clock.Now) - 3_600_000);
        farm = new FarmPlay(() => Ms(server.Clock.Now) - 3_600_000, Started(farm.Now, coins: 1000));
        Assert.True((await player.SyncAsync(farm, startState: farm.State.ToJson())).Accepted);
        // An honest move, synced.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        farm.Do(Harvest(0));
        Assert.True((await player.SyncAsync(farm)).Accepted);

        var lastSent = farm.Now;
        long? sentAt = null;
        switch (forgery)
        {
            case "early harvest":
                farm.Forge(Harvest(0), lastSent + 5_000);
                server.Clock.Advance(TimeSpan.FromSeconds(6));
                break;
            case "level not affordable":
                while (Model.Check(farm.State, Level(0), farm.Now, farm.Draws).Accepted)
                    farm.Do(Level(0));
                farm.Forge(Level(0));
                break;
            case "offer twice":
                farm.Do(Offer(0, 1)).Forge(Offer(0, 1));
                break;
            case "card not drawn":
                var draw = farm.Draws.All.First();
                farm.Forge(OpenBox((draw.Card + 1) % Content.Plants.Length, draw.Piece));
                break;
            case "gift twice in a day":
                var today = int.Parse(DateTimeOffset.FromUnixTimeMilliseconds(farm.Now).ToString("yyyyMMdd"));
                farm.Do(Gift(farm.State.GiftDay, today));
                farm.Forge(Gift(farm.State.GiftDay, today), farm.Now + 60_000);
                server.Clock.Advance(TimeSpan.FromMinutes(1));
                break;
            case "time ahead of the server":
                // Two hours ahead of the device is an hour ahead of the server.
                farm.Forge(Harvest(0), lastSent + 7_200_000);
                sentAt = lastSent + 7_200_000;
                break;
            case "a week of play after an hour":
                // An hour after the last sync the device claims a week went by: the first hour's move is
                // fine, every later one is too late for the time that passed on the server.
                server.Clock.Advance(TimeSpan.FromHours(1));
                farm.Do(Harvest(0), lastSent + 3_600_000);
                for (var t = lastSent + 7_200_000; t < lastSent + TimeSpan.FromDays(7).TotalMilliseconds; t += 3_600_000)
                    farm.Forge(Harvest(0), t);
                sentAt = farm.Unsent[^1].AtMs;
                break;
            case "a faster game clock":
                // The game's clock runs twice as fast: 60 s of play stamped in the 30 s between two syncs.
                server.Clock.Advance(TimeSpan.FromSeconds(30));
                farm.Do(Harvest(0), lastSent + 30_000).Forge(Harvest(0), lastSent + 60_000);
                sentAt = lastSent + 60_000;
                break;
        }
        var forgedSeq = farm.FirstForged!.Value;
        var honest = farm.BeforeForgery;

        var answer = await player.SyncAsync(farm, sentAt);

        Assert.False(answer.Accepted);
        Assert.Equal(forgedSeq, answer.RefusedSeq);
        Assert.Equal(forgedSeq - 1, answer.AckSeq);
        Assert.StartsWith($"Entry {forgedSeq}: ", answer.Refusal);
        Assert.Contains(reason, answer.Refusal);
        Assert.Equal(honest, answer.Farm);
        Assert.Equal(3, await FlagsAsync(server, player));
        Assert.Contains(server.Logs, l => l.Message.Contains($"refused at entry {forgedSeq}") && l.Message.Contains(player.PlayerId));
        // The install took the server's farm and plays on from it (once its clock has passed any time it claimed).
        server.Clock.Advance(TimeSpan.FromHours(2));
        server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
        farm.Do(Harvest(0));
        var again = await player.SyncAsync(farm);
        Assert.True(again.Accepted, again.Refusal);
    }
}
