namespace Tillora.Farm;

/// <summary>
/// The farm's rules, applied to a <see cref="FarmState"/> at a given time. Deterministic: the same state,
/// actions and times give bit-identical states on any machine (float arithmetic as the save's float keys
/// hold it, times as Unix milliseconds passed in, box cards from the draws passed in).
/// <para>
/// Time: a growth cycle lasts the field's growth time (seconds, a float) rounded to whole milliseconds, and
/// runs from its start in Unix ms; <see cref="Advance"/> banks every cycle that ended by the given time, in
/// order, and an auto-harvest field starts its next cycle at the exact end of the last one. Advancing in
/// several steps or in one gives the same state. The farm never advances backwards: an action timed before
/// <see cref="FarmState.LastMs"/> is refused.
/// </para>
/// </summary>
public sealed partial class FarmModel(FarmContent content)
{
    public FarmContent Content { get; } = content;

    /// <summary>Advances the farm to <paramref name="atMs"/> and applies <paramref name="action"/>; a refused action changes nothing.</summary>
    public FarmOutcome Apply(FarmState state, in FarmAction action, long atMs, IBoxDraws draws)
    {
        var refusal = Refusal(state, action, atMs, draws);
        if (refusal != null)
            return FarmOutcome.Refuse(refusal);
        if (action.Kind != FarmActionKind.AwayCredit)
            Advance(state, atMs);
        return Execute(state, action, atMs, draws);
    }

    /// <summary>What <see cref="Apply"/> would answer, without changing anything (the game's "affordable?").</summary>
    public FarmOutcome Check(FarmState state, in FarmAction action, long atMs, IBoxDraws draws)
    {
        var refusal = Refusal(state, action, atMs, draws);
        return refusal == null ? FarmOutcome.Ok() : FarmOutcome.Refuse(refusal);
    }

    /// <summary>Banks every growth cycle that ended by <paramref name="atMs"/>; earlier times change nothing.</summary>
    public void Advance(FarmState state, long atMs)
    {
        if (atMs <= state.LastMs)
            return;
        for (var i = 0; i < state.Fields.Length; i++)
            AdvanceField(state.Fields[i], Content.Fields[i], atMs);
        state.LastMs = atMs;
    }

    private static void AdvanceField(FieldState f, FieldRule rule, long atMs)
    {
        var cycles = f.Cycles;
        if (cycles.Count == 0)
            return;
        var yield = Yield(f, rule);
        while (true)
        {
            var next = -1;
            for (var c = 0; c < cycles.Count; c++)
                if (cycles[c].EndMs <= atMs && (next < 0 || cycles[c].EndMs < cycles[next].EndMs))
                    next = c;
            if (next < 0)
                return;
            var ended = cycles[next];
            cycles.RemoveAt(next);
            f.Bank += yield;
            if (f.Loop)
            {
                cycles.Add(new GrowthCycle(ended.EndMs, ended.DurationMs, false));
                if (ended.EndMs > f.StampMs)
                    f.StampMs = ended.EndMs;
            }
        }
    }

    // ---- read helpers for display ----

    /// <summary>The field's growth time in seconds: the base time over the speed divisor, the configured time while none is stored.</summary>
    public float GrowthTime(FarmState state, int field) => GrowthTime(state.Fields[field], Content.Fields[field]);

    /// <summary>Coins one cycle banks: base yield x (1 + quantity step).</summary>
    public float YieldPerCycle(FarmState state, int field) => Yield(state.Fields[field], Content.Fields[field]);

    /// <summary>Price of the field's next level.</summary>
    public float LevelPrice(FarmState state, int field) => Price(state.Fields[field], Content.Fields[field]);

    /// <summary>The field's level (1 when none is stored).</summary>
    public int Level(FarmState state, int field) => Math.Max(1, state.Fields[field].Level);

    /// <summary>The plant the field grows, or shows while locked.</summary>
    public int PlantOf(FarmState state, int field) =>
        state.Fields[field].IdPlants is var p and >= 0 && p < Content.Plants.Length ? p : Content.Fields[field].IdPlants;

    /// <summary>The bank the field would hold at <paramref name="atMs"/>, without changing the state (no allocation).</summary>
    public float BankAt(FarmState state, int field, long atMs)
    {
        var f = state.Fields[field];
        var bank = f.Bank;
        if (atMs <= state.LastMs)
            return bank;
        var yield = Yield(f, Content.Fields[field]);
        foreach (var c in f.Cycles)
        {
            if (c.EndMs > atMs)
                continue;
            var n = f.Loop ? 1 + (atMs - c.EndMs) / c.DurationMs : 1;
            for (var k = 0L; k < n; k++)
                bank += yield;
        }

        return bank;
    }

    /// <summary>True when a harvest of the field at <paramref name="atMs"/> would collect coins.</summary>
    public bool IsRipe(FarmState state, int field, long atMs) => state.Fields[field].Unlocked && BankAt(state, field, atMs) > 0;

    /// <summary>How far the field's latest cycle has grown at <paramref name="atMs"/>, 0 to 1 (1 when none runs).</summary>
    public float CycleProgress(FarmState state, int field, long atMs)
    {
        var f = state.Fields[field];
        GrowthCycle? latest = null;
        foreach (var c in f.Cycles)
            if (latest == null || c.StartMs >= latest.Value.StartMs)
                latest = c;
        if (latest is not { } cycle)
            return 1f;
        if (cycle.DurationMs <= 0 || atMs >= cycle.EndMs)
            return 1f;
        var elapsed = (atMs - cycle.StartMs) % cycle.DurationMs;
        return Math.Clamp((float)((double)Math.Max(0, elapsed) / cycle.DurationMs), 0f, 1f);
    }

    /// <summary>Milliseconds until the field's next cycle ends, or -1 when none runs.</summary>
    public long MsToNextRipe(FarmState state, int field, long atMs)
    {
        var best = -1L;
        foreach (var c in state.Fields[field].Cycles)
        {
            var left = Math.Max(0, c.EndMs - atMs);
            if (best < 0 || left < best)
                best = left;
        }

        return best;
    }

    /// <summary>The start and end (Unix ms) of the field's latest cycle, the one its growth bar shows; false when none runs.</summary>
    public static bool CurrentCycle(FarmState state, int field, out long startMs, out long endMs)
    {
        startMs = endMs = 0;
        var found = false;
        foreach (var c in state.Fields[field].Cycles)
        {
            if (found && c.StartMs < startMs)
                continue;
            startMs = c.StartMs;
            endMs = c.EndMs;
            found = true;
        }

        return found;
    }

    /// <summary>True when the coin balance covers the field's unlock price (a locked field lights up).</summary>
    public bool CanAffordUnlock(FarmState state, int field) => state.Coin >= Content.Fields[field].PriceUnlock;

    /// <summary>True when the coin balance covers the field's next level.</summary>
    public bool CanAffordLevel(FarmState state, int field) => state.Coin >= LevelPrice(state, field);

    /// <summary>True when the balance of the offer's tab covers its price.</summary>
    public bool CanAffordOffer(FarmState state, int shop, int item) => shop switch
    {
        FarmShop.Coin => item >= 0 && item < Content.CoinOffers.Length && state.Coin >= Content.CoinOffers[item].Price,
        FarmShop.Seed => item >= 0 && item < Content.SeedOffers.Length && state.Seed >= Content.SeedOffers[item].Price,
        FarmShop.Diamond => item >= 0 && item < Content.DiamondOffers.Length && Content.DiamondOffers[item].Price <= state.Diamond,
        _ => false,
    };

    /// <summary>The seeds a sell-all now would pay: each planted field's yield and its share of the seed balance.</summary>
    public float SellPreview(FarmState state)
    {
        var share = state.OpenedField > 0 ? state.Seed / state.OpenedField : 0f;
        var total = 0f;
        for (var i = 0; i < state.Fields.Length; i++)
            if (state.Fields[i].Unlocked)
                total += Yield(state.Fields[i], Content.Fields[i]) + share;
        return total;
    }

    /// <summary>True when the field's offer <paramref name="item"/> of tab <paramref name="shop"/> was bought.</summary>
    public static bool IsBought(FarmState state, int shop, int item)
    {
        var bought = shop switch
        {
            FarmShop.Coin => state.CoinBought,
            FarmShop.Seed => state.SeedBought,
            FarmShop.Diamond => state.DiamondBought,
            _ => [],
        };
        return item >= 0 && item < bought.Length && bought[item];
    }

    // ---- derived values of one field ----

    internal static float GrowthTime(FieldState f, FieldRule rule) => f.Speed > 0 ? rule.TimeGoc / f.Speed : rule.StartTime;

    internal static float Yield(FieldState f, FieldRule rule) => rule.QuantityCoinGoc + rule.QuantityCoinGoc * Math.Max(0, f.Quantity);

    internal static float Price(FieldState f, FieldRule rule) => f.HasPrice ? f.Price : rule.StartPrice;

    /// <summary>A growth time in seconds as the whole milliseconds a cycle lasts (nearest, at least 1).</summary>
    public static long CycleMs(float seconds) => Math.Max(1L, (long)Math.Round((double)seconds * 1000.0, MidpointRounding.ToEven));
}
