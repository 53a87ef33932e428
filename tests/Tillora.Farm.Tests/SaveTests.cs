/*
 * Checks what survives between the farm's state, the key-value store and JSON. A save read from a
 * fixture goes through FarmState.Load with a current time and a time zone, because its cycle
 * stamps are seconds that carry no year. Other tests take played, new, overflowing and sold farms
 * and read them back or look at the keys written. States are compared through ToJson, so a
 * difference shows only in what that writes.
 */
using System.Text.Json;
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

public sealed class SaveTests
{
    /// <summary>
    /// The save today's game wrote after playing the whole tutorial (tests/scripts/tutorial.script, offline,
    /// the window under Xvfb), in the preference store's file format. Its cycle stamp 245339 is 2 January, 20:08:59.
    /// </summary>
    private static DictionaryFarmStore TutorialSave()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tutorial-save.json")));
        var store = new DictionaryFarmStore();
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
        {
            var v = entry.Value.GetProperty("v");
            // The stored type picks the setter, so a float that happens to be written as a whole
            // number still lands as a float.
            switch (entry.Value.GetProperty("t").GetString())
            {
                case "int": store.SetInt(entry.Name, v.GetInt32()); break;
                case "float": store.SetFloat(entry.Name, v.GetSingle()); break;
                default: store.SetString(entry.Name, v.GetString()!); break;
            }
        }

        return store;
    }

    /// <summary>
    /// The same moment as the stamp 245339: 2 × 86,400 s for day 2 of the year, plus 72,539 s,
    /// which is 20:08:59.
    /// </summary>
    private static readonly long SavedAt = new DateTimeOffset(2027, 1, 2, 20, 8, 59, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void Todays_save_after_the_tutorial_loads_as_the_game_left_it()
    {
        var s = FarmState.Load(TutorialSave(), Content, SavedAt + 125_000, TimeZoneInfo.Utc);
        Assert.Equal((10f, 0f, 10, 0, 1, 100f), (s.Coin, s.Seed, s.Diamond, s.Box, s.OpenedField, s.PriceBoxCoin));
        Assert.False(s.TutorialRunning);
        Assert.True(s.FirstOpen);
        Assert.Equal(110d, s.HarvestedCoins);
        Assert.Equal([0, 0, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1], s.Cards);
        Assert.True(s.HasPiece(7, 2));
        // Pieces are kept as bits: piece 2 of card 7 is 1 << 2 = 4. The sum over the cards is also
        // 4, so no other piece is held.
        Assert.Equal(1 << 2, s.Pieces.Sum());
        Assert.True(s.CoinBought[0]);
        Assert.Equal(1, s.CoinBought.Count(b => b));
        Assert.Equal((0, 0), (s.GiftToday, s.GiftDay));
        var f = s.Fields[0];
        Assert.True(f.Unlocked && f.Loop);
        Assert.Equal((0, 2, 75f, 0f), (f.IdPlants, Model.Level(s, 0), Model.LevelPrice(s, 0), f.Bank));
        Assert.Equal(SavedAt, f.StampMs);
        Assert.All(s.Fields.Skip(1), other => Assert.False(other.Unlocked));

        // The start after 125 s away credits the auto-harvest field 12 cycles (12.5 goes to 12), as today.
        var outcome = Model.Apply(s, Away(0), SavedAt + 125_000, BoxDrawList.Empty);
        Assert.True(outcome.Accepted, outcome.Refusal);
        // The action claims 0 s away, so the 125 s come from the field's own stamp. At 110 coins a
        // cycle, 12 cycles put 1320 in the bank, which was empty after loading.
        Assert.Equal(110f * 12, s.Fields[0].Bank);
    }

    /// <summary>
    /// Now is 125 s after 245339, thus 245464 as a stamp. The other two stamps are larger than
    /// that, and both must earn nothing.
    /// </summary>
    [Theory]
    [InlineData(245339, 12)]  // 125 s before 20:11:04 on 2 January
    [InlineData(31535999, 0)] // 31 December, 23:59:59 of the year before: the stamp counts from the year's start
    [InlineData(245465, 0)]   // a second after now: the clock was set back
    public void An_old_stamp_counts_the_seconds_before_now_and_one_ahead_of_now_counts_nothing(int stamp, int cycles)
    {
        var store = TutorialSave();
        store.SetInt("timeOdat0", stamp);
        var now = SavedAt + 125_000;
        var s = FarmState.Load(store, Content, now, TimeZoneInfo.Utc);
        Assert.True(Model.Apply(s, Away(0), now, BoxDrawList.Empty).Accepted);
        Assert.Equal(110f * cycles, s.Fields[0].Bank);
    }

    [Fact]
    public void Saving_keeps_every_key_of_todays_save_as_it_was()
    {
        var original = TutorialSave();
        var store = TutorialSave();
        FarmState.Load(store, Content, SavedAt, TimeZoneInfo.Utc).Save(store, TimeZoneInfo.Utc);
        // The loop runs over the original's keys, so Save may add keys but not drop or change one.
        // Two stores are needed because Save writes into the one it is given. Equals also demands
        // the same type: an int 1 is not a float 1.
        foreach (var (key, value) in original.Values)
            Assert.True(store.Values.TryGetValue(key, out var now) && Equals(now, value), $"{key}: {value} became {now}");
    }

    [Fact]
    public void A_played_farm_comes_back_from_the_store_and_from_json_unchanged()
    {
        var play = new HonestPlay(Model, FarmState.NewFarm(Content), new KeyedBoxDraws([1, 2, 3], 7, Content));
        play.Start(T0);
        var end = play.Session(T0, 1800);
        var state = play.State;
        // Stopping 3.333 s past the end of the session catches cycles midway, so times that are
        // not whole seconds have to survive too.
        Model.Advance(state, end + 3_333); // cycles under way, banks not collected
        Assert.Contains(state.Fields, f => f.Cycles.Count > 0);

        var store = new DictionaryFarmStore();
        state.Save(store, TimeZoneInfo.Utc);
        // No current time is passed to Load here, so the times in the state have to come from the
        // store itself.
        Assert.Equal(state.ToJson(), FarmState.Load(store, Content).ToJson());
        Assert.Equal(state.ToJson(), FarmState.FromJson(state.ToJson()).ToJson());
        Assert.Equal(state.ToJson(), state.Clone().ToJson());
    }

    [Fact]
    public void A_balance_grown_past_the_largest_float_still_serializes()
    {
        // Sell-alls double the seeds and coin boxes quadruple their price: both reach infinity in long play.
        var s = Rich();
        s.Seed = float.PositiveInfinity;
        // 4 to the 64th is 2 to the 128th, just past the largest float, so the price is already
        // infinity. JSON numbers have no infinity, so the state needs a special form for it.
        s.PriceBoxCoin = 100f * MathF.Pow(4, 64);
        var back = FarmState.FromJson(s.ToJson());
        Assert.Equal((float.PositiveInfinity, float.PositiveInfinity), (back.Seed, back.PriceBoxCoin));
        Assert.False(Do(back, Box(FarmShop.Coin, 1), S(1)).Accepted);
    }

    [Fact]
    public void A_new_farm_writes_the_first_run_values()
    {
        var store = new DictionaryFarmStore();
        FarmState.NewFarm(Content).Save(store);
        Assert.Equal((10, 1, 100f, (int)TutorialStep.Plant, 1), (store.GetInt("diamond"), store.GetInt("box"), store.GetFloat("priceBoxCoin"), store.GetInt("huongdan"), store.GetInt("firstopen")));
        // Only the three cards a new farm owns are written; the others get no key at all.
        Assert.Equal(["card0", "card1", "card2"], store.Values.Keys.Where(k => k.StartsWith("card", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void A_sell_all_deletes_every_key_of_every_field()
    {
        var s = Rich();
        // Six planted fields are the least a sell-all accepts.
        for (var f = 0; f < 6; f++)
            Ok(s, Plant(f, 0), T0);
        Ok(s, Level(0), T0);
        Ok(s, Offer(FarmShop.Coin, 0), T0);
        Ok(s, Offer(FarmShop.Coin, 23), T0); // a doubling of the locked last field
        var store = new DictionaryFarmStore();
        s.Save(store);
        // Proves the first save wrote this key, so its absence later means the second save into
        // the same store deleted it.
        Assert.Contains("upgradequantityOdat11", store.Values.Keys);
        Ok(s, new FarmAction(FarmActionKind.SellAll), S(1));
        s.Save(store);
        foreach (var field in Content.Fields)
            Assert.DoesNotContain(store.Values.Keys, k => k == field.Name || k.EndsWith(field.Name, StringComparison.Ordinal) && k != "coin");
        Assert.DoesNotContain(store.Values.Keys, k => k.StartsWith("upgradecoin", StringComparison.Ordinal));
        // The sale's seeds are owed until the truck arrives, so the debt has to be in the store or
        // closing the game in between would lose it.
        Assert.True(store.Has("pendingSeed"));
    }
}
