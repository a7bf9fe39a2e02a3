using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CloverSkillet.Balance.Tests;

/// <summary>The balancing command as a studio runs it: a real process, real headless runs, the report on disk.</summary>
public sealed partial class BalanceReportTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("clover-balance-test-");

    public void Dispose()
    {
        try { _scratch.Delete(recursive: true); } catch (IOException) { }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    // The program builds beside this test in the same configuration (bin/<configuration>/net10.0).
    private static string Program(string project, string folder) =>
        Path.Combine(RepositoryRoot(), folder, project, "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", project + ".dll");

    private static (int Exit, string Output, string Errors) Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), "the program did not finish");
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static Dictionary<string, string> Fields(string summary) =>
        summary.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public void A_short_run_writes_a_report_whose_figures_match_the_summary_lines_of_the_same_seeded_runs()
    {
        var titleData = Path.Combine(RepositoryRoot(), "content", "title-data.json");
        var outDir = Path.Combine(_scratch.FullName, "out");

        var (exit, output, errors) = Run(Program("CloverSkillet.Balance", "tools"),
            "--runs", "2", "--minutes", "1", "--title-data", titleData, "--out", outDir, "--mistakes", "0.05", "--seed", "5", "--jobs", "2");

        Assert.True(exit == 0, $"exit {exit}: {output} {errors}");
        Assert.Contains("2 runs in", errors);
        var html = File.ReadAllText(Path.Combine(outDir, "report.html"));
        var data = JsonSerializer.Deserialize<List<RunResult>>(DataBlock().Match(html).Groups[1].Value.Replace("<\\/", "</"))!;
        Assert.Equal(2, data.Count);
        Assert.Equal(6, Regex.Matches(html, "<figure id=\"figure-").Count);
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org", ""));
        foreach (var run in data)
        {
            var summary = Fields(run.Summary);
            Assert.Equal("1800", summary["frames"]);
            Assert.Equal(run.RoundsStarted.ToString(), summary["rounds"]);
            Assert.Equal(run.GameOvers.ToString(), summary["deaths"]);
            Assert.Equal(run.Gold.ToString(), summary["gold"]);
            Assert.Equal((run.Rounds.Count == 0 ? 0 : run.Rounds.Max(r => r.Score)).ToString(), summary["best"]);
            // Every round that ended was ended by a hit.
            Assert.All(run.Rounds, r => Assert.True(r.Hits.Sum() >= 1));
            Assert.Contains($"<code>{run.Summary}</code>", html);
        }

        // The game itself, run by hand on the same profile and seed, prints the very same line.
        var first = data.Single(r => r.Seed == 5);
        var profile = Path.Combine(_scratch.FullName, "profile");
        Simulation.WriteProfile(profile, Simulation.ReadTitleData(titleData));
        var game = Run(Program("CloverSkillet.Desktop", "src"), "--headless", "--offline", "--autoplay", "--seed", "5", "--frames", "1800", "--profile", profile);
        Assert.Equal(first.Summary, game.Output.Trim().Split('\n')[^1].Trim());
    }

    private (int Exit, string Errors) RunInProcess(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        return (BalanceCommand.Run(args, output, error), error.ToString());
    }

    [Theory]
    [InlineData("--runs 0", "--runs needs at least 1 run.")]
    [InlineData("--minutes -1", "--minutes needs a number above 0")]
    [InlineData("--mistakes 2", "--mistakes needs rates from 0 to 1.")]
    [InlineData("--versus nowhere.json", "--versus: there is no file")]
    public void Bad_options_are_refused_with_their_message(string option, string message)
    {
        var titleData = Path.Combine(RepositoryRoot(), "content", "title-data.json");
        var args = new List<string> { "--title-data", titleData, "--out", _scratch.FullName };
        args.AddRange(option.Split(' '));

        var (exit, errors) = RunInProcess(args.ToArray());

        Assert.NotEqual(0, exit);
        Assert.Contains(message, errors);
        Assert.False(File.Exists(Path.Combine(_scratch.FullName, "report.html")));
    }

    [Fact]
    public void A_title_data_file_that_is_not_a_set_of_records_is_refused_before_any_run()
    {
        var bad = Path.Combine(_scratch.FullName, "bad.json");
        File.WriteAllText(bad, "{\"GameManager+TitleData\": 5}");

        var (exit, errors) = RunInProcess("--title-data", bad, "--out", _scratch.FullName);

        Assert.Equal(2, exit);
        Assert.Contains("'GameManager+TitleData' must be a record or its JSON text", errors);
    }

    [GeneratedRegex("<script type=\"application/json\" id=\"balance-data\">(.*?)</script>", RegexOptions.Singleline)]
    private static partial Regex DataBlock();
}
