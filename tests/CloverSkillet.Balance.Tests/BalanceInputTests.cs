/*
 * Each theory row names one fault in the title data or one bad option, and the test turns it into
 * a file or an argument list. It then starts the real tool through BalanceProcess.Run and passes
 * the outcome to AssertRefused, which holds the rules common to refusals. Damaged files are made
 * from the shipped title data, with one change each, and are written to a scratch folder. The
 * fault names in BadTitleData must match the cases in Versus, because the name is all that links
 * them.
 */
using System.Text.Json.Nodes;
using static CloverSkillet.Balance.Tests.BalanceProcess;

namespace CloverSkillet.Balance.Tests;

/// <summary>
/// What the tool refuses before it plays a single run, as a designer meets it: the real program, exit
/// code 2 and one line on standard error that names the option, or the key and member.
/// </summary>
public sealed class BalanceInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row has its own folder and the
    /// check for a missing report can't see another row's output.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("clover-balance-input-");

    public void Dispose()
    {
        // A folder that can't be deleted because a file is still in use must not turn a passing
        // test into a failing one.
        try { _scratch.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped title data with one change made to it.</summary>
    private string Changed(Action<JsonObject> change)
    {
        // The file is parsed again on each call, so a change touches only this copy and the
        // shipped file stays as it was.
        var file = JsonNode.Parse(File.ReadAllText(TitleData))!.AsObject();
        change(file);
        var path = Path.Combine(_scratch.FullName, $"b-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, file.ToJsonString());
        return path;
    }

    /// <summary>
    /// The round record is stored as JSON text inside the JSON file, so it has to be decoded,
    /// changed and encoded again. Setting initialPeriod to 99, for example, leaves a string value
    /// in which only that member differs.
    /// </summary>
    private static void Round(JsonObject file, Action<JsonObject> change)
    {
        var round = JsonNode.Parse(file["GameManager+TitleData"]!.GetValue<string>())!.AsObject();
        change(round);
        file["GameManager+TitleData"] = round.ToJsonString();
    }

    /// <summary>
    /// Builds the file for one fault and returns its path. A fault that leaves the file valid JSON
    /// goes through Changed; "file not JSON" needs WriteText, as a JsonObject can't be saved half
    /// finished. "member twice" is given as text because a JsonObject can't hold the same key
    /// twice. "rule between fields" sets minimumPeriod to 2, which relies on the shipped
    /// initialPeriod being lower. An unknown name throws, so a new row without a case fails.
    /// </summary>
    private string Versus(string name) => name switch
    {
        "misspelt key" => Changed(f => { var v = f["GameManager+TitleData"]!.DeepClone(); f.Remove("GameManager+TitleData"); f["GameManagr+TitleData"] = v; }),
        "text for a number" => Changed(f => Round(f, r => r["initialPeriod"] = "fast")),
        "record not JSON" => Changed(f => f["GameManager+TitleData"] = "{\"initialPeriod\": 1.5,"),
        "file not JSON" => WriteText("{ \"GameManager+TitleData\": "),
        "above its maximum" => Changed(f => Round(f, r => r["initialPeriod"] = 99)),
        "below its minimum" => Changed(f => f["DailyRewardManager+TitleData"] = "{\"goldRewards\":[50,50,100,-100,100,200,300],\"videoReward\":50,\"videoWaitTime\":10800}"),
        "rule between fields" => Changed(f => Round(f, r => r["minimumPeriod"] = 2)),
        "misspelt member" => Changed(f => Round(f, r => { r.Remove("initialPeriod"); r["initialPeriode"] = 1.2; })),
        "member of a row misspelt" => Changed(f => Round(f, r => r["goldRewards"]![0]!.AsObject()["multiplyer"] = 2)),
        "number for a record" => Changed(f => f["GameManager+TitleData"] = 5),
        "member twice" => Changed(f => f["LeaderboardManager+TitleData"] = "{\"refreshTime\":60,\"refreshTime\":5,\"version\":0}"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Writes the text without parsing it, so broken JSON reaches the tool unchanged.
    /// </summary>
    private string WriteText(string text)
    {
        var path = Path.Combine(_scratch.FullName, $"b-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The texts are fragments that must all occur in the error, since the line itself starts with
    /// a random path. Row numbers count from 0: the -100 is the fourth gold reward, hence
    /// goldRewards[3].
    /// </summary>
    public static TheoryData<string, string[]> BadTitleData => new()
    {
        { "misspelt key", ["'GameManagr+TitleData' is not a title record of the game", "did you mean 'GameManager+TitleData'"] },
        { "text for a number", ["GameManager+TitleData.initialPeriod: must be a number, not a text"] },
        { "record not JSON", ["GameManager+TitleData: the value is not valid JSON"] },
        { "file not JSON", ["the file is not one JSON object of title records"] },
        { "above its maximum", ["GameManager+TitleData.initialPeriod: must be at most 30 (is 99)"] },
        { "below its minimum", ["DailyRewardManager+TitleData.goldRewards[3]: cannot be negative (is -100)"] },
        { "rule between fields", ["GameManager+TitleData.minimumPeriod: must not be more than initialPeriod"] },
        { "misspelt member", ["GameManager+TitleData.initialPeriode: the record has no member 'initialPeriode' (did you mean 'initialPeriod'?)"] },
        { "member of a row misspelt", ["GameManager+TitleData.goldRewards[0].multiplyer: the record has no member 'multiplyer' (did you mean 'multiplier'?)"] },
        { "number for a record", ["'GameManager+TitleData' must be a record or its JSON text"] },
        { "member twice", ["LeaderboardManager+TitleData.refreshTime: this member appears twice"] },
    };

    [Theory]
    [MemberData(nameof(BadTitleData))]
    public void A_title_data_file_that_would_not_play_as_written_stops_the_tool_naming_the_key_and_member(string fault, string[] expected)
    {
        var versus = Versus(fault);
        var outDir = Path.Combine(_scratch.FullName, "out");

        // The good file is set A and the damaged one is set B, so the error has to pick out the
        // right option. One run of 0.1 minutes keeps the test short even if the tool accepts the
        // file.
        var (exit, _, errors) = Run(Tool, "--runs", "1", "--minutes", "0.1", "--title-data", TitleData, "--versus", versus, "--out", outDir);

        AssertRefused(exit, errors, outDir);
        // Option and path together prove that the complaint is about the damaged file and not
        // about the shipped one.
        Assert.StartsWith($"--versus {versus}: ", errors);
        foreach (var text in expected)
            Assert.Contains(text, errors);
    }

    /// <summary>
    /// Option and values share one string, which the test splits at spaces. In "--mistakes 0.02 2"
    /// the first rate is valid, so the message must name the second. NaN parses as a double but
    /// fails every range comparison, so it needs its own row. The nowhere.json rows need that file
    /// to be absent, and /proc/forbidden relies on Linux refusing new folders under /proc.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "--runs abc", "--runs needs a whole number of runs, at least 1, not 'abc'." },
        { "--runs 0", "--runs needs a whole number of runs, at least 1, not '0'." },
        { "--minutes abc", "--minutes needs a number above 0 and at most 600, not 'abc'." },
        { "--minutes 0", "--minutes needs a number above 0 and at most 600, not '0'." },
        { "--minutes NaN", "--minutes needs a number above 0 and at most 600, not 'NaN'." },
        { "--mistakes 0.02 2", "--mistakes needs rates from 0 to 1, not '2'." },
        { "--mistakes 5%", "--mistakes needs rates from 0 to 1, not '5%'." },
        { "--seed x", "--seed needs a whole number, not 'x'." },
        { "--jobs 0", "--jobs needs a whole number, at least 1, not '0'." },
        { "--versus nowhere.json", "--versus nowhere.json: the file cannot be read" },
        { "--title-data nowhere.json", "--title-data nowhere.json: the file cannot be read" },
        { "--out /proc/forbidden", "--out /proc/forbidden: the folder cannot be written" },
        { "--runz 3", "Unrecognized command or argument '--runz'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_one_line_naming_it_before_anything_is_played(string option, string message)
    {
        var outDir = Path.Combine(_scratch.FullName, "out");
        var given = option.Split(' ');
        var args = new List<string>();
        // A default is left out when the row supplies that option itself; otherwise it would be
        // given twice and the row would test something else.
        if (given[0] != "--title-data") args.AddRange(["--title-data", TitleData]);
        if (given[0] != "--out") args.AddRange(["--out", outDir]);
        args.AddRange(given);

        var (exit, _, errors) = Run(Tool, args.ToArray());

        Assert.StartsWith(message, errors.Trim());
        if (option == "--runz 3")
        {
            // The parser names the stray token too; still no usage text or trace.
            Assert.Equal(2, exit);
            // .NET starts each stack trace line with these three spaces and "at".
            Assert.DoesNotContain("   at ", errors);
            return;
        }
        AssertRefused(exit, errors, outDir);
    }

    [Fact]
    public void A_missing_required_option_is_named()
    {
        var (exit, _, errors) = Run(Tool, "--out", Path.Combine(_scratch.FullName, "out"));

        AssertRefused(exit, errors, Path.Combine(_scratch.FullName, "out"));
        Assert.Contains("--title-data", errors);
    }

    /// <summary>
    /// The error is trimmed at its end before it is split, because a final line break would count
    /// as a second, empty line.
    /// </summary>
    private static void AssertRefused(int exit, string errors, string outDir)
    {
        // The message puts the tool's own error text into the test result, which a plain
        // comparison of exit codes would not show.
        Assert.True(exit == 2, $"exit {exit}: {errors}");
        // One line: no stack trace, no usage text, no progress of runs that should never have started.
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.DoesNotContain("Exception", errors);
        // The two report files are checked and not the folder, so an empty output folder still
        // passes.
        Assert.False(File.Exists(Path.Combine(outDir, "report.html")));
        Assert.False(File.Exists(Path.Combine(outDir, "results.json")));
    }
}
