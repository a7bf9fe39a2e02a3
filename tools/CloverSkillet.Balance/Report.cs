/*
 * Writes the results of a balancing run as results.json and as one HTML page. Write has
 * ResultsDocument work out the estimates and differences, serializes them once, and passes
 * document and JSON to Html, which appends the sections in reading order. Tables and sentences
 * read the finished estimates, while the pictures are drawn by Charts from the raw runs. Text
 * formatting goes through N, Signed, Level and Interval, and Charts uses N and Level too, so a
 * change to them shows in tables, sentences and pictures alike.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace CloverSkillet.Balance;

/// <summary>
/// The self-contained HTML report: per skill level (never pooled) the figures of each set, with A vs B
/// the seed-paired difference and its 95 % interval in a sentence; gold by source; pictures as inline
/// SVG; the raw results as a data block and beside it as results.json.
/// </summary>
public static class Report
{
    /// <summary>
    /// One colour per set, in the order A, B. Charts and Legend both index it modulo its length,
    /// which keeps swatches and bars in step.
    /// </summary>
    public static readonly string[] Colours = ["#3C9D78", "#E9573F"];

    /// <summary>
    /// The directory must exist, since WriteAllText doesn't create it. The same JSON string goes
    /// into both files, so the page's data block and results.json can't differ. The title data must
    /// be in the order of the plan's files, as it is matched to them by index. Returns the path of
    /// the HTML page.
    /// </summary>
    public static string Write(BalanceOutcome outcome, IReadOnlyList<IReadOnlyDictionary<string, string>> titleData, string directory)
    {
        var document = ResultsDocument.Of(outcome, titleData);
        var json = JsonSerializer.Serialize(document, ResultsDocument.Json);
        File.WriteAllText(Path.Combine(directory, "results.json"), json);
        var path = Path.Combine(directory, "report.html");
        File.WriteAllText(path, Html(outcome, document, json));
        return path;
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// For display only: NaN becomes a dash and the hyphen a true minus sign, so the result is not
    /// meant to be parsed again. The invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    public static string N(double value, string format = "0.##")
    {
        if (double.IsNaN(value)) return "–";
        var text = value.ToString(format, CultureInfo.InvariantCulture);
        // A tiny negative value rounds to "-0.00": it is no sign of a change.
        if (text.StartsWith('-') && text.Trim('-', '0', '.').Length == 0) text = text[1..];
        return text.Replace("-", "−");
    }

    /// <summary>
    /// Works on the text after rounding, not on the value, so 0.004 in the format "0.00" stays
    /// "0.00" without a plus. It has to look for the true minus sign, because N has already
    /// replaced the hyphen.
    /// </summary>
    private static string Signed(double value, string format)
    {
        var text = N(value, format);
        return text.StartsWith('−') || text == "–" || text.Trim('0', '.').Length == 0 ? text : "+" + text;
    }

    /// <summary>
    /// Turns a share into a percentage: 0.05 gives "5 %". The figure ids are made by removing " %"
    /// from this text, so a different ending would get into the ids.
    /// </summary>
    public static string Level(float mistakes) => N(mistakes * 100, "0.#") + " %";

    /// <summary>What a difference says when no seed has the figure in both sets (no round ended in one of them).</summary>
    public const string NoPairs = "– (no seed has it in both sets)";

    /// <summary>"−7.6 (−8.1 … −7.0)": the difference and its interval.</summary>
    public static string Interval(double mean, double low, double high, string format, bool signed) =>
        double.IsNaN(mean) ? "–" : $"{(signed ? Signed(mean, format) : N(mean, format))} ({(signed ? Signed(low, format) : N(low, format))} … {(signed ? Signed(high, format) : N(high, format))})";

    /// <summary>
    /// Builds the page top to bottom in one StringBuilder. The outcome supplies the raw runs, the
    /// document the computed figures, and both must come from the same play. In the data block at
    /// the end, "&lt;/" is written as "&lt;\/", which JSON reads as the same text but which can't
    /// close the script element early.
    /// </summary>
    private static string Html(BalanceOutcome outcome, ResultsDocument doc, string json)
    {
        var plan = outcome.Plan;
        var compare = doc.Sets.Count > 1;
        var levels = plan.Mistakes;
        // The label has to come first and be a single letter, because Charts.GoldBySource takes
        // the first character of this name for its axis label.
        var names = doc.Sets.Select(s => $"{s.Label}: {Path.GetFileName(s.File)}").ToList();
        var html = new StringBuilder();
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // CSS stay as they are. The last seed is Seed + Runs − 1: 200 runs from seed 1 use the
        // seeds 1 to 200.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Balancing report · Clover Skillet Diner</title>
            <link rel="icon" href="data:,">
            <style>
              body { font-family: "DejaVu Sans", Verdana, sans-serif; color: #4A2C1A; background: #FFFBF4; margin: 0 auto; padding: 1rem; max-width: 1100px; }
              h1 { font-size: 1.5rem; } h2 { font-size: 1.15rem; margin-top: 1.6rem; } h3 { font-size: 1rem; }
              table { border-collapse: collapse; margin: 0.5rem 0; background: #fff; border: 2px solid #4A2C1A; }
              th, td { padding: 0.3rem 0.6rem; text-align: left; vertical-align: top; } th { background: #FFE0A3; border-bottom: 2px solid #4A2C1A; }
              tbody tr:nth-child(even) { background: #FFF3E0; } td.num { text-align: right; font-variant-numeric: tabular-nums; white-space: nowrap; }
              .diff { font-weight: bold; } .clear-up, .clear-down { color: #7A2E12; } .unclear { font-weight: normal; opacity: 0.8; }
              figure { margin: 1rem 0; background: #fff; border: 2px solid #4A2C1A; border-radius: 12px; padding: 0.5rem; }
              figure svg { width: 100%; height: auto; } figcaption { font-size: 0.9rem; margin: 0.2rem 0.4rem; }
              .legend span.swatch { display: inline-block; width: 0.9rem; height: 0.9rem; border-radius: 3px; vertical-align: middle; margin: 0 0.3rem 0 0.8rem; }
              .muted { opacity: 0.75; } details { margin-top: 1rem; } code { font-size: 0.85rem; } ul.sentences li { margin: 0.25rem 0; }
              .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(330px, 1fr)); gap: 0 0.8rem; }
            </style></head><body>
            <h1>Balancing report</h1>
            <p>{{doc.Sets.Count}} title data set{{(compare ? "s" : "")}}: {{string.Join(" against ", names.Select(n => "<strong>" + E(n) + "</strong>"))}};
               {{plan.Runs}} runs each of {{N(plan.Minutes)}} minutes, seeds {{plan.Seed}}–{{plan.Seed + plan.Runs - 1}},
               built-in player with mistake rates {{string.Join(", ", levels.Select(Level))}} (one per run, in turn: each skill level plays its own seeds{{(compare ? ", the same in both sets" : "")}}).
               Every figure is a mean over runs; an interval is the 95 % bootstrap interval over runs ({{Stats.Resamples}} resamples, seeded: the same runs give the same report).
               Rounds still running when a run stops are left out.</p>
            <p class="muted">Played in {{N(doc.Speed.ElapsedSeconds, "0.0")}} s by {{doc.Speed.Workers}} workers on {{doc.Speed.Cores}} cores:
               {{N(doc.Speed.RealTimeAllCores, "#,0")}}× real time in all, {{N(doc.Speed.RealTimePerCore, "#,0")}}× per processor second; machine load {{N(doc.Speed.LoadAverage, "0.0")}}.
               Made {{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}}.</p>
            """);

        html.Append("<h2>Title data played</h2><table id=\"records\"><thead><tr><th>Record</th>");
        foreach (var s in doc.Sets) html.Append($"<th>{E(s.Label)}</th>");
        html.Append("</tr></thead><tbody>");
        // ResultsDocument.Of fills each set's Records from these same keys, so the lookup below
        // finds an entry for each one. Sorting keeps the rows in the same order from report to
        // report.
        foreach (var key in TitleDataCheck.GameRecords.Keys.Order())
        {
            html.Append($"<tr><td><code>{E(key)}</code></td>");
            foreach (var s in doc.Sets)
                html.Append(s.Records[key] == "file" ? "<td>from the file</td>" : "<td><strong>the game's defaults</strong> (not in the file)</td>");
            html.Append("</tr>");
        }
        html.Append("</tbody></table>");

        // Differences are computed only when there are two sets; with one set the list is empty
        // and Sentence would throw.
        if (compare)
        {
            html.Append("<h2>What B changes</h2><p>B − A, paired by seed, at each skill level; “no clear change” where the interval holds 0.</p><ul class=\"sentences\" id=\"sentences\">");
            foreach (var figure in Figure.All)
                html.Append($"<li>{E(Sentence(figure, levels, doc))}</li>");
            html.Append("</ul>");
        }

        Table(html, doc, "headline", "Headline, per skill level", Figure.Headline, levels,
            "Gold per minute counts the gold of rounds only, per minute of the run (so it does not change with the length of the run); the other sources are below.");
        Table(html, doc, "gold", "Gold by source, per run", Figure.Gold, levels,
            "The sources add up to the run's gold. Calendar and timed reward pay by the clock, the rating once: per minute they shrink as runs grow longer.");
        Table(html, doc, "round", "Power-ups and hits", Figure.Round, levels, "");

        // Splits the raw runs by set index. The list keeps the order of the names, and so the
        // colours of the legend printed just below.
        var sets = doc.Sets.Select((s, i) => (Name: names[i], Runs: outcome.Results.Where(r => r.Set == i).ToList())).ToList();
        html.Append("<h2>Pictures</h2>");
        html.Append(Legend(names));
        html.Append(Charts.GoldBySource(sets, levels));
        // Each row gives one group of histograms, with a picture per skill level. The id also
        // decides the binning: only "power-ups" is counted in whole numbers, the others use 20
        // equal bins.
        foreach (var (title, id, value, unit) in new (string, string, Func<RoundResult, double>, string)[]
        {
            ("Score per round", "score", r => r.Score, "score"),
            ("Round length", "round-length", r => r.Seconds, "seconds of play"),
            ("Power-ups per round", "power-ups", r => r.PowerUps, "power-ups"),
        })
        {
            html.Append($"<h3>{E(title)} by skill level</h3><div class=\"grid\">");
            // The rounds of all runs at this level are put together, so each round counts once,
            // unlike in the tables, where the figures are means over runs.
            foreach (var level in levels)
                html.Append(Charts.Histogram($"{id}-{Level(level).Replace(" %", "")}", $"{title} at {Level(level)} mistakes",
                    sets.Select(s => s.Runs.Where(r => r.Mistake == level).SelectMany(r => r.Rounds).Select(value).ToArray()).ToList(), unit, integers: id == "power-ups"));
            html.Append("</div>");
        }
        html.Append("<h3>Score over round length, by skill level</h3><div class=\"grid\">");
        foreach (var level in levels)
            html.Append(Charts.ScoreOverTime($"score-time-{Level(level).Replace(" %", "")}", $"Score by round length at {Level(level)} mistakes",
                sets.Select(s => s.Runs.Where(r => r.Mistake == level).SelectMany(r => r.Rounds).ToList()).ToList()));
        html.Append("</div>");
        html.Append(Charts.PeriodChart(sets));
        html.Append(Charts.HitsChart(sets, levels));

        html.Append("<details><summary>Every run and the summary line the game printed for it</summary><table id=\"runs\"><thead><tr><th>#</th><th>Set</th><th>Seed</th><th>Mistakes</th><th>Rounds begun</th><th>Rounds ended</th><th>Game overs</th><th>Best</th><th>Gold</th><th>of it from rounds</th><th>Summary line</th></tr></thead><tbody>");
        // A run in which no round ended shows 0 as its best score, because Max throws on an empty
        // list.
        foreach (var r in outcome.Results)
            html.Append($"<tr><td class=\"num\">{r.Index}</td><td>{E(doc.Sets[r.Set].Label)}</td><td class=\"num\">{r.Seed}</td><td class=\"num\">{Level(r.Mistake)}</td>"
                + $"<td class=\"num\">{r.RoundsStarted}</td><td class=\"num\">{r.Rounds.Count}</td><td class=\"num\">{r.GameOvers}</td><td class=\"num\">{(r.Rounds.Count == 0 ? 0 : r.Rounds.Max(x => x.Score))}</td>"
                + $"<td class=\"num\">{r.Gold}</td><td class=\"num\">{r.GoldBySource.Rounds}</td><td><code>{E(r.Summary)}</code></td></tr>");
        html.Append("</tbody></table></details>");
        // The raw figures, for tools: a data block, never run (the same as results.json).
        html.Append("<script type=\"application/json\" id=\"balance-data\">").Append(json.Replace("</", "<\\/")).Append("</script></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Names are encoded here, so callers pass them as plain text. Their order must be that of the
    /// sets in the pictures.
    /// </summary>
    public static string Legend(IReadOnlyList<string> names) =>
        "<p class=\"legend\">" + string.Concat(names.Select((n, i) => $"<span class=\"swatch\" style=\"background:{Colours[i % Colours.Length]}\"></span>{E(n)}")) + "</p>";

    /// <summary>
    /// Draws one row per figure and one column per skill level. With one set a cell holds the mean
    /// and its interval; with two it holds both means and, below them, the difference with its
    /// interval. The title and note are encoded here, while the id goes into the markup as it is.
    /// </summary>
    private static void Table(StringBuilder html, ResultsDocument doc, string id, string title, Figure[] figures, float[] levels, string note)
    {
        var compare = doc.Sets.Count > 1;
        html.Append($"<h2>{E(title)}</h2>");
        if (note.Length > 0) html.Append($"<p>{E(note)}</p>");
        html.Append($"<table id=\"{id}\"><thead><tr><th>Figure</th>");
        foreach (var level in levels)
            html.Append($"<th>{Level(level)} mistakes</th>");
        html.Append("</tr></thead><tbody>");
        foreach (var figure in figures)
        {
            html.Append($"<tr><td>{E(figure.Name)}, {E(figure.Unit)}</td>");
            foreach (var level in levels)
            {
                html.Append("<td class=\"num\">");
                foreach (var s in doc.Sets)
                {
                    // Single throws unless exactly one estimate matches, so the skill levels must
                    // be distinct. Comparing floats exactly works because the estimates were made
                    // from the same plan.Mistakes values that are the columns here.
                    var e = doc.Estimates.Single(x => x.Set == s.Label && x.Figure == figure.Id && x.Mistakes == level);
                    html.Append(compare ? $"{s.Label} {N(e.Mean, figure.Format)}<br>" : Interval(e.Mean, e.Low, e.High, figure.Format, signed: false));
                }
                if (compare)
                {
                    var d = doc.Differences.Single(x => x.Figure == figure.Id && x.Mistakes == level);
                    // A change is clear only when the whole interval lies on one side of 0: 0.2 …
                    // 1.1 is clear-up, −0.3 … 0.4 is unclear, and so is an interval that ends
                    // exactly at 0. Having no pairs is tested first, as there is then no
                    // difference to judge.
                    var kind = d.Pairs == 0 ? "unclear" : d.Low > 0 ? "clear-up" : d.High < 0 ? "clear-down" : "unclear";
                    // The data attributes hold the figure's id and the plain invariant number, so
                    // that a script can find a cell without parsing the displayed text.
                    html.Append($"<span class=\"diff {kind}\" data-figure=\"{figure.Id}\" data-level=\"{level.ToString(CultureInfo.InvariantCulture)}\">B − A {(d.Pairs == 0 ? NoPairs : Interval(d.Mean, d.Low, d.High, figure.Format, signed: true))}</span>");
                }
                html.Append("</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</tbody></table>");
    }

    /// <summary>The plain sentence a designer reads: "B shortens rounds at every skill level: −7.6 s (−8.1 … −7.0)".</summary>
    public static string Sentence(Figure figure, float[] levels, ResultsDocument doc)
    {
        // Looks up one difference per level, in the order of the levels. At least one level is
        // needed, since the first sign is read below.
        var diffs = levels.Select(l => (Level: l, D: doc.Differences.Single(x => x.Figure == figure.Id && x.Mistakes == l))).ToList();
        string Part(LevelDifference d) => d.Pairs == 0 ? NoPairs : $"{Interval(d.Mean, d.Low, d.High, figure.Format, signed: true)} {figure.Unit}";
        string At((float Level, LevelDifference D) x) => $"at {Level(x.Level)}: {Part(x.D)}";
        // Reduces each level to 1, −1 or 0 by the same rule as the cell classes in Table; the two
        // must stay alike, or the sentence and the table would contradict each other.
        var signs = diffs.Select(x => x.D.Pairs == 0 ? 0 : x.D.Low > 0 ? 1 : x.D.High < 0 ? -1 : 0).ToList();
        // All levels moved clearly the same way, so one verb serves for all of them, and with a
        // single level the words "at every skill level" are left out.
        if (signs.All(s => s == signs[0]) && signs[0] != 0)
        {
            var verb = signs[0] > 0 ? figure.Raises : figure.Lowers;
            return diffs.Count == 1
                ? $"B {verb}: {Part(diffs[0].D)}."
                : $"B {verb} at every skill level: {string.Join("; ", diffs.Select(At))}.";
        }
        if (signs.All(s => s == 0))
            return $"No clear change in {figure.Name} at any skill level: {string.Join("; ", diffs.Select(At))}.";
        var parts = new List<string>();
        // Levels that moved alike are told together, with the unclear ones last, because false
        // sorts before true. The sentence starts with "B" and needs a verb next, and at least one
        // group here has a clear sign. Signs 0, −1, −1 give "B", the lowering verb with the second
        // and third level, then ", but no clear change in …" with the first.
        foreach (var group in diffs.Zip(signs).GroupBy(x => x.Second).OrderBy(g => g.Key == 0))
        {
            var list = string.Join("; ", group.Select(x => At(x.First)));
            parts.Add(group.Key switch
            {
                > 0 => $"{figure.Raises} {list}",
                < 0 => $"{figure.Lowers} {list}",
                _ => $"no clear change in {figure.Name} {list}",
            });
        }
        return $"B {string.Join(", but ", parts)}.";
    }
}
