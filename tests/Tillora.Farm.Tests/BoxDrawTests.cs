/*
 * Covers how box contents are drawn and what opening, buying and being given things does to a
 * farm. The first three tests call BoxDrawSequence directly, for repeatability, even spread and
 * unbiased reduction of random words. The others send actions to the shared model through the Farm
 * helpers, and the opening test replaces the random sequence with a scripted BoxDrawList so that
 * its results can be worked out by hand.
 */
using System.Buffers.Binary;
using static Tillora.Farm.Tests.Farm;

namespace Tillora.Farm.Tests;

public sealed class BoxDrawTests
{
    private static readonly byte[] Key = "a server secret"u8.ToArray();

    [Fact]
    public void Draws_are_the_same_for_a_key_player_and_number_and_differ_between_players()
    {
        var first = Enumerable.Range(0, 50).Select(n => BoxDrawSequence.Draw(Key, 42, n, Content)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(n => BoxDrawSequence.Draw(Key, 42, n, Content)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(n => BoxDrawSequence.Draw(Key, 43, n, Content)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(n => BoxDrawSequence.Draw("another"u8, 42, n, Content)));
        Assert.All(first, (d, n) => Assert.Equal(n, d.Number));
    }

    [Fact]
    public void Every_card_and_piece_is_drawn_equally_often()
    {
        var pairs = Content.Plants.Length * Content.PiecesPerCard;
        var counts = new int[pairs];
        const int draws = 48_000;
        // Key and player are fixed, so the counts are the same on every run and the tolerance
        // cannot fail by chance.
        for (var n = 0; n < draws; n++)
        {
            var d = BoxDrawSequence.Draw(Key, 7, n, Content);
            // Flattens card and piece into one index; with 4 pieces per card, card 5 piece 3 would
            // be 5 * 4 + 3 = 23.
            counts[d.Card * Content.PiecesPerCard + d.Piece]++;
        }

        // 1000 expected per pair; a fair draw stays within 5 standard deviations (about 160).
        Assert.All(counts, c => Assert.InRange(c, 840, 1160));
    }

    [Fact]
    public void A_random_word_above_the_last_whole_multiple_is_drawn_again()
    {
        var bytes = new byte[32];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, ulong.MaxValue); // 2^64 - 1: above the last multiple of 3
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), 5);
        // 2^64 - 1 is itself divisible by 3, so accepting it would give 0 and favour that result.
        // It is skipped, and the next 8-byte word gives 5 % 3 = 2.
        Assert.Equal(2UL, BoxDrawSequence.Uniform(bytes, 3));
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, ulong.MaxValue - 1); // the last value of a whole multiple
        Assert.Equal((ulong.MaxValue - 1) % 3, BoxDrawSequence.Uniform(bytes, 3));
    }

    [Fact]
    public void Opening_boxes_applies_the_drawn_pieces()
    {
        var s = Rich();
        s.Box = 7;
        // Entries are draw number, card and piece. Numbers run from 0 in step with the boxes
        // opened, so the seven entries serve the seven boxes.
        var draws = new BoxDrawList([new(0, 5, 0), new(1, 5, 1), new(2, 5, 1), new(3, 5, 2), new(4, 5, 3), new(5, 5, 3), new(6, 0, 0)]);
        for (var i = 0; i < 4; i++)
            Ok(s, Open(), T0, draws);
        // Pieces 0, 1 and 2 are held, so the card is still locked at -1; the repeated piece 1 paid
        // 5 diamonds.
        Assert.Equal((-1, 10 + 5), (s.Cards[5], s.Diamond)); // the third box was a duplicate
        Ok(s, Open(card: 5, piece: 3), T0, draws);
        Assert.Equal(0, s.Cards[5]); // the fourth distinct piece unlocks the card; its pieces stay
        Assert.Equal(0b1111, s.Pieces[5]);
        Ok(s, Open(), T0, draws);
        Assert.Equal(10 + 10, s.Diamond); // from now on every piece of it is a duplicate
        Assert.Equal(6, s.BoxesOpened);

        s.Cards[0] = 4;
        // Piece 0 is the missing one, so this draw completes the set. At level 4 the set is
        // cleared and 5 diamonds are paid, taking 20 to 25.
        s.Pieces[0] = 0b1110;
        Ok(s, Open(), T0, draws);
        Assert.Equal((4, 0, 25), (s.Cards[0], s.Pieces[0], s.Diamond)); // at the top level the pieces pay
        Assert.Equal(0, s.Box);
    }

    [Fact]
    public void Coin_boxes_quadruple_in_price_and_diamond_boxes_do_not_change_it()
    {
        var s = Rich(100 + 400 + 1600);
        s.Diamond = 170;
        Ok(s, Box(FarmShop.Coin, 1), T0);
        Ok(s, Box(FarmShop.Diamond, 3), T0);
        Ok(s, Box(FarmShop.Coin, 1), T0);
        Ok(s, Box(FarmShop.Diamond, 1), T0);
        // Two coin purchases took the price from 100 to 400 to 1600; the four diamond boxes bought
        // in between left it alone.
        Assert.Equal(1600f, s.PriceBoxCoin);
        Ok(s, Box(FarmShop.Coin, 1), T0); // a balance equal to the price buys
        Assert.Equal((0f, 0, 1 + 3 + 1 + 1 + 1 + 1), (s.Coin, s.Diamond, s.Box));
    }

    [Fact]
    public void The_gift_cycle_pays_500_to_2500_then_goes_on_at_its_second_day()
    {
        var s = Rich(0);
        var paid = new List<float>();
        for (var day = 0; day < 7; day++)
        {
            var at = T0 + day * 86_400_000L;
            // The date key comes from the same instant as the action, so the two agree and each
            // turn of the loop falls on a new UTC day.
            var date = FarmModel.DateKey(DateTimeOffset.FromUnixTimeMilliseconds(at).UtcDateTime);
            paid.Add(Do(s, Gift(s.GiftDay, date), at).Coins);
        }

        Assert.Equal([500f, 1000, 1500, 2000, 2500, 1000, 1500], paid);
        Assert.Equal(0d, s.HarvestedCoins); // gift coins are not harvested coins
    }
}
