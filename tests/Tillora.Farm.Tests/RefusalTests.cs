/*
 * Runs a table of invalid actions through Model.Apply and checks both the exact refusal text and
 * that the farm is untouched. Each row of Forged holds a function that builds its farm, the
 * action, the time it is tried at and the expected reason; one theory method plays them all. Rows
 * past the tutorial start from Played, tutorial rows from a new farm.
 */
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

/// <summary>Forged actions: each is refused with its reason and leaves the farm exactly as it was.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Box 0 holds piece 1 of card 3, and no other box has a draw. The rows that name card 4, or
    /// set BoxesOpened to 1, fail against this list.
    /// </summary>
    private static readonly BoxDrawList Draws = new([new BoxDraw(0, 3, 1)]);

    /// <summary>A farm past the tutorial: field 0 planted at T0, 100 seeds, the gift of 2 January claimed (1500 coins).</summary>
    private static FarmState Played()
    {
        var s = Rich(1000);
        s.Seed = 100;
        // Both actions run at T0, which becomes the farm's time. Later rows lean on it: T0 - 1 is
        // going backwards, and 100 s away is too long when only 50 s have passed by S(50).
        // Claiming slot 0 also makes slot 1 the next one due.
        Ok(s, Plant(0, 0), T0);
        Ok(s, Gift(0, 20270102), T0);
        return s;
    }

    /// <summary>
    /// Setups are functions, so each row builds a fresh farm. Some balances are set one short of
    /// the price, such as 49 coins for a level of 50 or 99 for a box of 100, to pin the limit.
    /// Times in the texts are Unix milliseconds: S(60) is T0 + 60 s, so 1798884005000 becomes
    /// 1798884065000. The exact reason matters, since a different check refusing first would also
    /// leave the farm unchanged.
    /// </summary>
    public static TheoryData<string, Func<FarmState>, FarmAction, long, string> Forged() => new()
    {
        { "harvest before ripe", Played, Harvest(0), S(9), "field 0 is not ripe" },
        { "harvest a locked field", Played, Harvest(1), S(60), "field 1 is not planted" },
        { "harvest a field that does not exist", Played, Harvest(12), S(60), "field 12 does not exist" },
        { "level not affordable", () => { var s = Played(); s.Coin = 49; return s; }, Level(0), S(1), "level 2 of field 0 costs 50 coins, the farm has 49" },
        { "level of a locked field", Played, Level(3), S(1), "field 3 is not planted" },
        { "offer bought twice", () => { var s = Played(); Ok(s, Offer(FarmShop.Coin, 1), T0); return s; }, Offer(FarmShop.Coin, 1), S(1), "coin offer 1 was already bought" },
        { "offer not affordable", Played, Offer(FarmShop.Seed, 0), S(1), "seed offer 0 costs 1000, the farm has 100" },
        { "diamond offer never shown", () => { var s = Played(); s.Diamond = 99999; return s; }, Offer(FarmShop.Diamond, 3), S(1), "diamond offer 3 does not exist" },
        { "box opened with no draw", () => { var s = Played(); s.BoxesOpened = 1; return s; }, Open(), S(1), "no draw is known for box 1" },
        { "box opened with a card that was not drawn", Played, Open(card: 4, piece: 1), S(1), "box 0 holds piece 1 of card 3, not piece 1 of card 4" },
        { "box opened with no box", () => { var s = Played(); s.Box = 0; return s; }, Open(), S(1), "the farm has no box" },
        { "box bought short of coins", () => { var s = Played(); s.Coin = 99; return s; }, Box(FarmShop.Coin, 1), S(1), "a box costs 100 coins, the farm has 99" },
        { "box bought in a count with no price", Played, Box(FarmShop.Diamond, 2), S(1), "no diamond price for 2 boxes" },
        { "gift twice in a day", Played, Gift(1, 20270102), S(3600), "the gift of 20270102 was already claimed" },
        { "gift of a slot not due", Played, Gift(2, 20270103), S(86400), "gift 2 is not due, gift 1 is" },
        { "gift dated days ahead of its time", Played, Gift(1, 20270105), S(60), "20270105 is not the date at time 1798884065000" },
        { "planting an unowned plant", Played, Plant(1, 3), S(1), "plant 3 is not owned" },
        { "planting a plant the field does not offer", () => { var s = Played(); s.Cards[10] = 0; return s; }, Plant(1, 10), S(1), "field 1 does not offer plant 10" },
        { "planting a field already planted", Played, Plant(0, 1), S(1), "field 0 is already planted" },
        { "planting a field not affordable", Played, Plant(2, 0), S(1), "field 2 costs 2000 coins, the farm has 1500" },
        { "sell-all with five fields", Played, new FarmAction(FarmActionKind.SellAll), S(1), "a sell-all needs 6 planted fields, the farm has 1" },
        { "truck with nothing owed", Played, new FarmAction(FarmActionKind.TruckArrived), S(1), "no truck is away" },
        { "time going backwards", Played, Harvest(0), T0 - 1, "time 1798884004999 is before the farm's time 1798884005000" },
        { "away longer than since the last action", Played, Away(100), S(50), "100 s away is longer than since the farm's time 1798884005000" },
        { "a reward the video does not have", Played, new FarmAction(FarmActionKind.VideoReward, Item: 4), S(1), "reward 4 does not exist" },
        { "collecting away coins never credited", Played, new FarmAction(FarmActionKind.CollectAway), S(1), "nothing was earned while away" },
        { "a tutorial step the farm is not at", Played, new FarmAction(FarmActionKind.TutorialStep, Count: 2), S(1), "the tutorial is at step -1, not 2" },
        { "a kind the model does not know", Played, new FarmAction((FarmActionKind)99), S(1), "unknown action 99" },
        { "a second field during the tutorial", () => { var s = FarmState.NewFarm(Content); s.Coin = 1e6f; return s; }, Plant(1, 0), S(1), "field 1 cannot be opened during the tutorial" },
        { "the shop's seed tab during the tutorial", () => { var s = FarmState.NewFarm(Content); s.TutorialStep = TutorialStep.Shop; s.Seed = 1e6f; return s; }, Offer(FarmShop.Seed, 0), S(1), "shop 1 is closed at tutorial step 3" },
        { "a level at tutorial step 1", () => { var s = FarmState.NewFarm(Content); Ok(s, Plant(0, 0), T0); s.Coin = 1e6f; return s; }, Level(0), S(1), "levels cannot be bought at tutorial step 1" },
        { "the gift during the tutorial", () => FarmState.NewFarm(Content), Gift(0, 20270102), S(1), "the daily gift is closed during the tutorial" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_action_is_refused_and_changes_nothing(string name, Func<FarmState> setup, FarmAction action, long atMs, string reason)
    {
        var state = setup();
        // The farm is mutable, so its state is kept as text before the action. The setup's own
        // accepted actions are already in it.
        var before = state.ToJson();
        var outcome = Model.Apply(state, action, atMs, Draws);
        Assert.False(outcome.Accepted, name);
        Assert.Equal(reason, outcome.Refusal);
        // This catches a cost taken or a count raised before the refusal was decided.
        Assert.Equal(before, state.ToJson());
    }
}
