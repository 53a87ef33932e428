using System.Collections.Immutable;
using Tillora.Game.Content;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Content;

/// <summary>
/// The content numbers play well: the first field is free, later fields cost more, grow slower and
/// yield more, the tutorial reaches the shop step in about two minutes, and new fields keep opening
/// for hours. The simulations use the game's own rules for cycles, harvests and level prices.
/// </summary>
public class EconomyTests
{
    private static readonly GameContent Content = GameContent.LoadEmbedded();
    private static ImmutableArray<FieldData> Fields => Content.Fields.fields;

    [Fact]
    public void The_catalogue_has_at_least_eight_named_plants_and_twelve_fields()
    {
        var plants = Content.Plants.plants;
        Assert.True(plants.Length >= 8, $"At least eight plants, not {plants.Length}.");
        Assert.All(plants, p => Assert.False(string.IsNullOrWhiteSpace(p.nameVNI) || string.IsNullOrWhiteSpace(p.nameENG)));
        Assert.Equal(plants.Length, plants.Select(p => p.nameENG).Distinct().Count());
        Assert.Equal(plants.Length, plants.Select(p => p.nameVNI).Distinct().Count());
        Assert.Contains(plants, p => p.checkOpened);
        Assert.Contains(plants, p => !p.checkOpened);
        Assert.All(plants, p => Assert.True(p.nameVNI.IsNormalized(System.Text.NormalizationForm.FormC), $"{p.nameENG}'s Vietnamese name is NFC."));

        Assert.Equal(12, Fields.Length);
        for (int i = 0; i < Fields.Length; i++)
        {
            Assert.Equal("Odat" + i, Fields[i].name);
            Assert.Equal(i, Fields[i].idField);
        }
    }

    [Fact]
    public void Field_zero_is_free_and_every_later_field_costs_more_grows_slower_and_yields_more()
    {
        Assert.Equal(0f, Fields[0].priceUnlock);
        for (int i = 1; i < Fields.Length; i++)
        {
            var a = Fields[i - 1];
            var b = Fields[i];
            Assert.True(b.priceUnlock > a.priceUnlock, $"{b.name} costs more than {a.name}.");
            Assert.True(b.timeGoc > a.timeGoc, $"{b.name} grows slower than {a.name}.");
            Assert.True(b.quantityCoinGoc > a.quantityCoinGoc, $"{b.name} yields more than {a.name}.");
            Assert.True(b.quantityCoinGoc / b.timeGoc > a.quantityCoinGoc / a.timeGoc, $"{b.name} earns more per second than {a.name}.");
            Assert.True(b.coinOriginalGoc > a.coinOriginalGoc, $"{b.name}'s levels cost more than {a.name}'s.");
        }
        foreach (var f in Fields)
        {
            Assert.True(f.timeGoc >= 0.5f, $"{f.name} shows its growth bar (base time of at least 0.5 s).");
            Assert.True(f.time == 0 || f.time == f.timeGoc, $"{f.name} starts at its base growth time.");
            Assert.True(f.coinOriginal == 0 || f.coinOriginal == f.coinOriginalGoc, $"{f.name} starts at its base level price.");
            Assert.True(f.quantityCoinGoc > 0 && f.coinOriginalGoc > 0, $"{f.name} has a positive yield and level price.");
        }
    }

    [Fact]
    public void Every_field_offers_catalogue_plants_and_the_first_offer_of_the_first_field_is_owned()
    {
        var plants = Content.Plants.plants;
        foreach (var f in Fields)
        {
            Assert.NotEmpty(f.arrayId);
            Assert.True(f.arrayId.Length <= 10, $"{f.name} offers at most the picker's ten entries.");
            Assert.All(f.arrayId, id => Assert.True(Content.Plants.IsValidId(id), $"{f.name} offers plant {id}, a catalogue index."));
            Assert.Equal(f.arrayId.Length, f.arrayId.Distinct().Count());
            Assert.True(Content.Plants.IsValidId(f.idPlants), $"{f.name}'s default plant is a catalogue index.");
            Assert.Contains(f.arrayId, id => plants[id].checkOpened);
        }
        // The tutorial points at the picker's first entry.
        Assert.True(plants[Fields[0].arrayId[0]].checkOpened, "The tutorial's plant is owned from the first run.");
    }

    [Fact]
    public void Fields_lie_inside_the_view_and_their_tap_areas_do_not_overlap()
    {
        foreach (var f in Fields)
        {
            Assert.True(f.x - f.deltaX >= -5.4f && f.x + f.deltaX <= 5.4f, $"{f.name} fits the view's width.");
            Assert.True(f.y - f.deltaY >= -9.6f && f.y + f.deltaY <= 9.6f, $"{f.name} fits the view's height.");
        }
        for (int i = 0; i < Fields.Length; i++)
            for (int j = i + 1; j < Fields.Length; j++)
            {
                var a = Fields[i];
                var b = Fields[j];
                bool overlap = MathF.Abs(a.x - b.x) < a.deltaX + b.deltaX && MathF.Abs(a.y - b.y) < a.deltaY + b.deltaY;
                Assert.False(overlap, $"The tap areas of {a.name} and {b.name} overlap, so one tap would harvest both.");
            }
    }

    [Fact]
    public void The_one_guided_harvest_pays_for_one_level_and_the_first_coin_offer_so_the_tutorial_cannot_stall()
    {
        // At the upgrade step the farm is in upgrade mode (taps on fields are ignored) and at the shop step
        // the shop cannot be closed before the purchase: the coins of the one harvest the tutorial asks
        // for must pay the first level, a hold of any length must stop after that level, and what is left
        // must pay the shop's first coin offer.
        var f = Fields[0];
        float coins = -f.priceUnlock + f.quantityCoinGoc;
        float first = f.coinOriginal > 0 ? f.coinOriginal : f.coinOriginalGoc;
        Assert.True(coins >= first, $"One harvest ({coins}) pays for the first level ({first}).");
        coins -= first;
        float second = first + RoundHalfEven(f.coinOriginalGoc * 0.5f);
        Assert.True(coins < second, $"A long hold stops after one level: {coins} left is less than the second level ({second}).");
        Assert.NotEmpty(Content.Shops.coin);
        float offer = Content.Shops.coin[0].price;
        Assert.True(coins >= offer, $"The {coins} coins left pay for the first coin offer ({offer}).");
    }

    [Fact]
    public void A_new_player_reaches_the_shop_step_within_two_minutes()
    {
        // Player pacing: 10 s to see the farm, tap the first field and pick the plant; 3 s to notice a
        // ready field; 3 s to find the upgrade button; 2 s to press the badge.
        const float pick = 10, notice = 3, findButton = 3, press = 2;
        var f = Fields[0];
        float t = pick;
        float coins = -f.priceUnlock;
        int harvests = 0;
        float price = f.coinOriginalGoc;
        while (coins < price)
        {
            t += f.timeGoc + notice;
            coins += f.quantityCoinGoc;
            harvests++;
            Assert.True(harvests < 100, "The first level becomes affordable.");
        }
        t += findButton + press;

        // Hold to upgrade: one level now and every 0.1 s while the coins last.
        int levels = 0;
        while (coins >= price)
        {
            coins -= price;
            price += RoundHalfEven(f.coinOriginalGoc * 0.5f);
            levels++;
        }
        Assert.True(levels >= 1, "The hold buys at least one level.");
        Assert.True(t <= 120, $"The shop step is reached {t} s after the start, within two minutes.");
    }

    [Fact]
    public void New_fields_keep_opening_for_hours()
    {
        // A diligent player without upgrades: harvests each field one second after it is ready and opens
        // the next field as soon as the coins cover it.
        var opensAt = SimulateOpening(reaction: 1, limitSeconds: 24 * 3600);
        Assert.True(opensAt[1] <= 180, $"The second field opens within three minutes ({opensAt[1]:0} s).");
        for (int i = 1; i < opensAt.Length; i++)
            Assert.True(opensAt[i] > opensAt[i - 1], $"Field {i} opens after field {i - 1}.");
        float last = opensAt[^1];
        Assert.True(last >= 2 * 3600, $"The farm keeps opening fields for hours (the last at {last / 3600:0.0} h).");
        Assert.True(last <= 12 * 3600, $"The whole farm can be opened in a long day of play ({last / 3600:0.0} h).");
    }

    private static float[] SimulateOpening(float reaction, float limitSeconds)
    {
        var fields = Fields;
        var opensAt = Enumerable.Repeat(float.NaN, fields.Length).ToArray();
        var readyAt = new float[fields.Length];
        double coins = 0;
        float t = 0;
        int next = 0;
        const float dt = 0.25f;
        while (next < fields.Length && t < limitSeconds)
        {
            for (int i = 0; i < next; i++)
                if (t >= readyAt[i] + reaction)
                {
                    coins += fields[i].quantityCoinGoc;
                    readyAt[i] = t + fields[i].timeGoc;
                }
            if (coins >= fields[next].priceUnlock)
            {
                coins -= fields[next].priceUnlock;
                opensAt[next] = t;
                readyAt[next] = t + fields[next].timeGoc;
                next++;
                continue;
            }
            t += dt;
        }
        Assert.True(next == fields.Length, $"Every field opens within {limitSeconds / 3600} h; only {next} did.");
        return opensAt;
    }

    private static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
}
