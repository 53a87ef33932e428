namespace Tillora.Server.Wheel;

/// <summary>The lucky wheel: its eight pieces, what a spin costs and how many a player may make a day.</summary>
public sealed class WheelSettings
{
    /// <summary>
    /// The pieces in wheel order; empty means <see cref="DefaultPieces"/>. The game shows the same
    /// table (its content file wheel.json).
    /// </summary>
    public List<WheelPiece> Pieces { get; set; } = [];

    /// <summary>What one spin costs, in whole units of <see cref="SpinCostSymbol"/>; 0 spins for free.</summary>
    public int SpinCost { get; set; }

    /// <summary>"VRL" (tokens) or "BTC" (sats).</summary>
    public string SpinCostSymbol { get; set; } = "VRL";

    /// <summary>True: a spin is drawn by the pieces' chance thresholds; false: every piece is as likely as any other.</summary>
    public bool ControlResultReward { get; set; } = true;

    /// <summary>Spins a player may make per UTC day.</summary>
    public int SpinsPerDay { get; set; } = 5;

    /// <summary>The piece table in use.</summary>
    internal IReadOnlyList<WheelPiece> EffectivePieces => Pieces.Count > 0 ? Pieces : DefaultPieces;

    /// <summary>The wheel has eight places, so a table of any other size cannot be shown.</summary>
    public const int PieceCount = 8;

    /// <summary>Stops the server at start when the table or the cost cannot work.</summary>
    internal void Validate()
    {
        var pieces = EffectivePieces;
        if (pieces.Count != PieceCount)
            throw new InvalidOperationException($"Wheel:Pieces has {pieces.Count} pieces; the wheel has {PieceCount}.");
        for (var i = 0; i < pieces.Count; i++)
        {
            if (!WheelCategories.All.Contains(pieces[i].Category))
                throw new InvalidOperationException($"Wheel:Pieces:{i}:Category '{pieces[i].Category}' is not one of {string.Join(", ", WheelCategories.All)}.");
            if (pieces[i].Amount < 0 || pieces[i].Chance > 100)
                throw new InvalidOperationException($"Wheel:Pieces:{i} needs an Amount of 0 or more and a Chance of at most 100.");
        }
        if (SpinCostSymbol is not ("VRL" or "BTC") || SpinCost < 0 || SpinsPerDay < 0)
            throw new InvalidOperationException("Wheel:SpinCostSymbol must be VRL or BTC, and Wheel:SpinCost and Wheel:SpinsPerDay 0 or more.");
    }

    /// <summary>
    /// The standard table. A piece's chance is a threshold: a roll of 0 to 99 picks the first piece
    /// whose chance is at least the roll, so these pieces win 30, 20, 20, 10, 10, 5, 4 and 1 in 100.
    /// </summary>
    public static readonly IReadOnlyList<WheelPiece> DefaultPieces =
    [
        new() { Category = WheelCategories.Money, Amount = 5, Chance = 29 },
        new() { Category = WheelCategories.Gold, Amount = 50, Chance = 49 },
        new() { Category = WheelCategories.Money, Amount = 10, Chance = 69 },
        new() { Category = WheelCategories.Gem1, Amount = 1, Chance = 79 },
        new() { Category = WheelCategories.Money, Amount = 25, Chance = 89 },
        new() { Category = WheelCategories.Energy, Amount = 1, Chance = 94 },
        new() { Category = WheelCategories.Money, Amount = 50, Chance = 98 },
        new() { Category = WheelCategories.Money, Amount = 100, Chance = 99 },
    ];
}

/// <summary>One piece of the wheel.</summary>
public sealed class WheelPiece
{
    /// <summary>What the piece pays: one of <see cref="WheelCategories"/>; only "Money" pays sats.</summary>
    public string Category { get; set; } = WheelCategories.None;

    /// <summary>The amount shown and, for "Money", paid in sats.</summary>
    public int Amount { get; set; }

    /// <summary>The draw threshold, at most 100 (below 0: the piece is never drawn).</summary>
    public int Chance { get; set; }
}

/// <summary>The reward categories of a piece.</summary>
public static class WheelCategories
{
    public const string None = "None";
    public const string Gold = "Gold";
    public const string Life = "Life";
    public const string Energy = "Energy";
    public const string Gem1 = "Gem1";
    public const string Gem2 = "Gem2";
    public const string Gem3 = "Gem3";
    public const string Gem4 = "Gem4";
    public const string Money = "Money";

    internal static readonly string[] All = [None, Gold, Life, Energy, Gem1, Gem2, Gem3, Gem4, Money];
}
