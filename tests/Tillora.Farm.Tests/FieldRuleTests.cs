/*
 * Pins down the rules of a field's life: growth cycles and banking, level prices, milestones,
 * offers, time away, selling the farm and lookup by name. Most tests apply actions at chosen
 * instants through the Farm helpers and compare exact numbers. Where a rule needs other figures, a
 * test builds its own FarmContent and a FarmModel on it, and must then use that model instead of
 * the shared one. Time moves only through the instants passed in, so nothing waits.
 */
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

public sealed class FieldRuleTests
{
    [Fact]
    public void A_planted_field_banks_its_yield_when_the_cycle_ends_and_a_harvest_collects_it()
    {
        var s = Rich(0);
        // Accepted with a balance of 0, so planting the first field needs no coins.
        Ok(s, Plant(0, 0), T0);
        Assert.False(Model.IsRipe(s, 0, S(9.999)));
        Assert.True(Model.IsRipe(s, 0, S(10)));
        var outcome = Do(s, Harvest(0), S(10));
        Assert.Equal(110f, outcome.Coins);
        Assert.Equal(110f, s.Coin);
        Assert.Equal(110d, s.HarvestedCoins);
        Assert.Equal(0f, s.Fields[0].Bank);
        // The harvest started the next cycle.
        Assert.Equal(0f, Model.CycleProgress(s, 0, S(10)));
        // Half of the 10 s cycle that the harvest began at 10 s.
        Assert.Equal(0.5f, Model.CycleProgress(s, 0, S(15)));
    }

    [Theory]
    [InlineData(100f, new[] { 100f, 150f, 200f, 250f })]
    [InlineData(25f, new[] { 25f, 37f, 49f, 61f })]
    [InlineData(15f, new[] { 15f, 23f, 31f, 39f })]
    public void Each_level_adds_half_the_base_price_rounded_to_even(float basePrice, float[] prices)
    {
        var content = WithField0(basePrice);
        var model = new FarmModel(content);
        var s = FarmState.NewFarm(content);
        s.TutorialStep = TutorialStep.Done;
        s.Coin = 1e6f;
        Assert.True(model.Apply(s, Plant(0, 0), T0, BoxDrawList.Empty).Accepted);
        // The step is rounded once and then added per level: base 25 gives 12.5, rounded to 12,
        // hence 25, 37, 49; base 15 gives 7.5, rounded to 8, hence 15, 23, 31.
        foreach (var price in prices)
        {
            Assert.Equal(price, model.LevelPrice(s, 0));
            var before = s.Coin;
            Assert.True(model.Apply(s, Level(0), T0, BoxDrawList.Empty).Accepted);
            Assert.Equal(before - price, s.Coin);
        }
    }

    private static FarmContent WithField0(float basePrice)
    {
        var c = Content;
        // The record copy and SetItem both produce new values, so the Content shared with other
        // tests keeps its own price.
        var f0 = c.Fields[0] with { CoinOriginalGoc = basePrice, CoinOriginal = basePrice };
        return new FarmContent
        {
            Fields = c.Fields.SetItem(0, f0),
            Plants = c.Plants,
            CoinOffers = c.CoinOffers,
            SeedOffers = c.SeedOffers,
            DiamondOffers = c.DiamondOffers,
        };
    }

    [Fact]
    public void Milestones_divide_the_growth_time_then_step_the_yield_by_two()
    {
        var s = Rich();
        Ok(s, Plant(0, 0), T0);
        var times = new Dictionary<int, float>();
        var yields = new Dictionary<int, float>();
        // Planting leaves the field at level 1, so the first pass reaches level 2 and the
        // dictionary keys match the levels.
        for (var level = 2; level <= 400; level++)
        {
            Ok(s, Level(0), T0);
            times[level] = Model.GrowthTime(s, 0);
            yields[level] = Model.YieldPerCycle(s, 0);
        }

        // The divisors apply to the base time of 10 s and do not compound: 2 from level 25, 3 from
        // 50, 4 from 100 and 5 from 200.
        Assert.Equal(10f, times[24]);
        Assert.Equal(5f, times[25]);
        Assert.Equal(10f / 3, times[50]);
        Assert.Equal(2.5f, times[100]);
        Assert.Equal(2f, times[200]);
        Assert.Equal(2f, times[400]);
        Assert.Equal(110f, yields[299]);
        // The first yield step is 1 whatever its source passes; the next milestone adds 2.
        Assert.Equal(220f, yields[300]);
        Assert.Equal(440f, yields[400]);
    }

    [Fact]
    public void The_first_quantity_step_is_one_whatever_the_offer_passes()
    {
        var s = Rich();
        s.Seed = 1e9f;
        Ok(s, Plant(0, 0), T0);
        // Seed offer 5 passes 5 as its step: absent gives 1 (yield x2), then +2 from offer 1 gives 3 (yield x4).
        Ok(s, Offer(FarmShop.Seed, 5), T0);
        // The yield is the base times Quantity + 1: 110 * 2 = 220 here, and 110 * 4 = 440 once
        // Quantity is 3.
        Assert.Equal(1, s.Fields[0].Quantity);
        Assert.Equal(220f, Model.YieldPerCycle(s, 0));
        Ok(s, Offer(FarmShop.Seed, 1), T0);
        Assert.Equal(3, s.Fields[0].Quantity);
        Assert.Equal(440f, Model.YieldPerCycle(s, 0));
        // Locked fields collect the steps too.
        Assert.Equal(3, s.Fields[11].Quantity);
    }

    [Theory]
    [InlineData(125, 80f)] // 12.5 cycles go to 12
    [InlineData(135, 90f)] // 13.5 cycles go to 14
    [InlineData(4, 20f)]   // less than half a cycle credits nothing
    public void An_auto_harvest_field_is_credited_the_cycles_rounded_to_even_for_the_time_away(int secondsAway, float bank)
    {
        var content = new FarmContent
        {
            Fields = [Content.Fields[0] with { QuantityCoinGoc = 5, TimeGoc = 10, Time = 10 }],
            Plants = Content.Plants,
            CoinOffers = [new CoinOfferRule(0, 0, true)],
        };
        var model = new FarmModel(content);
        var s = FarmState.NewFarm(content);
        s.TutorialStep = TutorialStep.Done;
        Assert.True(model.Apply(s, Plant(0, 0), T0, BoxDrawList.Empty).Accepted);
        Assert.True(model.Apply(s, Offer(FarmShop.Coin, 0), T0, BoxDrawList.Empty).Accepted);
        // A bank that is not empty shows that the credit is added to it. At 5 coins per cycle, 12
        // cycles add 60 for a bank of 80, and the outcome reports just the 60.
        s.Fields[0].Bank = 20;
        // Closed at once: the whole time is away.
        var outcome = model.Apply(s, Away(secondsAway), T0 + secondsAway * 1000L, BoxDrawList.Empty);
        Assert.True(outcome.Accepted, outcome.Refusal);
        Assert.Equal(bank, s.Fields[0].Bank);
        Assert.Equal(bank - 20, outcome.Coins);
    }

    [Fact]
    public void A_manual_field_restarts_its_cycle_at_a_start_and_keeps_its_bank()
    {
        var s = Rich(0);
        Ok(s, Plant(0, 0), T0);
        // The first cycle ended at 10 s and banked 110; the second is 2 s old when the farm is
        // closed.
        Model.Advance(s, S(12));
        Assert.Equal(110f, s.Fields[0].Bank);
        // Closed at 12 s with a cycle under way; started again at 100 s.
        Ok(s, Away(88), S(100));
        Assert.Equal(110f, s.Fields[0].Bank);
        // The field may count as ripe because the old 110 is still banked; what must not happen is
        // a larger bank before 110 s.
        Assert.False(Model.IsRipe(s, 0, S(109.9)) && Model.BankAt(s, 0, S(109.9)) > 110f);
        // The new cycle began at 100 s, so its 110 joins the banked 110 ten seconds later.
        Assert.Equal(220f, Model.BankAt(s, 0, S(110)));
    }

    [Fact]
    public void Advancing_in_steps_gives_the_state_advancing_at_once_gives()
    {
        var s = Rich();
        s.Seed = 1e6f;
        for (var f = 0; f < 6; f++)
            Ok(s, Plant(f, f % 3), T0);
        Ok(s, Offer(FarmShop.Coin, 0), T0);
        Ok(s, Offer(FarmShop.Coin, 2), S(1));
        // Cloned after the last action, so both copies start from the same state and differ only
        // in how time is advanced.
        var once = s.Clone();
        Model.Advance(once, S(3600));
        // Steps of 7 s stop at varying points within a 10 s cycle. The last one lands on 3599, so
        // the call after the loop is needed to reach the same end as the clone.
        for (var t = 1; t <= 3600; t += 7)
            Model.Advance(s, S(t));
        Model.Advance(s, S(3600));
        Assert.Equal(once.ToJson(), s.ToJson());
    }

    [Fact]
    public void A_sell_all_pays_every_yield_and_the_seed_balance_once_more_when_the_truck_is_back()
    {
        var s = Rich();
        s.Seed = 60;
        for (var f = 0; f < 6; f++)
            Ok(s, Plant(f, f % 3), T0);
        // Taken before the sale, which locks the fields that the preview adds up.
        var preview = Model.SellPreview(s);
        Ok(s, new FarmAction(FarmActionKind.SellAll), S(1));
        Assert.Equal(0f, s.Coin);
        Assert.All(s.Fields, f => Assert.False(f.Unlocked));
        Assert.Equal(0, s.OpenedField);
        // One yield for each of the six planted fields, plus the 60 seeds held: 31,380 in all.
        Assert.Equal(110f + 210 + 600 + 1900 + 6000 + 22500 + 60, preview);
        Assert.Equal(preview, s.SeedsOwed);
        // Field 0 can be planted without coins, so the empty balance is not what refuses this; the
        // truck is still out.
        Assert.False(Do(s, Plant(0, 0), S(2)).Accepted);
        Ok(s, new FarmAction(FarmActionKind.TruckArrived), S(19));
        // The 60 seeds stayed in the balance during the trip and are also part of the preview, so
        // they count twice: 60 + 31,380 = 31,440.
        Assert.Equal(60 + preview, s.Seed);
        Assert.Null(s.SeedsOwed);
    }
}

public sealed class FieldIndexTests
{
    [Fact]
    public void A_field_is_found_by_its_name_the_first_of_two_namesakes_wins_and_an_unknown_name_has_none()
    {
        // Getting i back for each field also proves that the embedded names are unique, since a
        // repeated name would return the earlier index.
        for (var i = 0; i < Content.Fields.Length; i++)
            Assert.Equal(i, Content.FieldIndex(Content.Fields[i].Name));
        Assert.Equal(-1, Content.FieldIndex("Odat-none"));

        var twice = new FarmContent { Fields = [Content.Fields[0], Content.Fields[1] with { Name = Content.Fields[0].Name }] };
        Assert.Equal(0, twice.FieldIndex(Content.Fields[0].Name));
        // The second field gave up its own name in this copy, so that name no longer leads to a
        // field.
        Assert.Equal(-1, twice.FieldIndex(Content.Fields[1].Name));
    }
}
