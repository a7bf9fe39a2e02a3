namespace CloverSkillet.Balance;

/// <summary>
/// One figure of the report, measured once per run: a run is the unit because the two sets play the
/// same seeds, so each seed gives one pair.
/// </summary>
/// <param name="Raises">How the sentence says "B's value is higher" ("lengthens rounds").</param>
public sealed record Figure(string Id, string Name, string Unit, string Format, Func<RunResult, double> PerRun, string Raises, string Lowers)
{
    public static double Minutes(RunResult r) => r.Frames / (double)Simulation.FramesPerSecond / 60;

    private static double MeanOf(RunResult r, Func<RoundResult, double> value) => r.Rounds.Count == 0 ? double.NaN : r.Rounds.Average(value);

    public static readonly Figure RoundGoldPerMinute = new("roundGoldPerMinute", "gold per minute from rounds", "gold/min", "0.0",
        r => r.GoldBySource.Rounds / Minutes(r), "raises gold per minute from rounds", "lowers gold per minute from rounds");
    public static readonly Figure ScorePerRound = new("scorePerRound", "score per round", "points", "0.#",
        r => MeanOf(r, x => x.Score), "raises the score per round", "lowers the score per round");
    public static readonly Figure RoundSeconds = new("roundSeconds", "round length", "s", "0.0",
        r => MeanOf(r, x => x.Seconds), "lengthens rounds", "shortens rounds");
    public static readonly Figure RoundsPerRun = new("roundsPerRun", "rounds ended per run", "rounds", "0.0",
        r => r.Rounds.Count, "ends more rounds per run", "ends fewer rounds per run");

    /// <summary>The figures of the headline table, in its order.</summary>
    public static readonly Figure[] Headline = [RoundGoldPerMinute, ScorePerRound, RoundSeconds, RoundsPerRun];

    /// <summary>Gold of a run by source, then all of it per minute.</summary>
    public static readonly Figure[] Gold =
    [
        new("goldRounds", "gold from rounds per run", "gold", "0", r => r.GoldBySource.Rounds, "pays more gold from rounds", "pays less gold from rounds"),
        new("goldCalendar", "gold from the calendar per run", "gold", "0", r => r.GoldBySource.Calendar, "pays more calendar gold", "pays less calendar gold"),
        new("goldTimedReward", "gold from the timed reward per run", "gold", "0", r => r.GoldBySource.TimedReward, "pays more timed-reward gold", "pays less timed-reward gold"),
        new("goldRating", "gold from rating the game per run", "gold", "0", r => r.GoldBySource.Rating, "pays more rating gold", "pays less rating gold"),
        new("goldTotal", "gold per run, every source", "gold", "0", r => r.Gold, "pays more gold in all", "pays less gold in all"),
        new("goldPerMinute", "gold per minute, every source", "gold/min", "0.0", r => r.Gold / Minutes(r), "raises gold per minute from every source", "lowers gold per minute from every source"),
    ];

    /// <summary>Power-ups and hits of the round, means per round of each run.</summary>
    public static readonly Figure[] Round =
    [
        new("powerUpsPerRound", "power-ups per round", "power-ups", "0.00", r => MeanOf(r, x => x.PowerUps), "brings more power-ups per round", "brings fewer power-ups per round"),
        .. Simulation.HitCauses.Select((cause, c) => new Figure($"hits{c}", $"hits per round: {cause}", "hits", "0.00",
            r => MeanOf(r, x => x.Hits[c]), $"adds '{cause}' hits per round", $"cuts '{cause}' hits per round")),
    ];

    public static readonly Figure[] All = [.. Headline, .. Gold, .. Round];
}

/// <summary>A mean with its 95 % interval, over <see cref="Count"/> runs (or seed pairs).</summary>
public sealed record Estimate(double Mean, double Low, double High, int Count)
{
    /// <summary>The interval lies wholly above (+1) or below (-1) zero, or holds it (0).</summary>
    public int Sign => Count == 0 ? 0 : Low > 0 ? 1 : High < 0 ? -1 : 0;
}

/// <summary>Means and their intervals: a percentile bootstrap over runs, seeded so every report of the same runs is the same.</summary>
public static class Stats
{
    public const int Resamples = 2000;

    /// <summary>The mean of <paramref name="values"/> (NaN left out) and its bootstrap 95 % interval.</summary>
    public static Estimate Mean(IReadOnlyList<double> values, int seed)
    {
        var kept = values.Where(v => !double.IsNaN(v)).ToArray();
        if (kept.Length == 0)
            return new Estimate(double.NaN, double.NaN, double.NaN, 0);
        var mean = kept.Average();
        var random = new Random(seed);
        var means = new double[Resamples];
        for (var b = 0; b < Resamples; b++)
        {
            var sum = 0.0;
            for (var i = 0; i < kept.Length; i++)
                sum += kept[random.Next(kept.Length)];
            means[b] = sum / kept.Length;
        }
        Array.Sort(means);
        return new Estimate(mean, means[(int)(0.025 * (Resamples - 1))], means[(int)Math.Ceiling(0.975 * (Resamples - 1))], kept.Length);
    }

    /// <summary>
    /// B − A of one figure, paired by seed: each seed that both sets played (at this skill level) gives
    /// one difference, and the bootstrap resamples the seeds.
    /// </summary>
    public static Estimate PairedDifference(IEnumerable<RunResult> a, IEnumerable<RunResult> b, Func<RunResult, double> figure, int seed)
    {
        var bySeed = a.GroupBy(r => r.Seed).ToDictionary(g => g.Key, g => figure(g.First()));
        var differences = b.Where(r => bySeed.ContainsKey(r.Seed)).OrderBy(r => r.Seed)
            .Select(r => figure(r) - bySeed[r.Seed]).ToList();
        return Mean(differences, seed);
    }

    /// <summary>A seed of its own for each figure and level, so adding a figure leaves the others' intervals as they were.</summary>
    public static int SeedOf(string figure, float level)
    {
        unchecked
        {
            var hash = 17;
            foreach (var c in figure)
                hash = hash * 31 + c;
            return hash * 31 + (int)Math.Round(level * 10000);
        }
    }
}
