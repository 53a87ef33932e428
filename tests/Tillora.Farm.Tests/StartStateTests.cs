/*
 * Tests Model.Validate, which returns null for a farm that play could have produced and otherwise
 * the reason it could not. Played builds an hour of scripted play; the theory spoils one thing in
 * it and expects the exact reason. Other tests check that honest farms pass, also after a trip
 * through the store, and that a zero-length cycle is already refused when JSON is read.
 */
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

/// <summary>A farm handed in from outside (the state a first sync starts from) is believed only if play could have made it.</summary>
public sealed class StartStateTests
{
    private static FarmState Played()
    {
        var play = new HonestPlay(Model, FarmState.NewFarm(Content), new KeyedBoxDraws([9], 1, Content));
        play.Start(T0);
        play.Session(T0, 3600);
        return play.State;
    }

    [Fact]
    public void Played_new_and_loaded_farms_are_believed()
    {
        Assert.Null(Model.Validate(FarmState.NewFarm(Content), T0));
        var played = Played();
        Assert.Null(Model.Validate(played, played.LastMs));
        var store = new DictionaryFarmStore();
        played.Save(store);
        Assert.Null(Model.Validate(FarmState.Load(store, Content), played.LastMs));
    }

    /// <summary>
    /// The numbers in the reasons, such as level 124, 3 planted fields or 1 + 8 = 9 cycles, come
    /// from this exact scripted hour; a change to the script, the draws or the content can move
    /// them. The session's last tick is at T0 + 3600 s = 1798887605000, which is the farm's time.
    /// </summary>
    public static TheoryData<string, Action<FarmState>, string> Forged() => new()
    {
        { "a yield step no offer gives", s => s.Fields[0].Quantity = 1000, "field 0: yield step 1000 is more than the steps that exist" },
        { "a speed the level has not reached", s => s.Fields[0].Speed = 5, "field 0: speed divisor 5 does not match level 124" },
        { "a level bought for nothing", s => s.Fields[0].Level = 5000, "field 0: speed divisor 4 does not match level 5000" },
        { "a price below the level's", s => s.Fields[0].Price = 50, "field 0: price 50 does not match level 124" },
        { "a cycle that never ends", s => s.Fields[0].Cycles[0] = s.Fields[0].Cycles[0] with { DurationMs = 1 }, "field 0: a cycle of 1 ms is no growth time of the field" },
        { "more cycles than play runs", s => s.Fields[0].Cycles.AddRange(Enumerable.Repeat(s.Fields[0].Cycles[0], 8)), "field 0: 9 cycles" },
        { "a cycle started later than now", s => s.Fields[1].Cycles[0] = s.Fields[1].Cycles[0] with { StartMs = s.LastMs + 60_000 }, "field 1: a cycle starts at 1798887665000, after the farm's time" },
        { "coins that are no number", s => s.Coin = float.NaN, "a balance is negative or not a number" },
        { "a negative bank", s => s.Fields[2].Bank = -5, "field 2: its bank is negative or not a number" },
        { "a planted field not counted", s => s.OpenedField = 7, "7 fields are counted as planted, 3 are" },
        { "a card above the top level", s => s.Cards[1] = 9, "card 1 has level 9" },
        { "a box price no purchase gives", s => s.PriceBoxCoin = 1, "1 is no price of a coin box" },
        { "a farm time ahead of now", s => s.LastMs += 1, "the farm's time 1798887605001 is after now 1798887605000" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_farm_play_could_not_have_made_is_refused(string name, Action<FarmState> forge, string reason)
    {
        var state = Played();
        // Read before the forgery, so that the row moving LastMs on by 1 ms puts the farm ahead of
        // now.
        var now = state.LastMs;
        forge(state);
        Assert.True(reason == Model.Validate(state, now), $"{name}: {Model.Validate(state, now)}");
    }

    [Fact]
    public void A_cycle_that_never_ends_is_no_farm_json()
    {
        // Turns durations of 10,000 ms at the end of an array into 0. Should that text no longer
        // occur, the JSON would parse and the test would fail, not pass by accident.
        var json = Played().ToJson().Replace(",10000]", ",0]", StringComparison.Ordinal);
        Assert.Throws<System.Text.Json.JsonException>(() => FarmState.FromJson(json));
    }
}
