/*
 * Starts the built game with the dotnet host, waits for it to end and returns its exit code and
 * both output streams. Run takes the program's path from Location, which throws if the build is
 * incomplete. A run that exceeds its timeout, 90 seconds by default, is killed and reported as an
 * exception with its output so far.
 */
using System.Diagnostics;

namespace Quillmere.Engine.Desktop.Tests.Support;

/// <summary>Runs the built game program as a child process, as a player's shell would.</summary>
public static class GameProgram
{
    private const string AssemblyFile = "CloverSkillet.Desktop.dll";

    /// <summary>The program beside the tests (copied there by the project reference), with its content folder.</summary>
    public static string Location
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
            // The dotnet host needs the runtimeconfig to start the assembly, so the assembly alone
            // is not enough.
            if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))) return beside;
            throw new FileNotFoundException($"{AssemblyFile} with its runtimeconfig was not found beside the tests in {AppContext.BaseDirectory}.");
        }
    }

    public static ProcessResult Run(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // These are laid over the inherited environment; variables not named here keep their
        // values.
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        // Both streams are read while the game runs. A full pipe would block the child, and the
        // wait below would then time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            // The streams end once the processes are gone, which lets the Result reads below
            // complete.
            process.WaitForExit();
            throw new TimeoutException($"The game did not finish in time.\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
