namespace Tillora.Farm;

public sealed partial class FarmModel
{
    /// <summary>The most cycles a field runs at once in play (one per harvest while another still grows).</summary>
    public const int MaxCyclesPerField = 8;

    /// <summary>Levels beyond this are not believed of a farm handed in from outside.</summary>
    public const int MaxBelievedLevel = 100_000;

    /// <summary>
    /// Why <paramref name="state"/> is no farm this content's rules could have made by <paramref name="nowMs"/>,
    /// or null when it could be one. For a farm that comes from outside (the state a first sync starts from):
    /// every value the rules tie to another is checked against it (speed and price against the level, the
    /// yield step against the steps that exist, cycles against the growth times, the planted-field count
    /// against the planted fields), so a state that was not played cannot raise a yield, and no state makes
    /// advancing it run without end.
    /// </summary>
    public string? Validate(FarmState state, long nowMs)
    {
        if (state.LastMs > nowMs)
            return $"the farm's time {state.LastMs} is after now {nowMs}";
        // Seeds double with every sell-all and may have grown past the largest float; nothing is ever negative.
        if (!(state.Coin >= 0) || !(state.Seed >= 0) || state.Diamond < 0 || state.Box < 0)
            return "a balance is negative or not a number";
        if (state.SeedsOwed is { } owed && !(owed >= 0))
            return "the seeds owed are negative or not a number";
        if (!(state.HarvestedCoins >= 0) || double.IsInfinity(state.HarvestedCoins) || state.BoxesOpened < 0)
            return "the counters are negative or not numbers";
        if (state.Tutorial is < (int)TutorialStep.Done or > (int)TutorialStep.OpenBox)
            return $"tutorial step {state.Tutorial} does not exist";
        if (state.GiftDay < 0 || state.GiftDay > Content.GiftLastDay)
            return $"gift {state.GiftDay} does not exist";
        if (!IsBoxPrice(state.PriceBoxCoin))
            return $"{state.PriceBoxCoin} is no price of a coin box";
        for (var id = 0; id < state.Cards.Length; id++)
        {
            if (state.Cards[id] < -1 || state.Cards[id] > Content.MaxCardLevel)
                return $"card {id} has level {state.Cards[id]}";
            if ((state.Pieces[id] & ~((1 << Content.PiecesPerCard) - 1)) != 0)
                return $"card {id} has pieces that do not exist";
        }

        var planted = 0;
        for (var i = 0; i < state.Fields.Length; i++)
        {
            var reason = ValidateField(state, i, nowMs);
            if (reason != null)
                return $"field {i}: {reason}";
            if (state.Fields[i].Unlocked)
                planted++;
        }

        if (state.OpenedField != planted)
            return $"{state.OpenedField} fields are counted as planted, {planted} are";
        return null;
    }

    private string? ValidateField(FarmState state, int i, long nowMs)
    {
        var f = state.Fields[i];
        var rule = Content.Fields[i];
        if (!Finite(f.Bank) || f.Bank < 0 || !Finite(f.AwayCoins) || f.AwayCoins < 0)
            return "its bank is negative or not a number";
        if (f.IdPlants >= 0 && !Offers(rule, f.IdPlants))
            return $"plant {f.IdPlants} does not grow there";
        if (f.Level is 0 or < -1 or > MaxBelievedLevel)
            return $"level {f.Level} is not believed";
        var level = Math.Max(1, f.Level);

        // Speed steps come from the speed milestones alone, so the level fixes the divisor.
        var speedSteps = 0;
        var quantityMilestones = 0;
        for (var m = 0; m < Content.Milestones.Length; m++)
            if (Content.Milestones[m] <= level)
            {
                if (m < Content.SpeedMilestones)
                    speedSteps++;
                else
                    quantityMilestones++;
            }

        if (f.Speed != (speedSteps == 0 ? -1 : speedSteps + 1))
            return $"speed divisor {f.Speed} does not match level {level}";

        // Every level bought adds the same step to the price, in float as the model adds it.
        if (f.HasPrice)
        {
            var price = rule.StartPrice;
            var step = MathF.Round(rule.CoinOriginalGoc * Content.PriceStepFactor, MidpointRounding.ToEven);
            for (var l = 1; l < level; l++)
                price += step;
            if (f.Price != price)
                return $"price {f.Price} does not match level {level}";
        }
        else if (level > 1)
        {
            return $"level {level} without its price";
        }

        if (f.Quantity < -1 || f.Quantity > MaxQuantity(i, quantityMilestones))
            return $"yield step {f.Quantity} is more than the steps that exist";
        if (f.Cycles.Count > MaxCyclesPerField || (!f.Unlocked && f.Cycles.Count > 0))
            return $"{f.Cycles.Count} cycles";
        foreach (var c in f.Cycles)
        {
            if (c.StartMs > nowMs || c.StartMs > Math.Max(state.LastMs, f.StampMs))
                return $"a cycle starts at {c.StartMs}, after the farm's time";
            if (!IsCycleLength(rule, c.DurationMs))
                return $"a cycle of {c.DurationMs} ms is no growth time of the field";
        }

        if (f.StampMs > nowMs)
            return $"its latest cycle started at {f.StampMs}, after now";
        return null;
    }

    /// <summary>The largest yield step field <paramref name="field"/> can hold: every step that exists, counted in full.</summary>
    private long MaxQuantity(int field, int quantityMilestones)
    {
        long max = 1 + (long)quantityMilestones * Content.MilestoneQuantityStep;
        foreach (var o in Content.SeedOffers)
            max += Math.Max(0, o.Times);
        for (var d = 0; d < Content.DiamondOffers.Length && d < Content.DiamondOffersShown; d++)
            max += Math.Max(0, Content.DiamondOffers[d].Times);
        foreach (var o in Content.CoinOffers)
            if (!o.AutoHarvest && o.IdTarget == field)
                max += Content.CoinOfferQuantityStep;
        return max;
    }

    private bool IsCycleLength(FieldRule rule, long ms)
    {
        if (ms == CycleMs(rule.StartTime))
            return true;
        for (var d = 2; d <= Content.SpeedMilestones + 1; d++)
            if (ms == CycleMs(rule.TimeGoc / d))
                return true;
        return false;
    }

    private bool IsBoxPrice(float price)
    {
        var p = Content.FirstPriceBoxCoin;
        for (var i = 0; i < 200; i++)
        {
            if (p == price)
                return true;
            if (float.IsInfinity(p) || p > price)
                return false;
            p *= Content.BoxCoinPriceFactor;
        }

        return false;
    }

    private static bool Finite(float v) => float.IsFinite(v);
}
