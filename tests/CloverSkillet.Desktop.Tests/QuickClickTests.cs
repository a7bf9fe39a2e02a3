
namespace CloverSkillet.Desktop.Tests;

/// <summary>Clicks as quick as a touchpad tap (xdotool click: press and release at once) on the real window.</summary>
public class QuickClickTests
{
    [SkippableFact]
    public void Every_quick_click_counts_even_when_its_press_and_release_land_between_two_frames()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("quick-click");
        var folder = temp.Path;
        using var game = GameProgram.Start(
            new[] { "--demo", "--screenshot", Path.Combine(folder, "after.png"), "--screenshot-frame", "240", "--profile", Path.Combine(folder, "profile") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("First frame drawn", TimeSpan.FromSeconds(60));
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        // The demo's button; each click is a press and a release with nothing in between.
        XDoTool.Run(xdotool, display, "mousemove", "--window", window, "270", "767");
        Thread.Sleep(100);
        for (var i = 0; i < 3; i++)
        {
            XDoTool.Run(xdotool, display, "click", "1");
            Thread.Sleep(250);
        }

        var result = game.Finish();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Demo button tapped: 3", result.StandardError);
        Assert.DoesNotContain("Demo button tapped: 4", result.StandardError);
    }
}
