using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using ScottPlot;

namespace CloverSkillet.Balance;

/// <summary>Figures of one title data set over all its runs.</summary>
public sealed class SetFigures
{
    public required string Name { get; init; }
    public required List<RunResult> Runs { get; init; }
    public List<RoundResult> Rounds => Runs.SelectMany(r => r.Rounds).ToList();
    public double[] Scores => Rounds.Select(r => (double)r.Score).ToArray();
    public double[] RoundSeconds => Rounds.Select(r => r.Seconds).ToArray();
    public double[] PowerUps => Rounds.Select(r => (double)r.PowerUps).ToArray();
    /// <summary>Gold earned per minute of the run.</summary>
    public double[] GoldPerMinute => Runs.Select(r => r.Gold / (r.Frames / (double)Simulation.FramesPerSecond / 60)).ToArray();
    public double[] HitsPerRound => Enumerable.Range(0, Simulation.HitCauses.Length)
        .Select(c => Rounds.Count == 0 ? 0 : Rounds.Sum(r => (double)r.Hits[c]) / Rounds.Count).ToArray();

    /// <summary>Mean spawn period per bucket of round time; NaN where no round lasted that long.</summary>
    public double[] PeriodOverTime => Enumerable.Range(0, Simulation.PeriodBuckets).Select(b =>
    {
        var count = Runs.Sum(r => r.PeriodCounts[b]);
        return count == 0 ? double.NaN : Runs.Sum(r => r.PeriodSums[b]) / count;
    }).ToArray();

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>The self-contained HTML report: tables, pictures (ScottPlot, as inline SVG) and the raw results.</summary>
public static class Report
{
    private static readonly string[] Colours = ["#6CC5A1", "#E9573F"];

    public static string Write(BalanceOutcome outcome, string directory)
    {
        Directory.CreateDirectory(directory);
        var sets = Sets(outcome);
        File.WriteAllText(Path.Combine(directory, "results.json"), JsonSerializer.Serialize(outcome.Results, Worker.Json));
        var path = Path.Combine(directory, "report.html");
        File.WriteAllText(path, Html(outcome, sets));
        return path;
    }

    public static List<SetFigures> Sets(BalanceOutcome outcome) =>
        outcome.Plan.TitleDataFiles.Select((file, i) => new SetFigures
        {
            Name = (outcome.Plan.TitleDataFiles.Count > 1 ? (i == 0 ? "A: " : "B: ") : "") + Path.GetFileName(file),
            Runs = outcome.Results.Where(r => r.Set == i).ToList(),
        }).ToList();

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static string N(double value, string format = "0.##") =>
        double.IsNaN(value) ? "–" : value.ToString(format, CultureInfo.InvariantCulture);

    private static string Html(BalanceOutcome outcome, List<SetFigures> sets)
    {
        var plan = outcome.Plan;
        var gameSeconds = outcome.Results.Sum(r => r.Frames / (double)Simulation.FramesPerSecond);
        var speed = gameSeconds / outcome.Elapsed.TotalSeconds;
        var html = new StringBuilder();
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Balancing report · Clover Skillet Diner</title>
            <link rel="icon" href="data:,">
            <style>
              body { font-family: "DejaVu Sans", Verdana, sans-serif; color: #4A2C1A; background: #FFFBF4; margin: 0 auto; padding: 1rem; max-width: 1100px; }
              h1 { font-size: 1.5rem; } h2 { font-size: 1.15rem; margin-top: 1.6rem; }
              table { border-collapse: collapse; margin: 0.5rem 0; background: #fff; border: 2px solid #4A2C1A; }
              th, td { padding: 0.3rem 0.6rem; text-align: left; } th { background: #FFE0A3; border-bottom: 2px solid #4A2C1A; }
              tbody tr:nth-child(even) { background: #FFF3E0; } td.num { text-align: right; font-variant-numeric: tabular-nums; }
              figure { margin: 1rem 0; background: #fff; border: 2px solid #4A2C1A; border-radius: 12px; padding: 0.5rem; }
              figure svg { width: 100%; height: auto; } .muted { opacity: 0.75; } details { margin-top: 1rem; }
              code { font-size: 0.85rem; }
            </style></head><body>
            <h1>Balancing report</h1>
            <p>{{sets.Count}} title data set{{(sets.Count > 1 ? "s" : "")}}: {{string.Join(" against ", sets.Select(s => "<strong>" + E(s.Name) + "</strong>"))}};
               {{plan.Runs}} runs each of {{N(plan.Minutes)}} minutes, seeds {{plan.Seed}}–{{plan.Seed + plan.Runs - 1}},
               built-in player with mistake rates {{string.Join(", ", plan.Mistakes.Select(m => N(m * 100, "0.#") + " %"))}} (one per run, in turn).
               Rounds still running when a run stops are left out.</p>
            <p class="muted">Played in {{N(outcome.Elapsed.TotalSeconds, "0.0")}} s by {{outcome.Workers}} workers on {{Environment.ProcessorCount}} cores:
               {{N(speed, "#,0")}}× real time. Made {{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}}.</p>
            """);

        html.Append("<h2>Medians</h2><table id=\"medians\"><thead><tr><th>Figure</th>");
        foreach (var s in sets) html.Append($"<th>{E(s.Name)}</th>");
        if (sets.Count > 1) html.Append("<th>B − A</th>");
        html.Append("</tr></thead><tbody>");
        void Row(string name, Func<SetFigures, double> figure, string format = "0.##")
        {
            var values = sets.Select(figure).ToList();
            html.Append($"<tr><td>{E(name)}</td>{string.Concat(values.Select(v => $"<td class=\"num\">{N(v, format)}</td>"))}");
            if (sets.Count > 1) html.Append($"<td class=\"num\">{(values[1] - values[0] >= 0 ? "+" : "")}{N(values[1] - values[0], format)}</td>");
            html.Append("</tr>");
        }
        Row("rounds per run", s => SetFigures.Median(s.Runs.Select(r => (double)r.Rounds.Count).ToList()));
        Row("score per round", s => SetFigures.Median(s.Scores));
        Row("round length, s", s => SetFigures.Median(s.RoundSeconds), "0.0");
        Row("gold per minute", s => SetFigures.Median(s.GoldPerMinute), "0.0");
        Row("power-ups per round", s => SetFigures.Median(s.PowerUps));
        for (var c = 0; c < Simulation.HitCauses.Length; c++)
        {
            var cause = c;
            Row($"hits per round: {Simulation.HitCauses[c]} (mean)", s => s.HitsPerRound[cause], "0.00");
        }
        html.Append("</tbody></table>");

        html.Append("<h2>By skill level</h2><table id=\"levels\"><thead><tr><th>Mistake rate</th><th>Set</th><th>Runs</th><th>Rounds</th><th>Median score</th><th>Median round, s</th><th>Median gold/min</th></tr></thead><tbody>");
        foreach (var level in plan.Mistakes.Distinct())
            foreach (var s in sets)
            {
                var runs = s.Runs.Where(r => r.Mistake == level).ToList();
                var rounds = runs.SelectMany(r => r.Rounds).ToList();
                html.Append($"<tr><td>{N(level * 100, "0.#")} %</td><td>{E(s.Name)}</td><td class=\"num\">{runs.Count}</td><td class=\"num\">{rounds.Count}</td>"
                    + $"<td class=\"num\">{N(SetFigures.Median(rounds.Select(r => (double)r.Score).ToList()))}</td>"
                    + $"<td class=\"num\">{N(SetFigures.Median(rounds.Select(r => r.Seconds).ToList()), "0.0")}</td>"
                    + $"<td class=\"num\">{N(SetFigures.Median(runs.Select(r => r.Gold / (r.Frames / 30.0 / 60)).ToList()), "0.0")}</td></tr>");
            }
        html.Append("</tbody></table>");

        html.Append(Figure("score", Histogram(sets, s => s.Scores, "Score per round (the last bar also holds the top 1 %)", "score", "rounds")));
        html.Append(Figure("round-length", Histogram(sets, s => s.RoundSeconds, "Round length (the last bar also holds the top 1 %)", "seconds of play", "rounds")));
        html.Append(Figure("spawn-period", PeriodChart(sets)));
        html.Append(Figure("gold", GoldChart(sets, plan.Mistakes.Distinct().ToArray())));
        html.Append(Figure("power-ups", Histogram(sets, s => s.PowerUps, "Power-ups per round", "power-ups", "rounds", integers: true)));
        html.Append(Figure("hits", HitsChart(sets)));

        html.Append("<details><summary>Every run and the summary line the game printed for it</summary><table id=\"runs\"><thead><tr><th>#</th><th>Set</th><th>Seed</th><th>Mistakes</th><th>Rounds begun</th><th>Rounds ended</th><th>Game overs</th><th>Best</th><th>Gold</th><th>Summary line</th></tr></thead><tbody>");
        foreach (var r in outcome.Results)
            html.Append($"<tr><td class=\"num\">{r.Index}</td><td>{E(sets[r.Set].Name)}</td><td class=\"num\">{r.Seed}</td><td class=\"num\">{N(r.Mistake * 100, "0.#")} %</td>"
                + $"<td class=\"num\">{r.RoundsStarted}</td><td class=\"num\">{r.Rounds.Count}</td><td class=\"num\">{r.GameOvers}</td><td class=\"num\">{(r.Rounds.Count == 0 ? 0 : r.Rounds.Max(x => x.Score))}</td><td class=\"num\">{r.Gold}</td><td><code>{E(r.Summary)}</code></td></tr>");
        html.Append("</tbody></table></details>");
        // The raw figures, for tools: a data block, never run.
        html.Append("<script type=\"application/json\" id=\"balance-data\">")
            .Append(JsonSerializer.Serialize(outcome.Results, Worker.Json).Replace("</", "<\\/"))
            .Append("</script></body></html>\n");
        return html.ToString();
    }

    private static string Figure(string id, Plot plot)
    {
        var svg = plot.GetSvgXml(900, 380);
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        return $"<figure id=\"figure-{id}\">{(start > 0 ? svg[start..] : svg)}</figure>";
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

    private static Plot Histogram(List<SetFigures> sets, Func<SetFigures, double[]> values, string title, string x, string y, bool integers = false)
    {
        var plot = Styled(title, x, y);
        var all = sets.SelectMany(values).ToArray();
        if (all.Length == 0)
            return plot;
        var min = all.Min();
        // A long thin tail would squeeze every other bar: the last bar also holds the top 1 %.
        var sorted = all.Order().ToArray();
        var max = integers ? sorted[^1] : sorted[(int)Math.Floor((sorted.Length - 1) * 0.99)];
        var bins = integers ? Math.Max(1, (int)(max - min) + 1) : 20;
        var width = integers ? 1 : Math.Max((max - min) / bins, 1e-9);
        for (var s = 0; s < sets.Count; s++)
        {
            var counts = new double[bins];
            foreach (var v in values(sets[s]))
                counts[Math.Clamp((int)((v - min) / width), 0, bins - 1)]++;
            var slot = width / sets.Count;
            var positions = Enumerable.Range(0, bins).Select(b => min + b * width + slot * (s + 0.5) - (integers ? width / 2 : 0)).ToArray();
            var bars = plot.Add.Bars(positions, counts);
            bars.Color = Color.FromHex(Colours[s % Colours.Length]);
            foreach (var bar in bars.Bars)
                bar.Size = slot * 0.9;
            bars.LegendText = sets[s].Name;
        }
        plot.Axes.Margins(bottom: 0);
        if (sets.Count > 1) plot.ShowLegend();
        return plot;
    }

    private static Plot PeriodChart(List<SetFigures> sets)
    {
        var plot = Styled("Spawn period over round time (mean of every spawn)", "seconds into the round", "period, s");
        for (var s = 0; s < sets.Count; s++)
        {
            var means = sets[s].PeriodOverTime;
            var points = means.Select((m, b) => (X: b * Simulation.PeriodBucketSeconds + Simulation.PeriodBucketSeconds / 2.0, Y: m)).Where(p => !double.IsNaN(p.Y)).ToArray();
            if (points.Length == 0) continue;
            var line = plot.Add.Scatter(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray());
            line.Color = Color.FromHex(Colours[s % Colours.Length]);
            line.LineWidth = 3;
            line.MarkerSize = 6;
            line.LegendText = sets[s].Name;
        }
        if (sets.Count > 1) plot.ShowLegend();
        return plot;
    }

    private static Plot GoldChart(List<SetFigures> sets, float[] levels)
    {
        var plot = Styled("Gold per minute by skill level (median of runs)", "mistake rate of the built-in player", "gold per minute");
        var ticks = new List<Tick>();
        for (var s = 0; s < sets.Count; s++)
        {
            var positions = new List<double>();
            var values = new List<double>();
            for (var l = 0; l < levels.Length; l++)
            {
                positions.Add(l + (s + 0.5) / sets.Count - 0.5);
                values.Add(SetFigures.Median(sets[s].Runs.Where(r => r.Mistake == levels[l]).Select(r => r.Gold / (r.Frames / 30.0 / 60)).ToList()));
            }
            var bars = plot.Add.Bars(positions.ToArray(), values.Select(v => double.IsNaN(v) ? 0 : v).ToArray());
            bars.Color = Color.FromHex(Colours[s % Colours.Length]);
            foreach (var bar in bars.Bars) bar.Size = 0.8 / sets.Count;
            bars.LegendText = sets[s].Name;
        }
        for (var l = 0; l < levels.Length; l++)
            ticks.Add(new Tick(l, (levels[l] * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %"));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0);
        if (sets.Count > 1) plot.ShowLegend();
        return plot;
    }

    private static Plot HitsChart(List<SetFigures> sets)
    {
        var plot = Styled("Hits per round by cause (mean)", "cause", "hits per round");
        for (var s = 0; s < sets.Count; s++)
        {
            var values = sets[s].HitsPerRound;
            var positions = values.Select((_, c) => c + (s + 0.5) / sets.Count - 0.5).ToArray();
            var bars = plot.Add.Bars(positions, values);
            bars.Color = Color.FromHex(Colours[s % Colours.Length]);
            foreach (var bar in bars.Bars) bar.Size = 0.8 / sets.Count;
            bars.LegendText = sets[s].Name;
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Simulation.HitCauses.Select((c, i) => new Tick(i, c)).ToArray());
        plot.Axes.Margins(bottom: 0);
        if (sets.Count > 1) plot.ShowLegend();
        return plot;
    }
}
