/*
 * Checks the paired comparison of two sets of runs, and the sentence reported from such
 * comparisons, on fixtures small enough to work out by hand. RunOf builds runs that differ only in
 * set, seed, skill level and round lengths; Stats.PairedDifference then matches A with B and gives
 * the mean of B minus A, its interval and the number of pairs. The last test leaves the statistics
 * out and hands ready LevelDifference values to Report.Sentence.
 */
namespace CloverSkillet.Balance.Tests;

/// <summary>The comparison's arithmetic on small fixtures whose answer is known.</summary>
public sealed class PairedDifferenceTests
{
    /// <summary>
    /// With no roundSeconds the run has zero rounds and a total of 0 s, which is how a run without
    /// an ended round is made.
    /// </summary>
    private static RunResult RunOf(int set, int seed, float mistake, params double[] roundSeconds) => new(
        seed, set, seed, mistake, "summary", 1800, roundSeconds.Sum(), 0, new GoldSources(0, 0, 0, 0, 0), roundSeconds.Length, roundSeconds.Length,
        roundSeconds.Select(s => new RoundResult(10, s, 0, [1, 0, 0])).ToList(), new double[Simulation.PeriodBuckets], new int[Simulation.PeriodBuckets]);

    [Fact]
    public void Runs_are_paired_by_seed_whatever_their_order_so_a_steady_change_shows_exactly_under_a_wide_spread()
    {
        // Seeds play very differently (10 s … 1000 s), B shortens each by 7.5 s. Unpaired, the spread would swamp it.
        double[] lengths = [10, 1000, 95, 400, 33, 260];
        var a = lengths.Select((s, i) => RunOf(0, 100 + i, 0.05f, s)).ToList();
        // Reversed, so matching by position would set A's 10 s against B's 252.5 s.
        var b = lengths.Select((s, i) => RunOf(1, 100 + i, 0.05f, s - 7.5)).Reverse().ToList();
        // A seed only A played has no pair and is left out.
        a.Add(RunOf(0, 999, 0.05f, 5000));

        var d = Stats.PairedDifference(a, b, Figure.RoundSeconds.PerRun, seed: 1);

        // All six differences are equal, so both ends of the interval fall on the mean.
        Assert.Equal(new Estimate(-7.5, -7.5, -7.5, 6), d);
    }

    [Fact]
    public void The_interval_is_the_same_for_the_same_runs_and_holds_a_known_mean()
    {
        var a = Enumerable.Range(0, 5).Select(i => RunOf(0, i, 0.02f, 30)).ToList();
        var b = Enumerable.Range(0, 5).Select(i => RunOf(1, i, 0.02f, 30 + i + 1)).ToList(); // differences 1 … 5

        var first = Stats.PairedDifference(a, b, Figure.RoundSeconds.PerRun, Stats.SeedOf("roundSeconds", 0.02f));
        var again = Stats.PairedDifference(a, b, Figure.RoundSeconds.PerRun, Stats.SeedOf("roundSeconds", 0.02f));

        Assert.Equal(first, again);
        Assert.Equal(3, first.Mean, 12);
        Assert.Equal(5, first.Count);
        // The mean of five of 1 … 5 drawn again and again: its 95 % interval lies well inside 1 … 5 and holds 3.
        Assert.InRange(first.Low, 1.6, 2.6);
        // Means of five such draws spread by about √(2/5) ≈ 0.63, so 1.96 of that either side of 3
        // gives roughly 1.76 and 4.24.
        Assert.InRange(first.High, 3.4, 4.4);
    }

    [Fact]
    public void A_run_without_an_ended_round_has_no_round_length_and_is_no_pair()
    {
        // Seed 2 has no round in A, so B's 50 s must not count; seed 1 alone gives 12 − 20 = −8.
        var a = new List<RunResult> { RunOf(0, 1, 0.1f, 20), RunOf(0, 2, 0.1f) };
        var b = new List<RunResult> { RunOf(1, 1, 0.1f, 12), RunOf(1, 2, 0.1f, 50) };

        var d = Stats.PairedDifference(a, b, Figure.RoundSeconds.PerRun, seed: 3);

        Assert.Equal(new Estimate(-8, -8, -8, 1), d);
    }

    [Fact]
    public void The_sentence_says_where_B_changes_a_figure_and_where_it_does_not()
    {
        float[] levels = [0.02f, 0.05f];
        ResultsDocument Doc(params LevelDifference[] d) => new(ResultsDocument.Version, null!, [], [], [], [.. d], null!, []);

        var everywhere = Report.Sentence(Figure.RoundSeconds, levels, Doc(
            new LevelDifference(0.02f, "roundSeconds", -7.6, -8.1, -7.0, 100), new LevelDifference(0.05f, "roundSeconds", -3, -4, -2, 100)));
        // −142 … −95 lies wholly below 0 and reads as a change; −13 … 6 spans 0 and reads as no
        // clear one.
        var once = Report.Sentence(Figure.ScorePerRound, levels, Doc(
            new LevelDifference(0.02f, "scorePerRound", -117, -142, -95, 100), new LevelDifference(0.05f, "scorePerRound", -1, -13, 6, 100)));

        Assert.Equal("B shortens rounds at every skill level: at 2 %: −7.6 (−8.1 … −7.0) s; at 5 %: −3.0 (−4.0 … −2.0) s.", everywhere);
        Assert.Equal("B lowers the score per round at 2 %: −117 (−142 … −95) points, but no clear change in score per round at 5 %: −1 (−13 … +6) points.", once);
    }
}
