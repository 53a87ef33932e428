/*
 * Plays the farm on the device side with the game's own model, syncs the resulting journal to a
 * running server and compares the server's farm, scores and flags with what was played. Entries
 * are numbered from 1, and an answer acknowledges them up to AckSeq; when it refuses one it
 * carries the server's farm, from which play goes on. The server's clock is moved by hand and
 * bounds how much play a batch may claim, so the order of clock step, move and sync matters.
 */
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

    /// <summary>
    /// Counts the statistics in which the player is flagged for the current period: 3 after a
    /// forgery, 0 after honest play. Flags are looked up by period key, so moving the clock into
    /// another period before the call would hide one set earlier.
    /// </summary>
    private static Task<int> FlagsAsync(ServerHarness server, Player player) =>
        server.Store.ReadAsync(s =>
        {
            var id = s.FindPlayerByPublicId(player.PlayerId)!.Id;
            return StatisticPeriods.All.Count(stat => s.IsScoreFlagged(stat, StatisticPeriods.At(stat, server.Clock.Now).Key, id));
        }, CancellationToken.None);

    /// <summary>
    /// A player without a score has no rows, which counts as 0. Otherwise the first row is read, so
    /// the player must be the first one returned.
    /// </summary>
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
        // Planting goes through the model and not through the fields directly, so the state is one
        // that play can reach. LastMs equals the planting time, so no time passes in between.
        Assert.True(Model.Apply(state, Plant(0, 0), atMs, BoxDrawList.Empty).Accepted);
        return state;
    }

    /// <summary>
    /// The first value picks a case in the switch below, the second is a fragment of the refusal it
    /// must bring. A new row needs its own case: without one nothing is forged, and reading
    /// FirstForged's value fails.
    /// </summary>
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
        // The first FarmPlay serves to give the device's time for the starting state; this one
        // plays on from that state with the same lag of 3,600,000 ms.
        farm = new FarmPlay(() => Ms(server.Clock.Now) - 3_600_000, Started(farm.Now, coins: 1000));
        Assert.True((await player.SyncAsync(farm, startState: farm.State.ToJson())).Accepted);
        // An honest move, synced.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        farm.Do(Harvest(0));
        Assert.True((await player.SyncAsync(farm)).Accepted);

        var lastSent = farm.Now;
        // Cases that stamp entries later than the device's clock set this to their last entry's
        // time. The batch then agrees with itself, and the server's clock is what exposes it.
        long? sentAt = null;
        switch (forgery)
        {
            case "early harvest":
                // The harvest comes 5 s after the last one, too soon for the field, while the
                // server's clock moves 6 s. The entry's time is thus in order, and ripeness is the
                // sole reason to refuse.
                farm.Forge(Harvest(0), lastSent + 5_000);
                server.Clock.Advance(TimeSpan.FromSeconds(6));
                break;
            case "level not affordable":
                // Buys levels honestly until the model itself says no, so the forged purchase is
                // the first that the coins do not cover.
                while (Model.Check(farm.State, Level(0), farm.Now, farm.Draws).Accepted)
                    farm.Do(Level(0));
                farm.Forge(Level(0));
                break;
            case "offer twice":
                farm.Do(Offer(0, 1)).Forge(Offer(0, 1));
                break;
            case "card not drawn":
                var draw = farm.Draws.All.First();
                // The next card, wrapping from the last plant to 0, is a valid one but not the one
                // drawn. The piece stays right, so the card alone is wrong.
                farm.Forge(OpenBox((draw.Card + 1) % Content.Plants.Length, draw.Piece));
                break;
            case "gift twice in a day":
                // The day is written as a yyyyMMdd number, taken in UTC. The second claim comes a
                // minute later with the farm's updated GiftDay, and the clock moves along, so the
                // repeated day is all that is wrong.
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
                // One harvest an hour from hour 2 to hour 167 makes 166 forged entries. The
                // refusal must fall on the first of them, not on the last.
                for (var t = lastSent + 7_200_000; t < lastSent + TimeSpan.FromDays(7).TotalMilliseconds; t += 3_600_000)
                    farm.Forge(Harvest(0), t);
                sentAt = farm.Unsent[^1].AtMs;
                break;
            case "a faster game clock":
                // The game's clock runs three times as fast: 90 s of play stamped in the 30 s between two syncs.
                server.Clock.Advance(TimeSpan.FromSeconds(30));
                // The harvest at 30 s fits the time that passed; the one at 90 s claims 60 s more
                // than the server has seen.
                farm.Do(Harvest(0), lastSent + 30_000).Forge(Harvest(0), lastSent + 90_000);
                sentAt = lastSent + 90_000;
                break;
        }
        var forgedSeq = farm.FirstForged!.Value;
        // Taken before the sync, because the farm takes over the server's state from a refusing
        // answer.
        var honest = farm.BeforeForgery;

        var answer = await player.SyncAsync(farm, sentAt);

        Assert.False(answer.Accepted);
        // Entries before the forged one are kept. In the early harvest case the honest harvest is
        // entry 1 and the forged one entry 2, so the answer refuses 2, acknowledges 1 and returns
        // the farm as it stood after entry 1.
        Assert.Equal(forgedSeq, answer.RefusedSeq);
        Assert.Equal(forgedSeq - 1, answer.AckSeq);
        Assert.StartsWith($"Entry {forgedSeq}: ", answer.Refusal);
        Assert.Contains(reason, answer.Refusal);
        Assert.Equal(honest, answer.Farm);
        Assert.Equal(3, await FlagsAsync(server, player));
        Assert.Contains(server.Logs, l => l.Message.Contains($"refused at entry {forgedSeq}") && l.Message.Contains(player.PlayerId));
        // The install took the server's farm and plays on from it (once its clock has passed any time it claimed).
        server.Clock.Advance(TimeSpan.FromHours(2));
        // How long the first field still needs differs from case to case, so the farm is asked and
        // the clock moved by that much; the next harvest is then an honest one.
        server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
        farm.Do(Harvest(0));
        var again = await player.SyncAsync(farm);
        Assert.True(again.Accepted, again.Refusal);
    }

    [Fact]
    public async Task An_hour_of_honest_play_synced_every_30_seconds_is_replayed_to_exactly_the_farms_counter_and_sets_the_referral_threshold()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        // The game's first sync starts the server's farm from the new farm and hands out the box draws.
        var draws = new BoxDrawList();
        var start = Ms(server.Clock.Now);
        var hello = await player.PostSyncAsync(new FarmSyncRequest(1, [], null, start));
        // The play holds the same draws list that Take adds to, so the boxes it opens use the
        // server's cards. The first answer must therefore be taken before any session is played.
        var play = new Tillora.Farm.Tests.HonestPlay(Model, FarmState.NewFarm(Content), draws);
        long acked = 0;
        // Acknowledged entries leave the journal, and the next batch starts at acked + 1. Both
        // have to move together, or the server would see a gap or a repeat.
        void Take(FarmSyncResponse answer)
        {
            Assert.True(answer.Accepted, answer.Refusal);
            acked = answer.AckSeq;
            play.Journal.Acknowledge(acked);
            foreach (var d in answer.Draws)
                draws.Add(new BoxDraw(d.Number, d.Card, d.Piece));
        }
        Take(hello);

        // The tutorial and an hour of play, one move a second at most; every 30 s the game sends what waits.
        for (var t = start; t < start + 3_600_000; t += 30_000)
        {
            // Each half minute is played first, and the server's clock is then set to its end, so
            // the batch reports play that is already past. The hour makes 3,600,000 / 30,000 = 120
            // syncs.
            play.Session(t, 29);
            server.Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(t + 30_000);
            var batch = play.Journal.From(acked + 1)
                .Select(e => new FarmJournalEntryDto(e.Seq, e.AtMs, (int)e.Action.Kind, e.Action.Field, e.Action.Plant, e.Action.Shop, e.Action.Item, e.Action.Count))
                .ToList();
            Take(await player.PostSyncAsync(new FarmSyncRequest(acked + 1, batch, null, Ms(server.Clock.Now))));
        }

        Assert.Equal(0, play.Journal.Count);
        Assert.True(play.State.TutorialRunning is false && play.State.BoxesOpened > 0);
        Assert.Equal(play.State.ToJson(), (await player.GetFarmAsync()).Farm);
        // Scores are whole coins, so the harvested total is rounded down before it is compared.
        var counter = (long)Math.Floor(play.State.HarvestedCoins);
        foreach (var statistic in StatisticPeriods.All)
            Assert.Equal(counter, await ScoreAsync(player, statistic));
        Assert.Equal(0, await FlagsAsync(server, player));
        // The referral threshold's default is what this hour harvests.
        Assert.Equal(counter, new Tillora.Server.Settings.ReferralSettings().PlayCoinsPerDay);
    }

    [Fact]
    public async Task Three_days_played_offline_are_taken_in_one_sync_in_parts_with_a_box_opened_on_the_servers_card()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var farm = new FarmPlay(server, Started(Ms(server.Clock.Now), coins: 0));
        var first = await player.SyncAsync(farm, startState: farm.State.ToJson());
        var handed = first.Draws[0];
        Assert.Equal(20, first.Draws.Count);

        // Offline: a harvest every 30 s for three days, and the box opened with the card the server handed out.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        var opened = Model.Apply(farm.State, OpenBox(handed.Card, handed.Piece), farm.Now, farm.Draws);
        Assert.True(opened.Accepted, opened.Refusal);
        // Forge writes the move to the journal without applying it, so the opening was applied to
        // the state by hand just before. The count of 1 checked at the end shows it was neither
        // lost nor doubled.
        farm.Forge(OpenBox(handed.Card, handed.Piece), farm.Now);
        var end = server.Clock.Now.AddDays(3);
        while (server.Clock.Now < end)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            farm.Do(Harvest(0));
        }
        // Three days at one harvest every 30 s give 8,640 entries, 8,641 with the box, so the
        // journal goes out in five parts.
        Assert.True(farm.Unsent.Count > 2 * 2000);

        // Back online: the journal goes in parts of at most 2000, each but the last sent with its last entry's time.
        var journal = farm.Unsent.ToList();
        FarmSyncResponse answer = null!;
        for (var i = 0; i < journal.Count; i += 2000)
        {
            var part = journal.Skip(i).Take(2000).ToList();
            answer = await player.PostSyncAsync(new FarmSyncRequest(part[0].Seq, part, null, i + 2000 < journal.Count ? part[^1].AtMs : farm.Now));
            Assert.True(answer.Accepted, answer.Refusal);
        }
        // The answer to the last part is the one that acknowledges the whole journal, so the farm
        // takes it once, after the loop.
        farm.Take(answer);

        Assert.Equal(farm.NextSeq - 1, answer.AckSeq);
        Assert.Equal(farm.State.ToJson(), (await player.GetFarmAsync()).Farm);
        Assert.Equal(1, farm.State.BoxesOpened);
        // Draw 0 was used for the opened box, so the list handed out now begins with what was
        // second before.
        Assert.Equal(first.Draws[1], answer.Draws[0]);
        // Each day's harvest went to that day's period.
        var today = server.Clock.Now.UtcDateTime.Date;
        // A harvest here brings 110 coins, and the daily score counts those stamped on the current
        // UTC day.
        Assert.Equal(110L * journal.Count(e => e.Kind == (int)FarmActionKind.Harvest && DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs).UtcDateTime.Date == today),
            await ScoreAsync(player, "Daily"));
    }

    [Fact]
    public async Task A_batch_sent_twice_changes_nothing_and_of_two_installs_the_first_batch_for_each_entry_wins()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var phone = new FarmPlay(server);
        Assert.True((await player.SyncAsync(phone)).Accepted);
        // The laptop starts from the same state as the phone and has sent nothing, so both will
        // number their next move 1.
        var laptop = new FarmPlay(server, phone.State);

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        phone.Do(Plant(0, 0));
        server.Clock.Advance(TimeSpan.FromSeconds(12));
        phone.Do(Harvest(0));
        // Kept in a variable so that the very same request goes out twice, as after a lost answer.
        // Both answers acknowledge entry 2 and carry no farm, since the install has nothing to
        // correct.
        var batch = phone.Batch();
        var first = await player.PostSyncAsync(batch);
        var again = await player.PostSyncAsync(batch);
        Assert.Equal((true, 2L, (string?)null), (first.Accepted, first.AckSeq, first.Farm));
        Assert.Equal((true, 2L, (string?)null), (again.Accepted, again.AckSeq, again.Farm));
        phone.Take(first);

        // The laptop played the same numbers otherwise: it is answered with the server's farm, not flagged.
        laptop.Do(Plant(0, 0), Ms(server.Clock.Now) - 5_000);
        var other = await player.SyncAsync(laptop);
        Assert.False(other.Accepted);
        Assert.Contains("Another install", other.Refusal);
        Assert.Equal(phone.State.ToJson(), other.Farm);
        Assert.Equal(0, await FlagsAsync(server, player));

        // Having taken it, the laptop plays on from entry 3.
        server.Clock.Advance(TimeSpan.FromSeconds(12));
        laptop.Do(Harvest(0));
        var on = await player.SyncAsync(laptop);
        Assert.Equal((true, 3L), (on.Accepted, on.AckSeq));
        // Entries 2 and 3 are the harvests, 2 x 110 = 220; the batch sent twice did not count
        // twice.
        Assert.Equal(220, await ScoreAsync(player, "Daily"));

        // An install whose journal starts past the server's is told what is missing.
        var gap = await player.PostSyncAsync(new FarmSyncRequest(9, [new FarmJournalEntryDto(9, Ms(server.Clock.Now), (int)FarmActionKind.Harvest, 0)]));
        Assert.Equal((false, 3L), (gap.Accepted, gap.AckSeq));
        Assert.NotNull(gap.Farm);
    }

    [Fact]
    public async Task A_reported_counter_never_becomes_a_score()
    {
        await using var server = await ServerHarness.StartAsync();
        var fresh = await server.LoginAsync();
        var farmer = await server.LoginAsync();
        var earned = await farmer.EarnAsync(server, harvests: 3);

        // Both calls answer with success, yet the reported number is not used: the player without
        // harvests stays at 0 and the farmer at 3 x 110 = 330.
        foreach (var player in new[] { fresh, farmer })
        {
            var reported = await player.ResultAsync("UpdateHighScore", new { amount = 5_006_000_000_000L });
            Assert.True(reported.GetProperty("success").GetBoolean());
            var posted = await player.SendAsync(HttpMethod.Post, "api/v1/statistics",
                new { statistics = new[] { new { statisticName = "Daily", value = 5_006_000_000_000L } } });
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }
        Assert.Equal(330, earned);
        Assert.Equal((0L, 330L), (await ScoreAsync(fresh, "Daily"), await ScoreAsync(farmer, "Daily")));
        Assert.Equal("330", (await farmer.ResultAsync("UpdateHighScore", new { amount = 1 })).GetProperty("data").GetString());
    }

    [Fact]
    public async Task A_starting_state_earns_nothing_however_much_it_claims_and_one_play_could_not_make_plays_on_without_ever_earning()
    {
        await using var server = await ServerHarness.StartAsync();
        var forger = await server.LoginAsync();
        var forged = Started(Ms(server.Clock.Now), coins: 0);
        // Raised after the model did the planting, so no sequence of moves leads to this state.
        // The server keeps the farm and lets it play on, but flags the player and says why.
        forged.Fields[0].Quantity = 1_000_000;
        var forgedFarm = new FarmPlay(server, forged);
        var kept = await forger.SyncAsync(forgedFarm, startState: forged.ToJson());
        Assert.Equal((true, true), (kept.Accepted, kept.HasFarm));
        Assert.StartsWith("The farm's starting state is not one that play could have made", kept.Refusal);
        Assert.Equal(3, await FlagsAsync(server, forger));
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        forgedFarm.Do(Harvest(0));
        Assert.True((await forger.SyncAsync(forgedFarm)).Accepted);
        // One harvest brings the device over 100,000,000 coins while the score stays 0: moves on
        // such a farm are accepted but never earn.
        Assert.True(forgedFarm.State.HarvestedCoins > 100_000_000);
        Assert.Equal(0, await ScoreAsync(forger, "Daily"));

        var player = await server.LoginAsync();
        var start = Started(Ms(server.Clock.Now), coins: 0);
        // The claimed total is accepted as a starting point, and the score counts just what is
        // harvested after it: 0 at first, then 110 after one harvest.
        start.HarvestedCoins = 5_006_000_000_000;
        var farm = new FarmPlay(server, start);
        Assert.True((await player.SyncAsync(farm, startState: farm.State.ToJson())).Accepted);
        Assert.Equal(0, await ScoreAsync(player, "Daily"));

        server.Clock.Advance(TimeSpan.FromSeconds(10));
        farm.Do(Harvest(0));
        Assert.True((await player.SyncAsync(farm)).Accepted);
        Assert.Equal(110, await ScoreAsync(player, "Daily"));
        // A start state sent again, once the server holds the farm, changes nothing.
        var again = await player.PostSyncAsync(new FarmSyncRequest(farm.NextSeq, [], FarmState.NewFarm(Content).ToJson(), farm.Now));
        Assert.True(again.Accepted);
        Assert.Equal(farm.State.ToJson(), (await player.GetFarmAsync()).Farm);
    }

    [Fact]
    public async Task A_device_clock_set_back_a_little_after_the_last_move_refuses_nothing()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var farm = new FarmPlay(server);
        Assert.True((await player.SyncAsync(farm)).Accepted);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        farm.Do(Plant(0, 0));
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        farm.Do(Harvest(0));

        // The device's clock steps back two seconds before the batch goes out.
        var answer = await player.SyncAsync(farm, sentAtMs: farm.Now - 2_000);
        Assert.True(answer.Accepted, answer.Refusal);
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        farm.Do(Harvest(0));
        answer = await player.SyncAsync(farm);
        Assert.True(answer.Accepted, answer.Refusal);
        Assert.Equal(220, await ScoreAsync(player, "Daily"));
    }
}
