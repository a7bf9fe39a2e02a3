/*
 * Finds the built programs by walking up from the tests' output folder to the repository root,
 * then runs them with dotnet and captures what they print. The projects must already be built in
 * the same configuration as the tests.
 */
using System.Diagnostics;

namespace CloverSkillet.Balance.Tests;

/// <summary>The balancing tool and the game as real processes, built beside the tests.</summary>
public static class BalanceProcess
{
    /// <summary>
    /// The loop ends with null above the top folder, and only then does it throw.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public static string TitleData => Path.Combine(RepositoryRoot(), "content", "title-data.json");

    // The program builds beside this test in the same configuration (bin/<configuration>/net10.0).
    public static string Program(string project, string folder) =>
        Path.Combine(RepositoryRoot(), folder, project, "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", project + ".dll");

    public static string Tool => Program("CloverSkillet.Balance", "tools");

    public static (int Exit, string Output, string Errors) Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a program that fills an unread pipe blocks and
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Killing the whole tree also ends child processes; Assert.Fail throws, so no exit code is
        // read after it.
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
