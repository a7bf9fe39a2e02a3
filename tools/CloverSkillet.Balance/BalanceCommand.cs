using System.CommandLine;

namespace CloverSkillet.Balance;

/// <summary>The command line of the balancing report: its options, their checks and the run.</summary>
public static class BalanceCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var runs = new Option<int>("--runs") { Description = "Runs per title data set", DefaultValueFactory = _ => 200, HelpName = "N" };
        var minutes = new Option<double>("--minutes") { Description = "Minutes of play per run", DefaultValueFactory = _ => 10, HelpName = "M" };
        var titleData = new Option<FileInfo>("--title-data") { Description = "Title data to test: key to record (as content/title-data.json)", Required = true, HelpName = "A.json" };
        var versus = new Option<FileInfo?>("--versus") { Description = "A second title data set to compare with", HelpName = "B.json" };
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Folder for report.html and results.json", Required = true, HelpName = "DIR" };
        var levels = new Option<float[]>("--mistakes")
        {
            Description = "Mistake rates of the built-in player, one skill level each", DefaultValueFactory = _ => [0.02f, 0.05f, 0.10f],
            AllowMultipleArgumentsPerToken = true, HelpName = "RATE",
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the first run; run i plays seed + i", DefaultValueFactory = _ => 1 };
        var jobs = new Option<int>("--jobs") { Description = "Runs played at once (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };

        runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--runs needs at least 1 run."); });
        minutes.Validators.Add(r => { var m = r.GetValueOrDefault<double>(); if (!(m > 0 && m <= 600)) r.AddError("--minutes needs a number above 0 and at most 600."); });
        jobs.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--jobs needs at least 1."); });
        levels.Validators.Add(r =>
        {
            var values = r.GetValueOrDefault<float[]>() ?? [];
            if (values.Length == 0 || values.Any(v => !(v >= 0 && v <= 1))) r.AddError("--mistakes needs rates from 0 to 1.");
        });
        titleData.Validators.Add(r => { if (r.GetValueOrDefault<FileInfo>() is { Exists: false } f) r.AddError($"--title-data: there is no file {f.FullName}."); });
        versus.Validators.Add(r => { if (r.GetValueOrDefault<FileInfo?>() is { Exists: false } f) r.AddError($"--versus: there is no file {f.FullName}."); });

        var root = new RootCommand("Balancing report: seeded headless rounds of Clover Skillet Diner with the built-in player.")
        {
            runs, minutes, titleData, versus, outDir, levels, seed, jobs,
        };
        root.SetAction(result =>
        {
            var sets = new List<FileInfo> { result.GetValue(titleData)! };
            if (result.GetValue(versus) is { } other)
                sets.Add(other);
            var plan = new BalancePlan(sets.Select(f => f.FullName).ToList(), result.GetValue(runs), result.GetValue(minutes),
                result.GetValue(levels)!, result.GetValue(seed), result.GetValue(jobs));
            try
            {
                var outcome = Runner.Run(plan, error);
                var dir = result.GetValue(outDir)!;
                var path = Report.Write(outcome, dir.FullName);
                output.WriteLine($"report: {path}");
                return 0;
            }
            catch (InvalidDataException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
        });
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
