
/*
 * Starts the game as a separate headless process with an empty DISPLAY and judges it by exit code
 * and output alone. One test checks that 300 frames end in a summary line, another that two runs
 * with the same seed end in identical summaries, and the last that bad options stop the program
 * before it prints a summary. Runs that play use a temporary profile folder of their own, so no
 * saved state passes between them.
 */
namespace CloverSkillet.Desktop.Tests;

/// <summary>The program's headless run, as a script would use it.</summary>
public class HeadlessRunTests
{
    [Theory]
    [InlineData("--offline")]
    [InlineData("--demo")]
    public void A_headless_run_steps_the_frames_and_ends_with_the_summary_line(string mode)
    {
        using var temp = new TempFolder("headless");
        var folder = temp.Path;
        var result = GameProgram.Run(new[] { "--headless", "--frames", "300", mode, "--profile", folder },
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(result.ExitCode == 0, result.ToString());
        var last = result.OutputLines.Last();
        // Further key=value pairs may follow the frame count, so a new summary field does not
        // break this test.
        Assert.Matches(@"^summary frames=300( \w+=\S+)*$", last);
        // A fresh profile offline is told at once why it stays on the loading screen.
        Assert.Equal(mode == "--offline", result.StandardError.Contains("the first start needs the game's backend"));
    }

    [Fact]
    public void The_same_seed_and_profile_give_the_same_summary_with_the_embedded_backend()
    {
        // Each run starts from a fresh profile of its own: the same player on a new device.
        string RunOnce()
        {
            using var temp = new TempFolder("repeatable");
            var folder = temp.Path;
            var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "4000", "--profile", folder },
                new Dictionary<string, string> { ["DISPLAY"] = "" });
            Assert.True(result.ExitCode == 0, result.ToString());
            return result.OutputLines.Last();
        }
        var lines = new[] { RunOnce(), RunOnce() };
        // At least one round must have been played; otherwise two idle runs would match and prove
        // nothing about the seed.
        Assert.Matches(@"^summary frames=4000 rounds=[1-9]", lines[0]);
        Assert.Equal(lines[0], lines[1]);
    }

    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number above 0")]
    [InlineData("--frames abc", "--frames needs a whole number above 0, got \"abc\"")]
    [InlineData("--language Klingon", "--language needs a language name")]
    public void Bad_options_end_the_program_with_a_plain_error_and_the_usage_before_anything_runs(string line, string message)
    {
        // "--frames abc" becomes two arguments after --headless, as a shell would pass them.
        var result = GameProgram.Run(new[] { "--headless" }.Concat(line.Split(' ')));
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(message, result.StandardError);
        Assert.Contains("Usage:", result.StandardOutput + result.StandardError);
        // .NET stack trace lines begin this way, so an unhandled exception fails here even if the
        // message is right.
        Assert.DoesNotContain("   at ", result.StandardError);
        Assert.DoesNotContain("System.", result.StandardError);
        Assert.DoesNotContain(result.OutputLines, l => l.StartsWith("summary frames=", StringComparison.Ordinal));
    }
}
