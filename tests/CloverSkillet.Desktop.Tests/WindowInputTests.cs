
namespace CloverSkillet.Desktop.Tests;

/// <summary>A real mouse (xdotool) on the demo's window: the host must turn it into pointer input the interface acts on.</summary>
public class WindowInputTests
{
    [SkippableFact]
    public void Clicks_drags_the_back_key_and_typing_in_the_window_reach_the_game()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("window-input");
        var folder = temp.Path;
        // Long enough for the clicks: the run ends itself with a screenshot.
        using var game = GameProgram.Start(
            new[] { "--demo", "--screenshot", Path.Combine(folder, "after.png"), "--screenshot-frame", "300", "--profile", Path.Combine(folder, "profile") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        // Input only counts once frames run: a press and release read in one poll would cancel out.
        game.WaitForLog("First frame drawn", TimeSpan.FromSeconds(60));
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];

        void Mouse(params string[] args) => XDoTool.Run(xdotool, display, args);
        // The button (centre 270, 767 in the 540×960 window), held for a fifth of a second: a
        // press and release read in the same frame would cancel out (raylib keeps only the state).
        Mouse("mousemove", "--window", window, "270", "767");
        Mouse("mousedown", "1");
        Thread.Sleep(200);
        Mouse("mouseup", "1");
        Thread.Sleep(100);
        // The slider's knob (270, 886), dragged to the right end of the track.
        Mouse("mousemove", "--window", window, "270", "886");
        Mouse("mousedown", "1");
        foreach (var x in new[] { 300, 340, 380, 420, 445 })
        {
            Thread.Sleep(40);
            Mouse("mousemove", "--window", window, x.ToString(), "886");
        }
        Thread.Sleep(100);
        Mouse("mouseup", "1");
        // Escape is the game's back key and must not close the window; typed letters arrive as text
        // (letters on the display's keyboard map: xdotool's remapping for others races a busy program).
        Mouse("keydown", "--window", window, "Escape");
        Thread.Sleep(200);
        Mouse("keyup", "--window", window, "Escape");
        Mouse("type", "--window", window, "--delay", "60", "Hi!");

        var result = game.Finish();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Demo button tapped: 1", result.StandardError);
        Assert.DoesNotContain("Demo button tapped: 2", result.StandardError);
        Assert.Contains("Demo slider: 100", result.StandardError);
        Assert.Contains("Demo back key", result.StandardError);
        Assert.Contains("Screenshot written to", result.StandardError); // still open at the last frame
        var typed = string.Concat(result.StandardError.Split('\n')
            .Where(l => l.StartsWith("Demo typed: ", StringComparison.Ordinal)).Select(l => l["Demo typed: ".Length..]));
        Assert.Equal("Hi!", typed);
    }
}
