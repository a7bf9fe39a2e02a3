/*
 * Turns round and run results into HTML figures with inline SVG, which Report joins into its page.
 * Each chart method builds a plot with Styled, adds bars or points in one pass per title data set,
 * fixes the axis limits and hands the plot to Figure, which wraps the SVG and its caption. A set's
 * place in the list picks its colour from Report.Colours, so callers must keep one set order
 * throughout, legend included. CutAt gives the histograms and the score scatter a common rule for
 * long tails. Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using ScottPlot;

namespace CloverSkillet.Balance;

/// <summary>
/// The report's pictures (ScottPlot, as inline SVG). Legends are HTML beside the picture, never over
/// the data; axes span the data's own range; where a few values are far out, the picture cuts them
/// off at a stated value and its caption says how many are beyond it.
/// </summary>
public static class Charts
{
    /// <summary>
    /// Colours, names and the parts array in GoldBySource are matched by index, so a new source
    /// needs an entry at the same place in all three.
    /// </summary>
    private static readonly string[] SourceColours = ["#3C9D78", "#F2B33D", "#5B8DD9", "#B05FC4", "#9A9A9A"];
    private static readonly string[] SourceNames = ["rounds", "calendar", "timed reward", "rating", "other"];

    private static string N(double value, string format = "0.##") => Report.N(value, format);

    private static string Figure(string id, Plot plot, string caption, int width = 900, int height = 380)
    {
        // Anything before the svg tag, such as an XML declaration, is dropped because the picture
        // sits inside an HTML page. The line that adds the view box then skips four characters,
        // the length of "<svg", so the text must start with that tag by then.
        var svg = plot.GetSvgXml(width, height);
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        svg = start > 0 ? svg[start..] : svg;
        // With a view box the picture scales to its column instead of being cut off by it.
        svg = "<svg viewBox=\"0 0 " + width.ToString(CultureInfo.InvariantCulture) + " " + height.ToString(CultureInfo.InvariantCulture) + "\"" + svg[4..];
        return $"<figure id=\"figure-{id}\">{svg}"
            + (caption.Length > 0 ? $"<figcaption>{WebUtility.HtmlEncode(caption)}</figcaption>" : "") + "</figure>";
    }

    private static Plot Styled(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        plot.FigureBackground.Color = Color.FromHex("#FFFFFF");
        plot.DataBackground.Color = Color.FromHex("#FFFBF4");
        plot.Axes.Color(Color.FromHex("#4A2C1A"));
        plot.Grid.MajorLineColor = Color.FromHex("#EADBC4");
        return plot;
    }

    /// <summary>
    /// Takes an existing value by rounding the index down, without interpolation, and needs
    /// ascending input. With 200 values and q = 0.99 the index is floor(199 × 0.99) = 197, the
    /// third highest.
    /// </summary>
    private static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Floor((sorted.Length - 1) * q)];

    /// <summary>Where a long thin tail would squeeze the rest, the value to cut at (else the maximum).</summary>
    public static double CutAt(double[] sorted)
    {
        // The input must be sorted ascending, as the first and last elements are taken for minimum
        // and maximum. Example: minimum 0 and 99 % quantile 100 put the limit at 150, so a maximum
        // of 160 is cut to 100 while 140 stays. If the quantile equals the minimum, the maximum is
        // kept, as a cut there would leave an axis of no width.
        if (sorted.Length == 0) return double.NaN;
        var top = Quantile(sorted, 0.99);
        var min = sorted[0];
        // A tail reaching more than half as far again as the rest is cut.
        return sorted[^1] - min > 1.5 * (top - min) && top > min ? top : sorted[^1];
    }

    /// <summary>A distribution, one colour per set, bars side by side in each bin.</summary>
    public static string Histogram(string id, string title, IReadOnlyList<double[]> sets, string unit, bool integers)
    {
        var plot = Styled(title, unit, "rounds");
        // Range and bins come from all sets together, so that their bars share the same bin edges
        // and can be compared.
        var all = sets.SelectMany(v => v).Order().ToArray();
        if (all.Length == 0)
            return Figure(id, plot, "No round ended at this skill level.", 440, 300);
        var min = all[0];
        var cut = CutAt(all);
        // Whole numbers get one bin each, and a cut never leaves fewer than 41 of them unless the
        // data ends sooner. With minimum 0 and cut 12, a highest value of 30 is shown in full,
        // while a highest value of 60 is cut at 40.
        var max = integers ? Math.Min(all[^1], Math.Max(cut, min + 40)) : cut;
        var bins = integers ? (int)(max - min) + 1 : 20;
        // The tiny lower limit avoids a division by zero when all values are equal; they then land
        // in bin 0.
        var width = integers ? 1 : Math.Max((max - min) / bins, 1e-9);
        var top = 0.0;
        for (var s = 0; s < sets.Count; s++)
        {
            // Whole numbers are shifted by half a bin so that each bar is centred on its value:
            // with minimum 0, the value 3 falls in bin 3, drawn from 2.5 to 3.5. The clamp puts
            // values beyond the cut into the last bin, and also the maximum itself, which would
            // otherwise get index 20 of 20.
            var counts = new double[bins];
            foreach (var v in sets[s])
                counts[Math.Clamp((int)Math.Floor((v - min) / width + (integers ? 0.5 : 0)), 0, bins - 1)]++;
            top = Math.Max(top, counts.Max());
            // Each bin is divided evenly among the sets. For two sets and width 1 the slots are
            // 0.5 wide, with centres a quarter to each side of the bin's middle.
            var slot = width / sets.Count;
            var left = integers ? min - 0.5 : min;
            var bars = plot.Add.Bars(Enumerable.Range(0, bins).Select(b => left + b * width + slot * (s + 0.5)).ToArray(), counts);
            bars.Color = Color.FromHex(Report.Colours[s % Report.Colours.Length]);
            foreach (var bar in bars.Bars)
                bar.Size = slot * 0.9;
        }
        var low = integers ? min - 0.5 : min;
        var high = integers ? max + 0.5 : min + bins * width;
        plot.Axes.SetLimits(low, high, 0, top * 1.08);
        if (integers)
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Counts only values above the drawn range; the last bar holds these besides its own,
        // which the caption has to tell the reader.
        var beyond = all.Count(v => v > max);
        var caption = beyond == 0 ? "" : $"The last bar also holds the {beyond} round{(beyond == 1 ? "" : "s")} above {N(max, "0.#")} (the highest: {N(all[^1], "0.#")}).";
        return Figure(id, plot, caption, 440, 300);
    }

    /// <summary>Each round as a point: its length across, its score up; one colour per set.</summary>
    public static string ScoreOverTime(string id, string title, IReadOnlyList<List<RoundResult>> sets)
    {
        var plot = Styled(title, "round length, seconds of play", "score");
        var all = sets.SelectMany(r => r).ToList();
        if (all.Count == 0)
            return Figure(id, plot, "No round ended at this skill level.", 440, 300);
        var seconds = all.Select(r => r.Seconds).Order().ToArray();
        var scores = all.Select(r => (double)r.Score).Order().ToArray();
        // The two axes are cut independently, each from its own sorted values, so a long round
        // with an ordinary score is moved only sideways.
        var xMax = CutAt(seconds);
        var yMax = CutAt(scores);
        for (var s = 0; s < sets.Count; s++)
        {
            // Skipping an empty set leaves s unchanged for the next one, so the colours still
            // match the legend.
            if (sets[s].Count == 0) continue;
            // Points beyond a cut are moved to the edge rather than dropped, so each round stays
            // visible.
            var points = plot.Add.ScatterPoints(sets[s].Select(r => Math.Min(r.Seconds, xMax)).ToArray(), sets[s].Select(r => Math.Min((double)r.Score, yMax)).ToArray());
            points.Color = Color.FromHex(Report.Colours[s % Report.Colours.Length]).WithAlpha(0.45);
            points.MarkerSize = 4;
        }
        // The lower limit of 1 keeps the axes from collapsing when all lengths or scores are 0.
        plot.Axes.SetLimits(0, Math.Max(xMax, 1) * 1.03, 0, Math.Max(yMax, 1) * 1.05);
        // A round beyond both cuts counts once here, although both cuts are then named in the
        // caption. A count above 0 means at least one axis was cut, so the list of cuts is not
        // empty when it is used.
        var beyond = all.Count(r => r.Seconds > xMax || r.Score > yMax);
        var cuts = new List<string>();
        if (seconds[^1] > xMax) cuts.Add($"{N(xMax, "0")} s (the longest: {N(seconds[^1], "0")} s)");
        if (scores[^1] > yMax) cuts.Add($"{N(yMax, "0")} points (the highest: {N(scores[^1], "0")})");
        var caption = beyond == 0 ? "" : $"{beyond} round{(beyond == 1 ? " lies" : "s lie")} beyond {string.Join(" or ", cuts)}, drawn on the edge.";
        return Figure(id, plot, caption, 440, 300);
    }

    /// <summary>Mean gold of a run by source, stacked; one bar per set at each skill level.</summary>
    public static string GoldBySource(IReadOnlyList<(string Name, List<RunResult> Runs)> sets, float[] levels)
    {
        var plot = Styled("Gold per run by source (mean of runs)", "mistake rate of the built-in player (bars: " + string.Join(", ", sets.Select(s => s.Name[..1])) + ")", "gold per run");
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        var top = 0.0;
        for (var l = 0; l < levels.Length; l++)
        {
            ticks.Add(new Tick(l, Report.Level(levels[l])));
            for (var s = 0; s < sets.Count; s++)
            {
                // The rates are compared as exact floats, so levels must hold the very values that
                // the runs carry. A level without runs gets no bar, because Average throws on an
                // empty list.
                var runs = sets[s].Runs.Where(r => r.Mistake == levels[l]).ToList();
                if (runs.Count == 0) continue;
                double[] parts =
                [
                    runs.Average(r => r.GoldBySource.Rounds), runs.Average(r => r.GoldBySource.Calendar), runs.Average(r => r.GoldBySource.TimedReward),
                    runs.Average(r => r.GoldBySource.Rating), runs.Average(r => r.GoldBySource.Other),
                ];
                // Centres the group of bars on the tick at l: one set sits at l, two sets at l −
                // 0.25 and l + 0.25.
                var position = l + (s + 0.5) / sets.Count - 0.5;
                // Each part starts where the previous one ended, so the top of the stack is the
                // sum of the positive parts. Means of 30, 0 and 10 give bars from 0 to 30 and from
                // 30 to 40.
                var baseline = 0.0;
                for (var p = 0; p < parts.Length; p++)
                {
                    if (parts[p] <= 0) continue;
                    bars.Add(new Bar
                    {
                        Position = position, ValueBase = baseline, Value = baseline + parts[p], Size = 0.8 / sets.Count,
                        FillColor = Color.FromHex(SourceColours[p]), LineWidth = 0,
                    });
                    baseline += parts[p];
                }
                top = Math.Max(top, baseline);
            }
        }
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.SetLimits(-0.6, levels.Length - 0.4, 0, Math.Max(top, 1) * 1.08);
        var legend = "<p class=\"legend\">" + string.Concat(SourceNames.Select((n, i) => $"<span class=\"swatch\" style=\"background:{SourceColours[i]}\"></span>{n}")) + "</p>";
        return legend + Figure("gold", plot, sets.Count > 1 ? "At each skill level the left bar is A, the right one B." : "");
    }

    public static string PeriodChart(IReadOnlyList<(string Name, List<RunResult> Runs)> sets)
    {
        var plot = Styled("Spawn period over round time (mean of every spawn)", "seconds into the round", "period, s");
        var any = false;
        for (var s = 0; s < sets.Count; s++)
        {
            var runs = sets[s].Runs;
            // Sums and counts are added over the runs before dividing, so each spawn weighs the
            // same. One spawn with a sum of 2 s and three with a sum of 3 s give 5 / 4 = 1.25 s,
            // not the 1.5 s that averaging the two runs' means would give. Runs are not split by
            // mistake rate here. Buckets without spawns are left out, and the line joins their
            // neighbours.
            var points = Enumerable.Range(0, Simulation.PeriodBuckets).Select(b =>
            {
                var count = runs.Sum(r => r.PeriodCounts[b]);
                return (X: b * Simulation.PeriodBucketSeconds + Simulation.PeriodBucketSeconds / 2.0, Y: count == 0 ? double.NaN : runs.Sum(r => r.PeriodSums[b]) / count);
            }).Where(p => !double.IsNaN(p.Y)).ToArray();
            if (points.Length == 0) continue;
            any = true;
            var line = plot.Add.Scatter(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray());
            line.Color = Color.FromHex(Report.Colours[s % Report.Colours.Length]);
            line.LineWidth = 3;
            line.MarkerSize = 6;
        }
        if (any) plot.Axes.AutoScale();
        return Figure("spawn-period", plot, "");
    }

    /// <summary>Hits per round by cause, one small picture per skill level.</summary>
    public static string HitsChart(IReadOnlyList<(string Name, List<RunResult> Runs)> sets, float[] levels)
    {
        var html = "<h3>Hits per round by cause, by skill level</h3><div class=\"grid\">";
        foreach (var level in levels)
        {
            var plot = Styled($"Hits per round at {Report.Level(level)} mistakes", "cause", "hits per round (mean)");
            var top = 0.0;
            for (var s = 0; s < sets.Count; s++)
            {
                var rounds = sets[s].Runs.Where(r => r.Mistake == level).SelectMany(r => r.Rounds).ToList();
                // The mean is over rounds, not runs, so a run with many rounds weighs more. Index
                // c must mean the same cause in Hits and in HitCauses. Without rounds the bars are
                // 0, as Average would throw.
                var values = Enumerable.Range(0, Simulation.HitCauses.Length).Select(c => rounds.Count == 0 ? 0 : rounds.Average(r => (double)r.Hits[c])).ToArray();
                top = Math.Max(top, values.Max());
                var bars = plot.Add.Bars(values.Select((_, c) => c + (s + 0.5) / sets.Count - 0.5).ToArray(), values);
                bars.Color = Color.FromHex(Report.Colours[s % Report.Colours.Length]);
                foreach (var bar in bars.Bars) bar.Size = 0.8 / sets.Count;
            }
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(Simulation.HitCauses.Select((c, i) => new Tick(i, c)).ToArray());
            // The lower limit of 0.1 gives the axis some height when no round was hit.
            plot.Axes.SetLimits(-0.6, Simulation.HitCauses.Length - 0.4, 0, Math.Max(top, 0.1) * 1.1);
            html += Figure($"hits-{Report.Level(level).Replace(" %", "", StringComparison.Ordinal)}", plot, "", 440, 300);
        }
        return html + "</div>";
    }
}
