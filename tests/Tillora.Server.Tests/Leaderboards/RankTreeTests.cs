using Tillora.Server.Leaderboards;

namespace Tillora.Server.Tests.Leaderboards;

public sealed class RankTreeTests
{
    [Fact]
    public void Ranks_and_positions_match_a_sorted_list_through_inserts_and_moves()
    {
        var tree = new RankTree();
        var truth = new Dictionary<long, RankKey>();
        var random = new Random(7);
        for (var step = 0; step < 20_000; step++)
        {
            // Few values and times, so ties on value and on time are common.
            var key = new RankKey(random.Next(0, 50), random.Next(0, 20), random.Next(0, 2_000));
            tree.Set(key);
            truth[key.PlayerId] = key;
            if (step % 1_000 != 999)
                continue;
            var sorted = truth.Values.Order().ToList();
            Assert.Equal(sorted.Count, tree.Count);
            for (var rank = 0; rank < sorted.Count; rank += 37)
            {
                Assert.Equal(sorted[rank], tree.At(rank));
                Assert.Equal(rank, tree.CountAhead(sorted[rank]));
            }
            Assert.Null(tree.At(sorted.Count));
            Assert.Equal(sorted.Count, tree.CountAhead(new RankKey(-1, 0, 0)));
        }
    }

    [Theory]
    [InlineData(5, 1, 1, 4, 0, 0, true)] // a higher value ranks ahead, however late
    [InlineData(5, 1, 9, 5, 2, 1, true)] // an equal value reached earlier ranks ahead
    [InlineData(5, 1, 1, 5, 1, 2, true)] // equal value and time: the older account ranks ahead
    [InlineData(5, 2, 1, 5, 1, 2, false)]
    public void The_order_is_value_then_time_reached_then_account_age(long v1, long t1, long p1, long v2, long t2, long p2, bool firstAhead) =>
        Assert.Equal(firstAhead, new RankKey(v1, t1, p1).CompareTo(new RankKey(v2, t2, p2)) < 0);
}
