/*
 * Gives the farm tests one shared content and model, a fixed clock and short ways to build and
 * apply actions. A test usually takes a state from Rich, builds an action with a factory such as
 * Plant or Box, and applies it with Do to inspect the outcome or with Ok to require acceptance.
 * The state is changed in place, so each test needs its own.
 */
namespace Tillora.Farm.Tests;

/// <summary>The embedded content, a model on it, and helpers to drive a farm through actions.</summary>
internal static class Farm
{
    public static readonly FarmContent Content = FarmContent.LoadEmbedded();
    /// <summary>
    /// Must stay below Content: static initialisers run in textual order, and the model is built
    /// from it.
    /// </summary>
    public static readonly FarmModel Model = new(Content);

    /// <summary>A fixed start time (2 January 2027, 10:00:05 UTC) in Unix ms.</summary>
    public const long T0 = 1_798_884_005_000;

    public static long S(double seconds) => T0 + (long)(seconds * 1000);

    public static FarmOutcome Do(FarmState s, FarmAction a, long atMs, IBoxDraws? draws = null) =>
        Model.Apply(s, a, atMs, draws ?? BoxDrawList.Empty);

    public static void Ok(FarmState s, FarmAction a, long atMs, IBoxDraws? draws = null)
    {
        var outcome = Do(s, a, atMs, draws);
        Assert.True(outcome.Accepted, outcome.Refusal);
    }

    /// <summary>A new farm past the tutorial with <paramref name="coins"/> coins.</summary>
    public static FarmState Rich(float coins = 1e12f)
    {
        var s = FarmState.NewFarm(Content);
        s.TutorialStep = TutorialStep.Done;
        // At the default 1e12 neighbouring floats are 65,536 apart, so a price of 100 leaves no
        // trace; tests that check the balance pass a smaller amount.
        s.Coin = coins;
        s.LastMs = T0;
        return s;
    }

    public static FarmAction Plant(int field, int plant) => new(FarmActionKind.Plant, Field: field, Plant: plant);
    public static FarmAction Harvest(int field) => new(FarmActionKind.Harvest, Field: field);
    public static FarmAction Level(int field) => new(FarmActionKind.LevelUp, Field: field);
    public static FarmAction Offer(int shop, int item) => new(FarmActionKind.BuyOffer, Shop: shop, Item: item);
    public static FarmAction Box(int shop, int count) => new(FarmActionKind.BuyBox, Shop: shop, Count: count);
    /// <summary>
    /// Reuses general fields of the action: Plant carries the card and Item the piece.
    /// </summary>
    public static FarmAction Open(int card = -1, int piece = -1) => new(FarmActionKind.OpenBox, Plant: card, Item: piece);
    public static FarmAction Gift(int day, int date) => new(FarmActionKind.DailyGift, Item: day, Count: date);
    public static FarmAction Away(int seconds) => new(FarmActionKind.AwayCredit, Count: seconds);
}
