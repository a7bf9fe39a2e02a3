/*
 * Checks the order-statistic tree by running it beside a SortedSet that gets the same inserts and
 * removals, comparing count, rank and position as they go. The other tests pin the key order on
 * three fixed keys and bound the depth after 100,000 replacements in a bulk-built tree. The random
 * seeds are fixed, so a failing sequence repeats.
 */
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

public sealed class OrderStatisticTreeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5_000)]
    public void Rank_and_position_match_a_sorted_list_through_inserts_and_removals(int builtFrom)
    {
        var random = new Random(99);
        var tree = new OrderStatisticTree();
        var sorted = new SortedSet<RankKey>();
        // Rises with each key, so keys stay distinct although only 50 values are drawn.
        var seq = 0L;
        // A tree built in bulk from sorted keys must take later changes like one built by inserts.
        for (var i = 0; i < builtFrom; i++)
            sorted.Add(RankKey.Of(random.Next(50), ++seq));
        tree.Build(sorted.ToArray());
        Assert.Equal(sorted.Count, tree.Count);
        for (var step = 0; step < 20_000; step++)
        {
            // About one step in three removes, so the tree ends some 6,700 keys larger than it
            // began.
            if (sorted.Count > 0 && random.Next(3) == 0)
            {
                var victim = sorted.ElementAt(random.Next(sorted.Count));
                Assert.True(tree.Remove(victim));
                sorted.Remove(victim);
            }
            else
            {
                var key = RankKey.Of(random.Next(50), ++seq);
                tree.Insert(key);
                sorted.Add(key);
            }
            if (step % 1000 == 0)
            {
                var list = sorted.ToList();
                Assert.Equal(list.Count, tree.Count);
                for (var i = 0; i < list.Count; i += 7)
                {
                    Assert.Equal(i, tree.Rank(list[i]));
                    Assert.Equal(list[i], tree.At(i));
                }
            }
        }
        // Drawn values stay below 50, so this key was never inserted: the removal must return
        // false and leave the count alone.
        Assert.False(tree.Remove(RankKey.Of(1000, 0)));
        Assert.Equal(sorted.Count, tree.Count);
    }

    [Fact]
    public void Higher_values_come_first_and_equal_values_by_who_reached_them_first()
    {
        var tree = new OrderStatisticTree();
        tree.Insert(RankKey.Of(100, 5));
        tree.Insert(RankKey.Of(200, 9));
        tree.Insert(RankKey.Of(100, 2));

        Assert.Equal([RankKey.Of(200, 9), RankKey.Of(100, 2), RankKey.Of(100, 5)], Enumerable.Range(0, 3).Select(tree.At));
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.At(3));
    }

    [Fact]
    public void A_bulk_built_tree_stays_shallow_through_many_changes()
    {
        var tree = new OrderStatisticTree();
        tree.Build(Enumerable.Range(0, 100_000).Select(i => RankKey.Of(-i, i)).ToArray());
        var random = new Random(5);
        // Removing and inserting near the top would grow a chain if the priorities did not fit the shape.
        for (var i = 0; i < 100_000; i++)
        {
            // New keys have values of zero or more and sort ahead of the built ones left, so each
            // removal hits the foremost built key.
            Assert.True(tree.Remove(RankKey.Of(-i, i)));
            tree.Insert(RankKey.Of(random.Next(1_000_000), 1_000_000 + i));
        }
        Assert.Equal(100_000, tree.Count);
        // A perfectly balanced tree of 100,000 keys has 17 levels; 60 leaves room for chance but
        // not for a chain.
        Assert.InRange(tree.Depth(), 1, 60);
    }
}
