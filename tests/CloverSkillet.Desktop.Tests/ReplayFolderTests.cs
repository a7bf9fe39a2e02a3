using System.Diagnostics;
using CloverSkillet.Desktop.Tests.Support;
using Xunit;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The game program keeps each normal round's replay in the player data folder, and the verifier program plays it back.</summary>
public class ReplayFolderTests
{
    [Fact]
    public void A_headless_run_keeps_each_rounds_replay_and_the_verifier_plays_each_to_its_recorded_result()
    {
        var folder = WindowTest.TempFolder("replays");
        try
        {
            var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "9000", "--profile", folder },
                new Dictionary<string, string> { ["DISPLAY"] = "" });
            Assert.True(result.ExitCode == 0, result.ToString());

            var files = Directory.GetFiles(Path.Combine(folder, "replays"), "round-*" + RoundRecorder.FileExtension).Order(StringComparer.Ordinal).ToArray();
            Assert.True(files.Length >= 2, $"{files.Length} replays kept");
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, "replays"), "*.part"));
            var rounds = int.Parse(result.OutputLines.Last().Split(' ').Single(f => f.StartsWith("rounds=", StringComparison.Ordinal))["rounds=".Length..]);
            // Every round but a tutorial one is kept; one may still be running when the run stops.
            Assert.InRange(files.Length, rounds - 2, rounds);
            foreach (var file in files)
            {
                var recorded = RoundReplay.Read(File.ReadAllBytes(file)).result;
                var (code, output, error) = Verify(file);
                Assert.True(code == 0, $"{Path.GetFileName(file)}: exit {code}: {error}");
                Assert.Equal(recorded.ToString(), output);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static (int code, string output, string error) Verify(string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll"));
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result.Trim(), error.Result.Trim());
    }
}
