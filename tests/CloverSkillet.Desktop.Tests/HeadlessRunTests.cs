using CloverSkillet.Desktop.Tests.Support;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The program's headless run, as a script would use it.</summary>
public class HeadlessRunTests
{
    [Theory]
    [InlineData("--offline")]
    [InlineData("--demo")]
    public void A_headless_run_steps_the_frames_and_ends_with_the_summary_line(string mode)
    {
        var folder = WindowTest.TempFolder("headless");
        try
        {
            var result = GameProgram.Run(new[] { "--headless", "--frames", "300", mode, "--profile", folder },
                new Dictionary<string, string> { ["DISPLAY"] = "" });
            Assert.True(result.ExitCode == 0, result.ToString());
            var last = result.OutputLines.Last();
            Assert.Matches(@"^summary frames=300( \w+=\S+)*$", last);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Bad_options_end_the_program_with_an_error_before_anything_runs()
    {
        var result = GameProgram.Run(new[] { "--headless", "--frames", "0" });
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("--frames needs a whole number above 0", result.StandardError);
        Assert.DoesNotContain(result.OutputLines, l => l.StartsWith("summary frames=", StringComparison.Ordinal));
    }
}
