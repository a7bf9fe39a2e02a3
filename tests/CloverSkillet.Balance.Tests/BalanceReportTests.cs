/*
 * Runs the tool on valid title data and checks that report.html, results.json and the game agree
 * with one another. The first test compares two sets of title data, then replays one of the runs
 * in the game itself and expects the same summary line. The second plays a single set that holds
 * only one record. Both read results.json back through ResultsDocument and search the page with
 * regular expressions, so a change to the report's markup has to be matched here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static CloverSkillet.Balance.Tests.BalanceProcess;

namespace CloverSkillet.Balance.Tests;

/// <summary>The balancing command as a studio runs it: a real process, real headless runs, the report on disk.</summary>
public sealed partial class BalanceReportTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("clover-balance-test-");

    public void Dispose()
    {
        try { _scratch.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Drops the first word of the summary line and splits the others at "=", so "frames=3600"
    /// becomes the key frames with the value 3600. A word without "=" or a repeated name throws,
    /// which fails the test.
    /// </summary>
    private static Dictionary<string, string> Fields(string summary) =>
        summary.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>The shipped title data with quicker spawns: a B that plays differently.</summary>
    private string Faster()
    {
        var file = JsonNode.Parse(File.ReadAllText(TitleData))!.AsObject();
        var round = JsonNode.Parse(file["GameManager+TitleData"]!.GetValue<string>())!.AsObject();
        // Both periods change together: 0.45 stays below 1.1, as the tool refuses a minimumPeriod
        // above initialPeriod.
        round["initialPeriod"] = 1.1;
        round["minimumPeriod"] = 0.45;
        // The record goes back as an object, not as text as in the shipped file, so this also
        // covers the second form the tool accepts.
        file["GameManager+TitleData"] = round;
        var path = Path.Combine(_scratch.FullName, "faster.json");
        File.WriteAllText(path, file.ToJsonString());
        return path;
    }

    [Fact]
    public void A_versus_B_report_is_self_contained_pairs_every_figure_with_an_interval_and_its_runs_match_the_games_own_summary_lines()
    {
        var outDir = Path.Combine(_scratch.FullName, "out");

        // The 4 runs of a set are shared between the two mistake rates, 2 each. With two sets that
        // makes 8 runs, and 2 pairs for each figure and rate.
        var (exit, output, errors) = Run(Tool,
            "--runs", "4", "--minutes", "2", "--title-data", TitleData, "--versus", Faster(), "--out", outDir, "--mistakes", "0.05", "0.3", "--seed", "5", "--jobs", "2");

        Assert.True(exit == 0, $"exit {exit}: {output} {errors}");
        Assert.Contains("8 runs in", errors);
        var html = File.ReadAllText(Path.Combine(outDir, "report.html"));
        var results = File.ReadAllText(Path.Combine(outDir, "results.json"));
        // In the page "</" is written as "<\/", so that no text in the data can close the script
        // element early. With that undone, the block must equal results.json character for
        // character.
        Assert.Equal(results, DataBlock().Match(html).Groups[1].Value.Replace("<\\/", "</"));
        var doc = JsonSerializer.Deserialize<ResultsDocument>(results, ResultsDocument.Json)!;
        Assert.Equal(8, doc.Runs.Count);

        // One file: no stylesheet, script, picture or font fetched from anywhere; the pictures are inline SVG.
        Assert.DoesNotMatch("<(link|script|img|iframe)[^>]+(href|src)=\"(?!data:)", html);
        // Only references within the page, such as url(#name), are allowed.
        Assert.DoesNotMatch(@"url\((?!#)", html);
        Assert.DoesNotContain("@import", html);
        Assert.True(Regex.Matches(html, "<figure id=\"figure-[^\"]+\"><svg").Count >= 12);

        // Every compared figure at every skill level carries its paired difference and a 95 % interval.
        foreach (var figure in Figure.All)
            foreach (var level in new[] { "0.05", "0.3" })
            {
                // The level is escaped so that the dot in 0.05 matches only a dot.
                var cell = Regex.Match(html, $"<span class=\"diff[^\"]*\" data-figure=\"{figure.Id}\" data-level=\"{Regex.Escape(level)}\">([^<]*)</span>");
                Assert.True(cell.Success, $"no difference for {figure.Id} at {level}");
                // Expects the mean difference and then its interval, as in "B − A +1.2 (−0.4 …
                // +2.8)". The minus is the sign "−" and not a hyphen, so a number formatted with a
                // plain hyphen fails.
                Assert.Matches(@"^B − A [+−]?[\d.]+ \([+−]?[\d.]+ … [+−]?[\d.]+\)$", cell.Groups[1].Value);
            }
        Assert.Equal(Figure.All.Length * 2, doc.Differences.Count);
        Assert.All(doc.Differences, d => Assert.True(d.Pairs == 2 && d.Low <= d.Mean && d.Mean <= d.High, $"{d.Figure} at {d.Mistakes}: {d.Low} {d.Mean} {d.High} over {d.Pairs}"));
        // There is one sentence for each figure, not one for each figure and level.
        Assert.Equal(Figure.All.Length, Regex.Matches(Regex.Match(html, "<ul class=\"sentences\".*?</ul>", RegexOptions.Singleline).Value, "<li>").Count);
        // The headline is per skill level: no pooled column.
        Assert.Matches("<table id=\"headline\"><thead><tr><th>Figure</th><th>5 % mistakes</th><th>30 % mistakes</th></tr>", html);

        foreach (var run in doc.Runs)
        {
            var summary = Fields(run.Summary);
            // Two minutes are 120 seconds, so 3600 frames means 30 frames per second.
            Assert.Equal("3600", summary["frames"]);
            Assert.Equal(run.RoundsStarted.ToString(), summary["rounds"]);
            Assert.Equal(run.GameOvers.ToString(), summary["deaths"]);
            Assert.Equal(run.Gold.ToString(), summary["gold"]);
            // The gold of every source adds up to the wallet; a round's gold is what its rounds paid.
            Assert.Equal(run.Gold, run.GoldBySource.Total);
            // Gold from a source the tool doesn't know would show up here.
            Assert.Equal(0, run.GoldBySource.Other);
            Assert.True(run.GoldBySource.Calendar > 0 && run.GoldBySource.TimedReward > 0, run.Summary);
            // Max throws on an empty list, so a run without a recorded round is compared with 0.
            Assert.Equal((run.Rounds.Count == 0 ? 0 : run.Rounds.Max(r => r.Score)).ToString(), summary["best"]);
            // Every round that ended was ended by a hit.
            Assert.All(run.Rounds, r => Assert.True(r.Hits.Sum() >= 1));
            Assert.Contains($"<code>{run.Summary}</code>", html);
        }
        // The pairs play the same seeds, and B's title data changes how they play.
        Assert.Equal(doc.Runs.Where(r => r.Set == 0).Select(r => (r.Seed, r.Mistake)), doc.Runs.Where(r => r.Set == 1).Select(r => (r.Seed, r.Mistake)));
        // This compares the two lists as a whole, so one differing line is enough; a single pair
        // may still play alike.
        Assert.NotEqual(doc.Runs.Where(r => r.Set == 0).Select(r => r.Summary), doc.Runs.Where(r => r.Set == 1).Select(r => r.Summary));
        Assert.Equal(["file", "file", "file", "file"], doc.Sets[1].Records.Values);

        // The game itself, run by hand on the same profile and seed, prints the very same line (its built-in
        // player makes 5 % mistakes, the first level here).
        var first = doc.Runs.Single(r => r.Seed == 5 && r.Set == 0);
        var profile = Path.Combine(_scratch.FullName, "profile");
        // The profile has to be written before the game starts, as the game is given only this
        // folder and no title data option. The seed and the 3600 frames must equal those of the
        // chosen run, or the lines can't match.
        Simulation.WriteProfile(profile, TitleDataCheck.Read("--title-data", TitleData, TitleDataCheck.LoadShapes()));
        var game = Run(Program("CloverSkillet.Desktop", "src"), "--headless", "--offline", "--autoplay", "--seed", "5", "--frames", "3600", "--profile", profile);
        // Only the last line of the output is compared, so the game may print others before it.
        Assert.Equal(first.Summary, game.Output.Trim().Split('\n')[^1].Trim());
    }

    [Fact]
    public void One_set_alone_shows_each_figure_per_skill_level_with_its_interval_and_says_which_records_played_as_defaults()
    {
        var outDir = Path.Combine(_scratch.FullName, "alone");
        var onlyRound = Path.Combine(_scratch.FullName, "only-round.json");
        var file = JsonNode.Parse(File.ReadAllText(TitleData))!.AsObject();
        // DeepClone is needed because a JsonNode can have only one parent; adding the node while
        // it still belongs to the first object would throw.
        File.WriteAllText(onlyRound, new JsonObject { ["GameManager+TitleData"] = file["GameManager+TitleData"]!.DeepClone() }.ToJsonString());

        var (exit, output, errors) = Run(Tool, "--runs", "2", "--minutes", "1", "--title-data", onlyRound, "--out", outDir, "--mistakes", "0.3", "--jobs", "2");

        Assert.True(exit == 0, $"exit {exit}: {output} {errors}");
        var html = File.ReadAllText(Path.Combine(outDir, "report.html"));
        var doc = JsonSerializer.Deserialize<ResultsDocument>(File.ReadAllText(Path.Combine(outDir, "results.json")), ResultsDocument.Json)!;
        // Without --versus there is nothing to subtract, so differences are absent and each figure
        // has one estimate for the single mistake rate.
        Assert.Empty(doc.Differences);
        Assert.DoesNotContain("class=\"diff", html);
        Assert.Equal(Figure.All.Length, doc.Estimates.Count);
        var headline = Regex.Match(html, "<table id=\"headline\">.*?</table>", RegexOptions.Singleline).Value;
        // Counts the cells that hold a value with its interval, such as "1,234.5 (1,100 … 1,369)".
        // A headline figure without an interval makes the count too low.
        Assert.Equal(Figure.Headline.Length, Regex.Matches(headline, @"<td class=""num"">[\d.,]+ \([\d.,]+ … [\d.,]+\)</td>").Count);
        Assert.Equal("file", doc.Sets[0].Records["GameManager+TitleData"]);
        Assert.Equal("defaults", doc.Sets[0].Records["DailyRewardManager+TitleData"]);
        // The page may encode the apostrophe as an entity, so it is decoded before the search.
        Assert.Contains("<td><code>DailyRewardManager+TitleData</code></td><td><strong>the game's defaults</strong>", html.Replace("&#39;", "'"));
    }

    /// <summary>
    /// Singleline lets the dot match line breaks, so data spread over several lines is still
    /// captured whole.
    /// </summary>
    [GeneratedRegex("<script type=\"application/json\" id=\"balance-data\">(.*?)</script>", RegexOptions.Singleline)]
    private static partial Regex DataBlock();
}
