/*
 * Plays one seeded plan twice, first with the tool's job threads under strace and then with
 * --worker-processes, and compares the two. The trace must hold a single successful program start,
 * and the runs read back from both results.json files must be the same text in the same order.
 */
using System.Diagnostics;
using System.Text.Json;
using static CloverSkillet.Balance.Tests.BalanceProcess;

namespace CloverSkillet.Balance.Tests;

/// <summary>The tool's workers are threads of its own process: no program is started, and the runs are those worker processes play.</summary>
public sealed class WorkerThreadsTests
{
    [SkippableFact]
    public void Four_jobs_play_inside_the_tools_own_process_and_give_what_a_process_per_job_gives()
    {
        var strace = InstalledProgram.Find("strace")
            ?? throw new SkipException("strace is not installed (apt-get install strace); this test reads which programs the tool starts through it.");
        using var temp = new TempFolder("balance-threads");
        string[] plan = ["--runs", "8", "--minutes", "1", "--title-data", TitleData, "--seed", "3", "--jobs", "4"];
        var trace = temp.File("execve");

        var traced = Traced(strace, trace, [Tool, .. plan, "--out", temp.Folder("threads")]);
        // Both signs are needed to skip, so any other failure of the tool still reaches the
        // assertion below.
        Skip.If(traced.Exit != 0 && traced.Errors.Contains("Operation not permitted", StringComparison.Ordinal),
            "strace may not trace processes here (ptrace is not permitted): " + traced.Errors.Split('\n')[0]);
        Assert.True(traced.Exit == 0, traced.Errors);
        // The one program started is the tool itself (strace's own start of it).
        var starts = File.ReadAllLines(trace).Where(l => l.Contains("execve(", StringComparison.Ordinal) && l.Contains(" = 0", StringComparison.Ordinal)).ToList();
        // Only execve calls that returned 0 are counted, since a failed try starts no program.
        Assert.True(starts.Count == 1, string.Join('\n', starts));

        var processes = Run(Tool, [.. plan, "--out", temp.Folder("processes"), "--worker-processes"]);
        Assert.True(processes.Exit == 0, processes.Errors);
        Assert.Equal(Runs(temp.File("processes/results.json")), Runs(temp.File("threads/results.json")));
    }

    /// <summary>
    /// Each run is written back to JSON so that the lists and arrays inside it compare by content
    /// and not by reference.
    /// </summary>
    private static List<string> Runs(string results) =>
        JsonSerializer.Deserialize<ResultsDocument>(File.ReadAllText(results), ResultsDocument.Json)!.Runs
            .Select(r => JsonSerializer.Serialize(r, ResultsDocument.Json)).ToList();

    /// <summary>
    /// Runs the tool under strace; -f follows its children too, so a worker started as a process
    /// would add its own execve line to the trace.
    /// </summary>
    private static (int Exit, string Errors) Traced(string strace, string trace, string[] tool)
    {
        var info = new ProcessStartInfo(strace) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=execve", "-o", trace, "dotnet" }.Concat(tool)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the tool runs, because a full pipe would block it until the
        // time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // The tool is a child of strace, so killing strace alone could leave it running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the tool did not finish");
        }
        process.WaitForExit();
        _ = output.Result;
        return (process.ExitCode, errors.Result);
    }
}
