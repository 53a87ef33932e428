/*
 * Checks that a journal of accepted actions is enough to rebuild a farm. PlayLive plays a scripted
 * game on a clone and hands back the untouched start, from which FarmReplay applies the entries;
 * the two farms are then compared as JSON. Both sides must use the same Draws, or the boxes would
 * hold different things. Other tests forge an entry midway, and pin the journal's numbering and
 * its compact JSON form.
 */
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

public sealed class JournalReplayTests
{
    private static readonly KeyedBoxDraws Draws = new("a server secret"u8.ToArray(), 42, Content);

    /// <summary>
    /// Honest play as the game applies it live, advancing the farm every 100 ms for display: the tutorial and
    /// half an hour, three days closed, then another half hour.
    /// </summary>
    private static HonestPlay PlayLive(out FarmState start)
    {
        start = FarmState.NewFarm(Content);
        var play = new HonestPlay(Model, start.Clone(), Draws);
        // Session calls this before the player acts at t. Ten frames run from t - 900 to t, so the
        // last one lands on the instant of the actions.
        play.BeforeTick = t =>
        {
            for (var frame = t - 900; frame <= t; frame += 100)
                Model.Advance(play.State, frame);
        };
        play.Start(T0);
        var end = play.Session(T0, 1800);
        // Three days are 259,200 s, which lets the replay test find an away credit of more than
        // 86,400 s.
        var back = end + 3 * 86_400_000L;
        play.Start(back);
        play.Session(back, 1800);
        return play;
    }

    [Fact]
    public void An_hour_of_play_replayed_from_its_journal_gives_the_state_the_game_holds()
    {
        var live = PlayLive(out var start);
        var journal = FarmJournal.FromJson(live.Journal.ToJson());
        Assert.True(journal.Count > 300, $"{journal.Count} actions");
        Assert.Contains(journal.Entries, e => e.Action.Kind == FarmActionKind.OpenBox);
        Assert.Contains(journal.Entries, e => e.Action.Kind == FarmActionKind.AwayCredit && e.Action.Count > 86_400);
        Assert.Contains(journal.Entries, e => e.Action.Kind == FarmActionKind.CollectAway);

        var replayed = start.Clone();
        var result = FarmReplay.Replay(Model, replayed, journal.Entries, Draws);
        Assert.True(result.AllAccepted, $"{result.Refused}: {result.Refusal}");
        Assert.Equal(journal.Count, result.Accepted);
        // Replay ends at the last journaled action, while the live farm is also advanced by ticks
        // without one. Both must stand at the same time before their JSON can match.
        Model.Advance(replayed, live.State.LastMs);
        Assert.Equal(live.State.ToJson(), replayed.ToJson());
        Assert.True(replayed.HarvestedCoins > 100_000, $"{replayed.HarvestedCoins}");
    }

    [Fact]
    public void The_same_journal_replayed_twice_gives_identical_farms()
    {
        var live = PlayLive(out var start);
        var a = start.Clone();
        var b = FarmState.FromJson(start.ToJson());
        FarmReplay.Replay(Model, a, live.Journal.Entries, Draws);
        FarmReplay.Replay(Model, b, FarmJournal.FromJson(live.Journal.ToJson()).Entries, Draws);
        Assert.Equal(a.ToJson(), b.ToJson());
        Assert.Equal(live.Journal.ToJson(), FarmJournal.FromJson(live.Journal.ToJson()).ToJson());
    }

    [Theory]
    [InlineData(FarmActionKind.Harvest)]
    [InlineData(FarmActionKind.OpenBox)]
    [InlineData(FarmActionKind.DailyGift)]
    public void A_replay_stops_at_the_first_forged_entry_and_keeps_what_came_before(FarmActionKind forged)
    {
        var live = PlayLive(out var start);
        var entries = live.Journal.Entries.ToList();
        var at = entries.FindIndex(200, e => e.Action.Kind == FarmActionKind.Harvest);
        var e = entries[at];
        var bad = forged switch
        {
            // The field was harvested at this very moment: harvesting it again is early.
            FarmActionKind.Harvest => e with { Action = e.Action },
            FarmActionKind.OpenBox => e with { Action = new FarmAction(FarmActionKind.OpenBox, Plant: 11, Item: 3) },
            _ => e with { Action = Gift(0, 20270102) },
        };
        // The forgery takes the next number, e.Seq + 1, which the honest entry after it also
        // carries; the replay has to stop before reaching that one.
        var forgedJournal = entries.Take(at + 1).Append(bad with { Seq = e.Seq + 1 }).Concat(entries.Skip(at + 1)).ToList();

        var state = start.Clone();
        var result = FarmReplay.Replay(Model, state, forgedJournal, Draws);
        Assert.Equal(at + 1, result.Accepted);
        Assert.Equal(bad with { Seq = e.Seq + 1 }, result.Refused);
        Assert.NotNull(result.Refusal);

        // An honest replay of the first at + 1 entries is the yardstick: the refused action must
        // have left no trace.
        var honest = start.Clone();
        FarmReplay.Replay(Model, honest, entries.Take(at + 1).ToList(), Draws);
        Assert.Equal(honest.ToJson(), state.ToJson());
    }

    [Fact]
    public void Acknowledging_trims_the_journal_and_the_numbers_run_on()
    {
        var j = new FarmJournal();
        for (var i = 0; i < 5; i++)
            j.Append(Harvest(i), T0 + i * 1500);
        Assert.Equal(3, j.Acknowledge(3));
        Assert.Equal([4L, 5L], j.Entries.Select(e => e.Seq));
        var back = FarmJournal.FromJson(j.ToJson());
        Assert.Equal(j.Entries, back.Entries);
        Assert.Equal(6, back.Append(Harvest(0), S(9)).Seq);
        // 2 is below the entries still held, so nothing is dropped. 10 is past the last number, 6:
        // it empties the journal and moves the next number to 11.
        Assert.Equal(0, back.Acknowledge(2));
        back.Acknowledge(10);
        Assert.Empty(back.Entries);
        Assert.Equal(11, back.NextSeq);
        Assert.Equal("""{"n":11}""", back.ToJson());
    }

    [Fact]
    public void A_journal_entry_leaves_out_its_default_arguments()
    {
        var j = new FarmJournal(7);
        j.Append(Harvest(3), T0);
        j.Append(new FarmAction(FarmActionKind.SellAll), T0 + 250);
        j.Append(Gift(2, 20270102), T0 + 1250);
        // n is the next number (7 + 3), s the first entry's and t its time. Each entry starts with
        // the milliseconds since the one before (0, 250, 1000) and its kind. Trailing defaults are
        // dropped, but the gift keeps three -1 values because its item and date follow them.
        Assert.Equal($$"""{"n":10,"s":7,"t":{{T0}},"e":[[0,1,3],[250,6],[1000,8,-1,-1,-1,2,20270102]]}""", j.ToJson());
    }
}
