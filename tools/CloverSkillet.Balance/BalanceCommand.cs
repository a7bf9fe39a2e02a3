/*
 * Turns the command line into a plan, has it played and writes the report. Run declares the
 * options with parsers that record errors instead of throwing, and stops with BadInput if any were
 * recorded. It then reads the title data and lets OutputFolder.Prepare test the output folder, so
 * bad input surfaces before Runner.Run starts the long work. Checks that fail after parsing throw
 * BadInputException, which Run turns into a message and the same exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CloverSkillet.Balance;

/// <summary>The command line of the balancing report: its options, their checks and the run.</summary>
public static class BalanceCommand
{
    /// <summary>Exit code of a bad option, a title data file that does not hold, or an output folder that cannot be written.</summary>
    public const int BadInput = 2;

    /// <summary>
    /// Returns 0 once the report is written, BadInput for refused input, and 1 for an
    /// InvalidDataException. For --help and --version the library's own code is returned.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var runs = new Option<int>("--runs") { Description = "Runs per title data set", DefaultValueFactory = _ => 200, HelpName = "N" };
        runs.CustomParser = r => Whole(r, "--runs", "a whole number of runs, at least 1", least: 1);
        var minutes = new Option<double>("--minutes") { Description = "Minutes of play per run", DefaultValueFactory = _ => 10, HelpName = "M" };
        minutes.CustomParser = r =>
        {
            var text = Single(r);
            // Written as a negated range so that NaN, which TryParse accepts, is refused: every
            // comparison with it is false.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0 && m <= 600))
                r.AddError($"--minutes needs a number above 0 and at most 600, not '{text}'.");
            return m;
        };
        var titleData = new Option<string>("--title-data") { Description = "Title data to test: key to record (as content/title-data.json)", Required = true, HelpName = "A.json" };
        var versus = new Option<string?>("--versus") { Description = "A second title data set to compare with", HelpName = "B.json" };
        var outDir = new Option<string>("--out") { Description = "Folder for report.html and results.json", Required = true, HelpName = "DIR" };
        var levels = new Option<float[]>("--mistakes")
        {
            Description = "Mistake rates of the built-in player, one skill level each", DefaultValueFactory = _ => [0.02f, 0.05f, 0.10f],
            AllowMultipleArgumentsPerToken = true, HelpName = "RATE",
        };
        levels.CustomParser = r =>
        {
            var values = new List<float>();
            foreach (var token in r.Tokens)
            {
                if (!float.TryParse(token.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0 && v <= 1))
                {
                    r.AddError($"--mistakes needs rates from 0 to 1, not '{token.Value}'.");
                    return [];
                }
                // Repeated rates are dropped and the first position kept: 0.05 0.05 0.1 gives two
                // skill levels, not three.
                if (!values.Contains(v))
                    values.Add(v);
            }
            if (values.Count == 0)
                r.AddError("--mistakes needs rates from 0 to 1.");
            return values.ToArray();
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the first run; run i plays seed + i", DefaultValueFactory = _ => 1 };
        // Run i plays seed + i, so the seed stops at 1,073,741,823, half the int range; the sum
        // then fits an int for i up to 1,073,741,824.
        seed.CustomParser = r => Whole(r, "--seed", "a whole number", least: 0, most: int.MaxValue / 2);
        var jobs = new Option<int>("--jobs") { Description = "Runs played at once (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount, HelpName = "N" };
        jobs.CustomParser = r => Whole(r, "--jobs", "a whole number, at least 1", least: 1, most: 1024);

        // The older way of playing, a process per job, kept to measure the threads against.
        var processes = new Option<bool>("--worker-processes") { Hidden = true };

        var root = new RootCommand("Balancing report: seeded headless rounds of Clover Skillet Diner with the built-in player.")
        {
            runs, minutes, titleData, versus, outDir, levels, seed, jobs, processes,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line per fault, each naming its option; no usage text, no stack trace.
            foreach (var message in parsed.Errors.Select(e => e.Message).Distinct())
                error.WriteLine(message.ReplaceLineEndings(" "));
            return BadInput;
        }
        // The root has no action of its own: one set means --help or --version was asked for.
        if (parsed.Action is null)
        {
            try
            {
                // Each path travels with its option's name so a refusal can say which one is at
                // fault. The order, --title-data and then --versus, carries over to sets and to
                // the plan's paths.
                var files = new List<(string Option, string Path)> { ("--title-data", parsed.GetValue(titleData)!) };
                if (parsed.GetValue(versus) is { } other)
                    files.Add(("--versus", other));
                // Everything that can be wrong is found before the first run is played.
                var shapes = TitleDataCheck.LoadShapes();
                // ToList makes the reading happen here. A lazy Select would put it off until the
                // sets are first used and repeat it at each pass.
                var sets = files.Select(f => TitleDataCheck.Read(f.Option, f.Path, shapes)).ToList();
                var dir = OutputFolder.Prepare(parsed.GetValue(outDir)!);
                var plan = new BalancePlan(files.Select(f => Path.GetFullPath(f.Path)).ToList(), parsed.GetValue(runs), parsed.GetValue(minutes),
                    parsed.GetValue(levels)!, parsed.GetValue(seed), parsed.GetValue(jobs));
                var outcome = Runner.Run(plan, sets, error, parsed.GetValue(processes));
                var path = Report.Write(outcome, sets, dir);
                output.WriteLine($"report: {path}");
                return 0;
            }
            catch (BadInputException e)
            {
                // Written as it stands, since this message may hold several lines, one per fault;
                // the one below is flattened to a single line.
                error.WriteLine(e.Message);
                return BadInput;
            }
            catch (InvalidDataException e)
            {
                error.WriteLine(e.Message.ReplaceLineEndings(" "));
                return 1;
            }
        }
        // Passing the writers on sends the help or version text to the caller's output and not
        // straight to the console.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// The last value given counts. With none it is an empty string, which no number parser
    /// accepts, so the option's own error is reported.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>
    /// Accepts digits with an optional sign: "1,000", "5.0" and numbers too large for an int are
    /// refused, and "-3" parses but falls below the least. After an error the returned number is
    /// meaningless, but Run stops on the recorded error before it reads any option.
    /// </summary>
    private static int Whole(ArgumentResult r, string option, string what, int least, int most = int.MaxValue)
    {
        var text = Single(r);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < least || n > most)
            r.AddError($"{option} needs {what}, not '{text}'.");
        return n;
    }
}

/// <summary>Input the tool refuses before it plays: the message is one line per fault, for the designer.</summary>
public sealed class BadInputException(string message) : Exception(message);

/// <summary>The report's folder, made and proved writable before hours of runs depend on it.</summary>
public static class OutputFolder
{
    /// <summary>
    /// Returns the full path of the folder, made if it was missing. Failures to resolve, create or
    /// write become a BadInputException that names --out.
    /// </summary>
    public static string Prepare(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            // An existing folder may still refuse writes, so a file is really written and deleted.
            // The process id and GUID keep its name clear of the user's files and of another run
            // using the same folder.
            var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BadInputException($"--out {path}: the folder cannot be written ({e.Message.ReplaceLineEndings(" ")})");
        }
        return full;
    }
}
