namespace Tillora.Farm.Tests;

/// <summary>
/// A scripted honest player: every tick it harvests what is ripe, opens the cheapest field it can pay,
/// buys the cheapest level, the shop offers and boxes it can afford, opens its boxes, claims the day's
/// gift and sells a fully planted farm once a day; between sessions the farm is closed and started again with the time away. Every action goes
/// through the model and only accepted ones are journaled, so the journal is what a real game would send.
/// Shared with the benchmarks.
/// </summary>
public sealed class HonestPlay(FarmModel model, FarmState state, IBoxDraws draws)
{
    public FarmJournal Journal { get; } = new();

    public FarmState State => state;

    /// <summary>Optional: called at every tick before the player acts (the game's frame-by-frame Advance).</summary>
    public Action<long>? BeforeTick { get; set; }

    /// <summary>The player stops once the journal holds this many entries.</summary>
    public int MaxEntries { get; set; } = int.MaxValue;

    /// <summary>Plays from <paramref name="fromMs"/> for <paramref name="seconds"/>, acting every <paramref name="tickMs"/>; returns the end time.</summary>
    public long Session(long fromMs, int seconds, int tickMs = 1000)
    {
        var end = fromMs + seconds * 1000L;
        for (var t = fromMs; t <= end && Journal.Count < MaxEntries; t += tickMs)
        {
            BeforeTick?.Invoke(t);
            Tick(t);
        }

        return end;
    }

    /// <summary>The farm was closed until <paramref name="atMs"/>: the start's away credit (and collecting it).</summary>
    public void Start(long atMs)
    {
        var seconds = (int)Math.Max(0, (atMs - state.LastMs) / 1000);
        if (Try(new FarmAction(FarmActionKind.AwayCredit, Count: seconds), atMs).Coins > 0)
            Try(new FarmAction(FarmActionKind.CollectAway), atMs);
        if (state.SeedsOwed != null)
            Try(new FarmAction(FarmActionKind.TruckArrived), atMs);
    }

    private int _soldOn;

    private FarmOutcome Try(FarmAction action, long atMs)
    {
        if (Journal.Count >= MaxEntries)
            return FarmOutcome.Refuse("the journal is full");
        var outcome = model.Apply(state, action, atMs, draws);
        if (outcome.Accepted)
            Journal.Append(action, atMs);
        return outcome;
    }

    private void Tick(long t)
    {
        var content = model.Content;
        if (state.SeedsOwed != null && t - state.LastMs >= 0)
            Try(new FarmAction(FarmActionKind.TruckArrived), t);
        for (var f = 0; f < content.Fields.Length; f++)
            if (model.IsRipe(state, f, t))
                Try(new FarmAction(FarmActionKind.Harvest, Field: f), t);

        // The cheapest locked field the coins pay for, with the first owned plant it offers.
        for (var f = 0; f < content.Fields.Length; f++)
        {
            if (state.Fields[f].Unlocked || !model.CanAffordUnlock(state, f))
                continue;
            foreach (var plant in content.Fields[f].ArrayId)
                if (state.OwnsCard(plant) && Try(new FarmAction(FarmActionKind.Plant, Field: f, Plant: plant), t).Accepted)
                    break;
            break;
        }

        for (var item = 0; item < content.CoinOffers.Length; item++)
            if (!FarmModel.IsBought(state, FarmShop.Coin, item) && model.CanAffordOffer(state, FarmShop.Coin, item))
                Try(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Coin, Item: item), t);
        for (var item = 0; item < content.SeedOffers.Length; item++)
            if (!FarmModel.IsBought(state, FarmShop.Seed, item) && model.CanAffordOffer(state, FarmShop.Seed, item))
                Try(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Seed, Item: item), t);
        for (var item = 0; item < content.DiamondOffersShown; item++)
            if (!FarmModel.IsBought(state, FarmShop.Diamond, item) && model.CanAffordOffer(state, FarmShop.Diamond, item))
                Try(new FarmAction(FarmActionKind.BuyOffer, Shop: FarmShop.Diamond, Item: item), t);

        // Hold the badge of the cheapest level for a few steps, keeping a reserve for the next field.
        for (var step = 0; step < 5; step++)
        {
            var best = -1;
            for (var f = 0; f < content.Fields.Length; f++)
                if (state.Fields[f].Unlocked && (best < 0 || model.LevelPrice(state, f) < model.LevelPrice(state, best)))
                    best = f;
            if (best < 0 || state.Coin < 2 * model.LevelPrice(state, best))
                break;
            Try(new FarmAction(FarmActionKind.LevelUp, Field: best), t);
        }

        if (state.PriceBoxCoin * 20 <= state.Coin)
            Try(new FarmAction(FarmActionKind.BuyBox, Shop: FarmShop.Coin, Count: 1), t);
        if (state.Diamond >= 170)
            Try(new FarmAction(FarmActionKind.BuyBox, Shop: FarmShop.Diamond, Count: 3), t);
        if (state.Box > 0)
            Try(new FarmAction(FarmActionKind.OpenBox), t);

        var date = FarmModel.DateKey(DateTimeOffset.FromUnixTimeMilliseconds(t).UtcDateTime);
        if (!state.TutorialRunning && date > state.GiftToday)
            Try(new FarmAction(FarmActionKind.DailyGift, Item: state.GiftDay, Count: date), t);

        // Once a day at most, a farm with every field planted is sold for seeds.
        if (state.OpenedField == content.Fields.Length && date > _soldOn && Try(new FarmAction(FarmActionKind.SellAll), t).Accepted)
            _soldOn = date;
    }
}
