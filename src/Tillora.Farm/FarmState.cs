using System.Text.Json.Serialization;

namespace Tillora.Farm;

/// <summary>
/// One growth cycle under way on a field: it started at <see cref="StartMs"/> (Unix milliseconds) and banks the
/// field's yield at <see cref="EndMs"/>. <see cref="Remembered"/> marks the cycle that planting or a manual harvest
/// started last (the one turning on auto-harvest replaces); cycles chained by auto-harvest are not remembered.
/// </summary>
[JsonConverter(typeof(GrowthCycleJson))]
public readonly record struct GrowthCycle(long StartMs, long DurationMs, bool Remembered)
{
    public long EndMs => StartMs + DurationMs;
}

/// <summary>
/// The economy of one field, as the save holds it under the field's keys. Absent keys are -1 (or false);
/// the derived values (growth time, yield, price) are the model's to compute.
/// </summary>
public sealed class FieldState
{
    /// <summary>The bare field name: the field is planted.</summary>
    [JsonPropertyName("u")] public bool Unlocked { get; set; }

    /// <summary>"idplants" + name; -1 when absent (the field's configured plant shows).</summary>
    [JsonPropertyName("p")] public int IdPlants { get; set; } = -1;

    /// <summary>"coin" + name: coins banked and not yet collected.</summary>
    [JsonPropertyName("b")] public float Bank { get; set; }

    /// <summary>"loop" + name: auto-harvest.</summary>
    [JsonPropertyName("a")] public bool Loop { get; set; }

    /// <summary>"coinupgradelevel" + name is stored (<see cref="Price"/> holds it).</summary>
    [JsonPropertyName("hp")] public bool HasPrice { get; set; }

    /// <summary>"coinupgradelevel" + name: price of the next level.</summary>
    [JsonPropertyName("pr")] public float Price { get; set; }

    /// <summary>"upgradelevel" + name; -1 when absent (reads as 1).</summary>
    [JsonPropertyName("l")] public int Level { get; set; } = -1;

    /// <summary>"upgradespeed" + name: divisor of the base growth time; -1 when absent (divisor 1).</summary>
    [JsonPropertyName("s")] public int Speed { get; set; } = -1;

    /// <summary>"upgradequantity" + name: the yield is the base yield x (1 + this); -1 when absent (0).</summary>
    [JsonPropertyName("q")] public int Quantity { get; set; } = -1;

    /// <summary>
    /// Unix ms when the field's latest cycle started (what the old "time" + name stamp holds in local seconds of
    /// the year); the time away is counted from it. -1 when unknown (a save from before these stamps, loaded
    /// without a clock): the time away then credits nothing.
    /// </summary>
    [JsonPropertyName("t")] public long StampMs { get; set; } = -1;

    /// <summary>The cycles under way (usually one; a harvest while one runs starts a second).</summary>
    [JsonPropertyName("c")] public List<GrowthCycle> Cycles { get; set; } = [];

    /// <summary>Coins credited to the bank for the time away at the latest start, until collected or the next start.</summary>
    [JsonPropertyName("w")] public float AwayCoins { get; set; }

    public FieldState Clone()
    {
        var copy = (FieldState)MemberwiseClone();
        copy.Cycles = [.. Cycles];
        return copy;
    }

    internal void Reset()
    {
        Unlocked = false;
        IdPlants = -1;
        Bank = 0;
        Loop = false;
        HasPrice = false;
        Price = 0;
        Level = -1;
        Speed = -1;
        Quantity = -1;
        StampMs = -1;
        Cycles.Clear();
        AwayCoins = 0;
    }
}

/// <summary>
/// The economy of one farm: balances, fields, cards, shop purchases, boxes, the gift, the tutorial step and the
/// lifetime harvest counter. It is plain data: <see cref="FarmModel"/> applies the rules.
/// Times are Unix milliseconds passed in by the caller; nothing here reads a clock. <see cref="LastMs"/> is the
/// time the farm was last advanced to, and growth cycles hold their own start and length in whole milliseconds.
/// </summary>
public sealed partial class FarmState
{
    /// <summary>"coin": the coin balance.</summary>
    [JsonPropertyName("coin")] public float Coin { get; set; }

    /// <summary>"seed": the seed balance.</summary>
    [JsonPropertyName("seed")] public float Seed { get; set; }

    /// <summary>"diamond": the diamond balance.</summary>
    [JsonPropertyName("dia")] public int Diamond { get; set; }

    /// <summary>"box": unopened boxes.</summary>
    [JsonPropertyName("box")] public int Box { get; set; }

    /// <summary>"firstopen": the first-run values were written.</summary>
    [JsonPropertyName("fo")] public bool FirstOpen { get; set; }

    /// <summary>"openedField": fields planted since the last sell-all.</summary>
    [JsonPropertyName("of")] public int OpenedField { get; set; }

    /// <summary>"priceBoxCoin": coin price of the next box.</summary>
    [JsonPropertyName("pbc")] public float PriceBoxCoin { get; set; }

    /// <summary>"huongdan": the tutorial step; -1 when the key is absent (no tutorial runs).</summary>
    [JsonPropertyName("tut")] public int Tutorial { get; set; } = (int)TutorialStep.Done;

    /// <summary>"today": the local date (yyyymmdd) of the last gift claimed; -1 when absent.</summary>
    [JsonPropertyName("gt")] public int GiftToday { get; set; } = -1;

    /// <summary>"day": index of the next gift of the cycle.</summary>
    [JsonPropertyName("gd")] public int GiftDay { get; set; }

    /// <summary>"pendingSeed": seeds a sell-all owes until its truck is back; null when no truck is away.</summary>
    [JsonPropertyName("owed")] public float? SeedsOwed { get; set; }

    /// <summary>"earnCoinsTotal": lifetime harvested coins (gift and video coins never count).</summary>
    [JsonPropertyName("hc")] public double HarvestedCoins { get; set; }

    /// <summary>How many boxes were opened: the number of the next box draw.</summary>
    [JsonPropertyName("bo")] public long BoxesOpened { get; set; }

    /// <summary>Unix ms the farm was last advanced to; actions at earlier times are refused.</summary>
    [JsonPropertyName("at")] public long LastMs { get; set; }

    /// <summary>"card" + id: the card's level, -1 when the card is not owned.</summary>
    [JsonPropertyName("cards")] public int[] Cards { get; set; } = [];

    /// <summary>"manhcard" + id + piece: bit k set when piece k of the card is held.</summary>
    [JsonPropertyName("pieces")] public int[] Pieces { get; set; } = [];

    /// <summary>"upgradecoin" + index.</summary>
    [JsonPropertyName("sc")] public bool[] CoinBought { get; set; } = [];

    /// <summary>"upgradeseed" + index.</summary>
    [JsonPropertyName("ss")] public bool[] SeedBought { get; set; } = [];

    /// <summary>"upgradediamond" + index.</summary>
    [JsonPropertyName("sd")] public bool[] DiamondBought { get; set; } = [];

    /// <summary>The fields, in the content's order.</summary>
    [JsonPropertyName("f")] public FieldState[] Fields { get; set; } = [];

    /// <summary>The content the state is shaped for (its field names and table lengths).</summary>
    [JsonIgnore] public FarmContent Content { get; private set; } = null!;

    /// <summary>True when the tutorial runs ("huongdan" exists).</summary>
    [JsonIgnore] public bool TutorialRunning => Tutorial > (int)TutorialStep.Done;

    /// <summary>The tutorial's step, named (<see cref="Tutorial"/> is the number the save keeps).</summary>
    [JsonIgnore]
    public TutorialStep TutorialStep
    {
        get => TutorialRunning ? (TutorialStep)Tutorial : TutorialStep.Done;
        set => Tutorial = (int)value;
    }

    /// <summary>True when a card is owned (its plant may be planted).</summary>
    public bool OwnsCard(int id) => id >= 0 && id < Cards.Length && Cards[id] >= 0;

    /// <summary>True when piece <paramref name="piece"/> of card <paramref name="card"/> is held.</summary>
    public bool HasPiece(int card, int piece) => card >= 0 && card < Pieces.Length && (Pieces[card] & (1 << piece)) != 0;

    /// <summary>An empty farm shaped for <paramref name="content"/> (no first-run values).</summary>
    public static FarmState Empty(FarmContent content) => new FarmState().Shape(content);

    /// <summary>The first-run state the game writes: 10 diamonds, one box, box price 100, the starting cards, the tutorial at 0.</summary>
    public static FarmState NewFarm(FarmContent content)
    {
        var state = Empty(content);
        state.FirstOpen = true;
        state.Coin = content.FirstCoin;
        state.Seed = content.FirstSeed;
        state.Diamond = content.FirstDiamond;
        state.Box = content.FirstBox;
        state.PriceBoxCoin = content.FirstPriceBoxCoin;
        for (var id = 0; id < content.Plants.Length; id++)
            if (content.Plants[id].CheckOpened)
                state.Cards[id] = 0;
        state.TutorialStep = content.FirstTutorialStep;
        return state;
    }

    /// <summary>Gives every table the content's length (a state read from older or other content keeps what fits).</summary>
    internal FarmState Shape(FarmContent content)
    {
        Content = content;
        Cards = Resize(Cards, content.Plants.Length, -1);
        Pieces = Resize(Pieces, content.Plants.Length, 0);
        CoinBought = Resize(CoinBought, content.CoinOffers.Length, false);
        SeedBought = Resize(SeedBought, content.SeedOffers.Length, false);
        DiamondBought = Resize(DiamondBought, content.DiamondOffers.Length, false);
        var fields = new FieldState[content.Fields.Length];
        for (var i = 0; i < fields.Length; i++)
            fields[i] = i < Fields.Length && Fields[i] != null ? Fields[i] : new FieldState();
        Fields = fields;
        return this;
    }

    private static T[] Resize<T>(T[]? array, int length, T fill)
    {
        array ??= [];
        if (array.Length == length)
            return array;
        var copy = new T[length];
        for (var i = 0; i < length; i++)
            copy[i] = i < array.Length ? array[i] : fill;
        return copy;
    }

    public FarmState Clone()
    {
        var copy = (FarmState)MemberwiseClone();
        copy.Cards = (int[])Cards.Clone();
        copy.Pieces = (int[])Pieces.Clone();
        copy.CoinBought = (bool[])CoinBought.Clone();
        copy.SeedBought = (bool[])SeedBought.Clone();
        copy.DiamondBought = (bool[])DiamondBought.Clone();
        copy.Fields = new FieldState[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
            copy.Fields[i] = Fields[i].Clone();
        return copy;
    }
}
