/*
 * Pins the behaviour of the seeded generator: its exact sequence, the bounds of its ranges and the
 * evenness of its draws. Every test uses fixed seeds, so a result is the same on each run and a
 * failure means that the algorithm or the range mapping changed. Anything that relies on replaying
 * a seed depends on these numbers.
 */
namespace Quillmere.Engine.Tests;

public class SeededRandomTests
{
    // Worked out with an independent implementation of xoshiro128** seeded by SplitMix64.
    [Theory]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 })]
    [InlineData(-7, new uint[] { 1690931590, 1517505129, 510260159 })]
    public void The_sequence_of_a_seed_is_fixed(int seed, uint[] expected)
    {
        var random = new SeededRandom(seed);
        // The expected values serve only as a counter here, giving one draw for each.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()));
    }

    [Fact]
    public void Ranges_follow_the_seeded_sequence()
    {
        var random = new SeededRandom(42);
        // These are the raw draws of seed 42 modulo 10: 1776835114 gives 4, 4165204688 gives 8,
        // 17111135 gives 5.
        Assert.Equal([4, 8, 5, 0, 3, 2, 1, 1], Enumerable.Range(0, 8).Select(_ => random.Range(0, 10)));
    }

    [Fact]
    public void Same_seed_same_draws_and_another_seed_differs()
    {
        static string Draws(int seed)
        {
            var r = new SeededRandom(seed);
            // Mixes the three kinds of draw in one stream; the "R" format keeps enough digits to
            // show the smallest difference between floats.
            return string.Join(",", Enumerable.Range(0, 50).Select(i => i % 3 == 0 ? r.Range(-5, 5).ToString() : i % 3 == 1 ? r.Range(0f, 2f).ToString("R") : r.Value.ToString("R")));
        }

        Assert.Equal(Draws(123), Draws(123));
        Assert.NotEqual(Draws(123), Draws(124));
    }

    /// <summary>
    /// Equal bounds return that value. Reversed bounds still include the first and exclude the
    /// second, so (5, 2) draws 3 to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(-2, 2, -2, 1)]
    [InlineData(5, 6, 5, 5)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(5, 2, 3, 5)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue - 1)]
    public void Integer_ranges_exclude_the_maximum(int min, int max, int lowest, int highest)
    {
        var random = new SeededRandom(7);
        var draws = Enumerable.Range(0, 2000).Select(_ => random.Range(min, max)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, lowest, highest));
        // Without the cast, the widest row would overflow int and wrap to -2, and the test would
        // then demand both extremes from only 2000 draws.
        if ((long)highest - lowest < 10)
        {
            Assert.Contains(lowest, draws);
            Assert.Contains(highest, draws);
        }
    }

    /// <summary>
    /// Unlike the integer ranges, the upper bound is allowed here, and reversed bounds cover the
    /// same span.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, 1f)]
    public void Float_ranges_stay_within_both_bounds(float min, float max)
    {
        var random = new SeededRandom(3);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        for (var i = 0; i < 2000; i++) Assert.InRange(random.Range(min, max), low, high);
        for (var i = 0; i < 2000; i++) Assert.InRange(random.Value, 0f, 1f);
    }

    [Fact]
    public void Draws_are_spread_evenly()
    {
        var random = new SeededRandom(99);
        var counts = new int[10];
        for (var i = 0; i < 20000; i++) counts[random.Range(0, 10)]++;
        // Even draws would put 2000 in each bucket, so this allows ten percent either way.
        Assert.All(counts, c => Assert.InRange(c, 1800, 2200));

        var halves = Enumerable.Range(0, 20000).Count(_ => random.Value < 0.5f);
        Assert.InRange(halves, 9700, 10300);
    }
}
