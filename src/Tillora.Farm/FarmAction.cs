namespace Tillora.Farm;

/// <summary>
/// What a farm action does. The numbers are wire format (journal entries carry them): never renumber, only add.
/// </summary>
public enum FarmActionKind
{
    /// <summary>Buys locked field <c>Field</c> by planting owned plant <c>Plant</c> in it.</summary>
    Plant = 0,

    /// <summary>Collects the coins banked in field <c>Field</c>.</summary>
    Harvest = 1,

    /// <summary>One level of field <c>Field</c> (one step of hold-to-upgrade).</summary>
    LevelUp = 2,

    /// <summary>Shop offer <c>Item</c> of tab <c>Shop</c> (0 coin, 1 seed, 2 diamond).</summary>
    BuyOffer = 3,

    /// <summary><c>Count</c> boxes paid with <c>Shop</c> (0 coins, 2 diamonds).</summary>
    BuyBox = 4,

    /// <summary>Opens the next box with its known draw; <c>Plant</c> and <c>Item</c>, when not -1, name the card and piece the game revealed.</summary>
    OpenBox = 5,

    /// <summary>Sells the whole farm for seeds, paid when the truck is back.</summary>
    SellAll = 6,

    /// <summary>The truck of a sell-all is back: the seeds it owes are paid.</summary>
    TruckArrived = 7,

    /// <summary>The daily gift of slot <c>Item</c>; <c>Count</c> is the device's local date as yyyymmdd.</summary>
    DailyGift = 8,

    /// <summary>The reward video's reward <c>Item</c> (0 coins, 1 diamonds, 2 seeds, 3 a box).</summary>
    VideoReward = 9,

    /// <summary>
    /// The game starts again after <c>Count</c> whole seconds closed: auto-harvest fields are credited for the
    /// time away and every planted field starts a fresh cycle. Journaled at every start of the farm.
    /// </summary>
    AwayCredit = 10,

    /// <summary>The tutorial is at step <c>Count</c>; steps advance with the actions themselves, so this only confirms the current step.</summary>
    TutorialStep = 11,

    /// <summary>Moves the coins credited for the time away out of the fields' banks into the balance.</summary>
    CollectAway = 12,
}

/// <summary>One action on the farm; unused arguments stay at their defaults.</summary>
public readonly record struct FarmAction(FarmActionKind Kind, int Field = -1, int Plant = -1, int Shop = -1, int Item = -1, int Count = 0);

/// <summary>An applied action with its sequence number and the device's Unix time in milliseconds when it was applied.</summary>
public readonly record struct JournalEntry(long Seq, long AtMs, FarmAction Action);

/// <summary>
/// What applying an action gave: accepted, or refused with a short English reason (nothing changed then).
/// <see cref="Coins"/> is the coins the action moved into the balance (a harvest, a gift), for the game's texts.
/// </summary>
public readonly record struct FarmOutcome(bool Accepted, string? Refusal, float Coins = 0, BoxDraw? Draw = null)
{
    public static FarmOutcome Ok(float coins = 0, BoxDraw? draw = null) => new(true, null, coins, draw);

    public static FarmOutcome Refuse(string reason) => new(false, reason);
}

/// <summary>The shop's tabs as actions number them.</summary>
public static class FarmShop
{
    public const int Coin = 0;
    public const int Seed = 1;
    public const int Diamond = 2;
}
