/*
 * Carries out one action by changing the given FarmState in place and reports coins or a box draw
 * in the FarmOutcome. Execute dispatches on the kind and checks nothing again: indexes, prices,
 * nullable values and the draw are used as Refusal approved them, so both must see the same state,
 * action and draws. Planting, harvesting, auto-harvest offers and the return after a closed spell
 * start growth through StartCycle, and yield bonuses go through QuantityStep. A negative level,
 * speed, quantity or card level means that none is stored yet.
 */
namespace Tillora.Farm;

public sealed partial class FarmModel
{
    /// <summary>Applies an action already found valid, on a state advanced to <paramref name="atMs"/>.</summary>
    private FarmOutcome Execute(FarmState s, in FarmAction a, long atMs, IBoxDraws draws)
    {
        switch (a.Kind)
        {
            case FarmActionKind.Plant:
            {
                var rule = Content.Fields[a.Field];
                var f = s.Fields[a.Field];
                // The tutorial moves on inside the action it waits for: Plant, Harvest, Upgrade,
                // Shop, OpenBox, then Done. Each test compares with the current step, so repeating
                // an action later does not move it again.
                if (s.TutorialStep == TutorialStep.Plant)
                    s.TutorialStep = TutorialStep.Harvest;
                // Refusal turns down a field that is already unlocked, so a field counts once
                // until SellAll resets it. SellAll shares the seeds by this count and Refusal
                // holds it against the minimum for a sale.
                s.OpenedField += 1;
                f.IdPlants = a.Plant;
                f.Unlocked = true;
                StartCycle(f, GrowthTime(f, rule), atMs, remembered: true);
                s.Coin += -rule.PriceUnlock;
                return FarmOutcome.Ok();
            }
            case FarmActionKind.Harvest:
            {
                var rule = Content.Fields[a.Field];
                var f = s.Fields[a.Field];
                var coins = f.Bank;
                s.Coin += coins;
                s.HarvestedCoins += coins;
                f.Bank = 0;
                // An auto-harvest field keeps its running growth when its bank is emptied;
                // restarting it here would throw away the time already grown.
                if (!f.Loop)
                    StartCycle(f, GrowthTime(f, rule), atMs, remembered: true);
                if (rule.IdField == 0 && s.TutorialStep == TutorialStep.Harvest)
                    s.TutorialStep = TutorialStep.Upgrade;
                return FarmOutcome.Ok(coins);
            }
            case FarmActionKind.LevelUp:
            {
                var rule = Content.Fields[a.Field];
                var f = s.Fields[a.Field];
                var price = Price(f, rule);
                f.HasPrice = true;
                f.Price = price;
                s.Coin += -price;
                // A field without a stored level counts as level 1, so its first purchase stores
                // 2.
                f.Level = (f.Level < 0 ? 1 : f.Level) + 1;
                if (Content.IsMilestone(f.Level, out var speed))
                {
                    // A milestone raises either speed or quantity, not both. The first speed
                    // milestone stores 2 and later ones add 1, whereas the first quantity step
                    // stores 1.
                    if (speed)
                        f.Speed = f.Speed < 0 ? 2 : f.Speed + 1;
                    else
                        QuantityStep(f, Content.MilestoneQuantityStep);
                }

                // The next price adds a fixed step taken from the field's original price, so it
                // grows by equal amounts. The step is rounded half to even: an original price of
                // 10 and a factor of 0.25 give 2.5, rounded to 2, so the price runs 10, 12, 14.
                f.Price = price + MathF.Round(rule.CoinOriginalGoc * Content.PriceStepFactor, MidpointRounding.ToEven);
                if (s.TutorialStep == TutorialStep.Upgrade)
                    s.TutorialStep = TutorialStep.Shop;
                return FarmOutcome.Ok();
            }
            case FarmActionKind.BuyOffer:
                BuyOffer(s, a, atMs);
                return FarmOutcome.Ok();
            case FarmActionKind.BuyBox:
                if (a.Shop == FarmShop.Coin)
                {
                    // The current price is charged before it is raised. With a factor of 1.5,
                    // boxes starting at 100 coins cost 100, 150, then 225.
                    s.Coin += -s.PriceBoxCoin;
                    s.Box += 1;
                    s.PriceBoxCoin *= Content.BoxCoinPriceFactor;
                }
                else
                {
                    s.Diamond += -DiamondBoxPrice(a.Count)!.Price;
                    s.Box += a.Count;
                }

                return FarmOutcome.Ok();
            case FarmActionKind.OpenBox:
            {
                // BoxesOpened is the number of the draw. It goes up only after the draw was used,
                // so the next box asks for the next number, and Refusal has already checked this
                // same draw's card and piece ranges.
                draws.TryGet(s.BoxesOpened, out var draw);
                if (s.TutorialStep == TutorialStep.OpenBox)
                    s.TutorialStep = TutorialStep.Done;
                s.Box -= 1;
                ApplyPiece(s, draw.Card, draw.Piece);
                s.BoxesOpened++;
                return FarmOutcome.Ok(draw: draw);
            }
            case FarmActionKind.SellAll:
            {
                s.Coin = 0;
                var opened = s.OpenedField;
                var harvest = 0f;
                for (var i = 0; i < s.Fields.Length; i++)
                {
                    var f = s.Fields[i];
                    // The yield must be read before Reset wipes the field. Three planted fields
                    // yielding 10, 20 and 30 with 6 seeds in hand give 12 + 22 + 32 = 66 seeds
                    // owed; the 6 in hand stay.
                    if (f.Unlocked)
                        harvest += Yield(f, Content.Fields[i]) + (opened > 0 ? s.Seed / opened : 0f);
                    f.Reset();
                }

                // Coin and seed offers can be bought again after a sale; DiamondBought is not
                // cleared, so diamond offers stay bought.
                Array.Clear(s.CoinBought);
                Array.Clear(s.SeedBought);
                s.OpenedField = 0;
                // Any value here, even 0, means that the truck is away, and Refusal then blocks
                // planting and harvesting until TruckArrived pays it out and sets null.
                s.SeedsOwed = (s.SeedsOwed ?? 0f) + harvest;
                return FarmOutcome.Ok();
            }
            case FarmActionKind.TruckArrived:
                s.Seed += s.SeedsOwed!.Value;
                s.SeedsOwed = null;
                return FarmOutcome.Ok();
            case FarmActionKind.DailyGift:
            {
                var coins = (float)Content.GiftCoins(a.Item);
                s.Coin += coins;
                s.GiftToday = a.Count;
                // GiftDay names the next gift due. With a last day of 6 and a restart day of 1 it
                // runs 5, 6, 1.
                s.GiftDay = s.GiftDay < Content.GiftLastDay ? s.GiftDay + 1 : Content.GiftRestartDay;
                return FarmOutcome.Ok(coins);
            }
            case FarmActionKind.VideoReward:
                switch (a.Item)
                {
                    case 0: s.Coin += Content.VideoCoins; return FarmOutcome.Ok(Content.VideoCoins);
                    case 1: s.Diamond += Content.VideoDiamonds; break;
                    case 2: s.Seed += Content.VideoSeeds; break;
                    case 3: s.Box += Content.VideoBoxes; break;
                }

                return FarmOutcome.Ok();
            case FarmActionKind.AwayCredit:
                return FarmOutcome.Ok(StartAgain(s, a.Count, atMs));
            case FarmActionKind.CollectAway:
            {
                var total = 0f;
                foreach (var f in s.Fields)
                {
                    // AwayCoins marks a part of Bank and is not money on top of it. Harvest
                    // empties Bank but leaves the mark, so the clamp is needed: 50 marked coins
                    // with only 8 in the bank pay 8.
                    var taken = Math.Clamp(f.AwayCoins, 0, Math.Max(0, f.Bank));
                    f.AwayCoins = 0;
                    if (taken <= 0)
                        continue;
                    f.Bank -= taken;
                    total += taken;
                }

                if (total > 0)
                {
                    s.Coin += total;
                    s.HarvestedCoins += total;
                }

                return FarmOutcome.Ok(total);
            }
            // TutorialStep actions end here: Refusal has compared their step with the farm's, and
            // nothing has to change.
            default:
                return FarmOutcome.Ok();
        }
    }

    /// <summary>
    /// The farm starts again after <paramref name="secondsAway"/> closed: it first advances to the moment it
    /// closed; then each auto-harvest field is credited its yield times the cycles that fit between its latest
    /// cycle start and now (a half cycle to the even count), and every planted field starts a fresh cycle.
    /// Returns the coins credited.
    /// </summary>
    private float StartAgain(FarmState s, int secondsAway, long atMs)
    {
        Advance(s, atMs - secondsAway * 1000L);
        var credited = 0f;
        for (var i = 0; i < s.Fields.Length; i++)
        {
            var f = s.Fields[i];
            var rule = Content.Fields[i];
            f.AwayCoins = 0;
            if (!f.Unlocked)
                continue;
            var time = GrowthTime(f, rule);
            var away = 0f;
            if (f.Loop && f.StampMs >= 0 && atMs >= f.StampMs)
            {
                // With a 60 s cycle, 150 s since the stamp is 2.5 cycles and credits 2, while 210
                // s is 3.5 and credits 4. The count is capped before the cast so that a huge one
                // cannot overflow int.
                var cycles = Math.Round((atMs - f.StampMs) / (double)CycleMs(time), MidpointRounding.ToEven);
                away = Yield(f, rule) * (int)Math.Min(int.MaxValue, cycles);
            }

            // The old cycles go, since the time they cover has just been credited to auto-harvest
            // fields. Other fields get no credit and simply begin growing anew.
            f.Cycles.Clear();
            StartCycle(f, time, atMs, remembered: true);
            f.Bank = away + f.Bank;
            if (away > 0)
            {
                f.AwayCoins = away;
                credited += away;
            }
        }

        // Advance went only as far as the closing moment; from here on Refusal turns down any
        // action timed before the return.
        s.LastMs = atMs;
        return credited;
    }

    private void BuyOffer(FarmState s, in FarmAction a, long atMs)
    {
        switch (a.Shop)
        {
            case FarmShop.Coin:
            {
                var offer = Content.CoinOffers[a.Item];
                s.Coin += -offer.Price;
                s.CoinBought[a.Item] = true;
                var f = s.Fields[offer.IdTarget];
                if (!offer.AutoHarvest)
                {
                    QuantityStep(f, Content.CoinOfferQuantityStep);
                }
                else
                {
                    f.Loop = true;
                    // A locked field keeps the flag for when it is planted, but grows nothing until then.
                    if (f.Unlocked)
                    {
                        // The remembered cycle is replaced by one that is not remembered, so the
                        // field holds no remembered cycle afterwards. Cycles without the mark stay
                        // in the list.
                        f.Cycles.RemoveAll(c => c.Remembered);
                        StartCycle(f, GrowthTime(f, Content.Fields[offer.IdTarget]), atMs, remembered: false);
                    }
                }

                if (s.TutorialStep == TutorialStep.Shop)
                    s.TutorialStep = TutorialStep.OpenBox;
                break;
            }
            case FarmShop.Seed:
            {
                var offer = Content.SeedOffers[a.Item];
                s.Seed += -offer.Price;
                s.SeedBought[a.Item] = true;
                // Locked fields get the step too. With Times at 3, a field storing 2 goes to 5 and
                // one storing nothing goes to 1.
                foreach (var f in s.Fields)
                    QuantityStep(f, offer.Times);
                break;
            }
            default:
            {
                var offer = Content.DiamondOffers[a.Item];
                // The cast drops any fraction of the price, so the charge is never above the price
                // OfferRefusal compared with the farm's diamonds.
                s.Diamond += -(int)offer.Price;
                s.DiamondBought[a.Item] = true;
                foreach (var f in s.Fields)
                    QuantityStep(f, offer.Times);
                break;
            }
        }
    }

    /// <summary>Yield step: the stored step + <paramref name="times"/>, or 1 when none is stored, whatever <paramref name="times"/> is.</summary>
    private static void QuantityStep(FieldState f, int times) => f.Quantity = f.Quantity < 0 ? 1 : f.Quantity + times;

    /// <summary>
    /// Keeps at most one cycle remembered, the newest one started that way: older marks are taken
    /// off, but their cycles stay in the list. StampMs follows the latest start of either sort, and
    /// StartAgain counts the time away from it.
    /// </summary>
    private static void StartCycle(FieldState f, float seconds, long atMs, bool remembered)
    {
        if (remembered)
            for (var i = 0; i < f.Cycles.Count; i++)
                if (f.Cycles[i].Remembered)
                    f.Cycles[i] = f.Cycles[i] with { Remembered = false };
        f.Cycles.Add(new GrowthCycle(atMs, CycleMs(seconds), remembered));
        f.StampMs = atMs;
    }

    /// <summary>
    /// One drawn piece: a duplicate pays diamonds; the fourth distinct piece unlocks a locked card at level 0
    /// (the pieces stay) or raises an owned card a level (the pieces are used; at the top level they pay diamonds).
    /// </summary>
    private void ApplyPiece(FarmState s, int card, int piece)
    {
        var bit = 1 << piece;
        if ((s.Pieces[card] & bit) != 0)
        {
            s.Diamond += Content.DuplicateDiamonds;
            return;
        }

        s.Pieces[card] |= bit;
        // Pieces are bits. With four pieces per card the full set is 15: a card holding 11 (pieces
        // 0, 1 and 3) that draws piece 2 adds 4 and is complete.
        var all = (1 << Content.PiecesPerCard) - 1;
        if ((s.Pieces[card] & all) != all)
            return;
        if (s.Cards[card] >= 0)
        {
            s.Pieces[card] = 0;
            if (s.Cards[card] < Content.MaxCardLevel)
                s.Cards[card] += 1;
            else
                s.Diamond += Content.DuplicateDiamonds;
        }
        else
        {
            s.Cards[card] = 0;
        }
    }
}
