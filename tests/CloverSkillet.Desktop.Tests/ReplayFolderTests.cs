using System.Diagnostics;
using CloverSkillet.Desktop.Tests.Support;
using Xunit;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The game program keeps each normal round's replay in the player data folder, and the verifier program plays it back.</summary>
[Collection("Busy windows")]
public class ReplayFolderTests
{
    [Fact]
    public void A_headless_run_keeps_each_rounds_replay_and_the_verifier_plays_each_to_its_recorded_result()
    {
        using var temp = new TempFolder("replays");
        var folder = temp.Path;
        var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "9000", "--profile", folder },
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(result.ExitCode == 0, result.ToString());

        var files = Directory.GetFiles(Path.Combine(folder, "replays"), "round-*" + RoundRecorder.FileExtension).Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 2, $"{files.Length} replays kept");
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "replays"), "*.part"));
        var rounds = int.Parse(result.OutputLines.Last().Split(' ').Single(f => f.StartsWith("rounds=", StringComparison.Ordinal))["rounds=".Length..]);
        // Every round is kept, the first one that still teaches too; one may still be running when the run stops.
        Assert.InRange(files.Length, rounds - 2, rounds);
        foreach (var file in files)
        {
            var recorded = RoundReplay.Read(File.ReadAllBytes(file)).result;
            var (code, output, error) = Verify(file);
            Assert.True(code == 0, $"{Path.GetFileName(file)}: exit {code}: {error}");
            Assert.Equal(recorded.ToString(), output);
        }
    }

    private const int SigStop = 19;
    private const int SigCont = 18;

    [SkippableFact]
    public void A_round_played_in_the_real_window_with_stalls_replays_headless_to_its_recorded_result()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("replays-window");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        // The round that teaches first, headless (its replay is kept too): the window's first round is a normal one.
        var tutorial = GameProgram.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "2500", "--profile", profile },
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(tutorial.ExitCode == 0, tutorial.ToString());
        var replays = Path.Combine(profile, "replays");
        var before = Directory.Exists(replays) ? Directory.GetFiles(replays, "round-*" + RoundRecorder.FileExtension) : [];
        Assert.True(before.Length == 1, $"{before.Length} replays of the first run");
        Assert.NotEqual(RoundReplay.Lessons.None, RoundReplay.Read(File.ReadAllBytes(before[0])).lessons);

        var window = GameProgram.Start(new[] { "--autoplay", "--seed", "7", "--profile", profile },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        string[] Kept() => Directory.Exists(replays) ? Directory.GetFiles(replays, "round-*" + RoundRecorder.FileExtension).Except(before).ToArray() : [];
        // A round in real time at the game's 30 frames a second: a minute or two.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(6);
        // Stalls while the window plays: the process stopped for a while (a frame that lasts that long), now and then.
        var stall = new Random(7);
        while (Kept().Length == 0 && !window.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(stall.Next(200, 1500));
            window.Signal(SigStop);
            Thread.Sleep(stall.Next(50, 600));
            window.Signal(SigCont);
        }
        window.Signal(15);
        var result = window.Finish(TimeSpan.FromSeconds(60));
        var files = Kept();
        Assert.True(files.Length > 0, "no round of the window was kept\n" + result);
        foreach (var file in files)
        {
            var recorded = RoundReplay.Read(File.ReadAllBytes(file));
            Assert.True(recorded.swipes.Count > 0, "a round without swipes");
            var (code, output, error) = Verify(file);
            Assert.True(code == 0, $"{Path.GetFileName(file)}: exit {code}: {error}");
            Assert.Equal(recorded.result.ToString(), output);
        }
    }

    /// <summary>The verifier program on one replay file: its exit code, its line and its errors.</summary>
    internal static (int code, string output, string error) Verify(string file)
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
