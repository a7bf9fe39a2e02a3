using System.Text.Json;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The window in a real X display: F11 toggles fullscreen, and size and fullscreen come back at the next start.</summary>
public class WindowStateWindowTests
{
    private const int Sigterm = 15;

    [SkippableFact]
    public void F11_toggles_fullscreen_and_the_window_comes_back_as_it_was_left()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Find();
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool); this test resizes the window and presses F11 with it.");
        using var temp = new TempFolder("window-state");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var stateFile = Path.Combine(profile, WindowRun.WindowStateFile);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
        string[] arguments = ["--demo", "--frames", "100000", "--profile", profile];
        // First run: made smaller by the player, then fullscreen, then closed.
        using var first = GameProgram.Start(arguments, environment);
        first.WaitForLog("First frame drawn", TimeSpan.FromSeconds(90));
        var window = XDoTool.Run(xdotool!, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        // --sync returns once the X server has the new size, so its configure event is queued before the key's:
        // the game sees the size before it sees F11.
        XDoTool.Run(xdotool!, display, "windowsize", "--sync", window, "400", "700");
        Press(xdotool!, display, window, "F11");
        first.WaitForLog("Window fullscreen: on", TimeSpan.FromSeconds(60));
        first.Signal(Sigterm); // a clean quit, as closing the window is
        var firstResult = first.Finish(TimeSpan.FromSeconds(120));
        Assert.True(firstResult.ExitCode == 0, firstResult.ToString());

        using (var saved = JsonDocument.Parse(File.ReadAllText(stateFile)))
        {
            var root = saved.RootElement;
            Assert.True(root.GetProperty("fullscreen").GetBoolean(), File.ReadAllText(stateFile));
            Assert.Equal(400, root.GetProperty("width").GetInt32());
            Assert.Equal(700, root.GetProperty("height").GetInt32());
        }

        // Second run: opens fullscreen; F11 gives back the window at the size it had.
        using var second = GameProgram.Start(arguments, environment);
        second.WaitForLog("Window fullscreen: on", TimeSpan.FromSeconds(90));
        second.WaitForLog("First frame drawn", TimeSpan.FromSeconds(90));
        window = XDoTool.Run(xdotool!, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        Assert.Contains("1280x1024", XDoTool.Run(xdotool!, display, "getwindowgeometry", window), StringComparison.Ordinal);
        Press(xdotool!, display, window, "F11");
        second.WaitForLog("Window fullscreen: off", TimeSpan.FromSeconds(60));
        // The X server applies the size the game asked for in its own time.
        var geometry = "";
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); DateTime.UtcNow < until && !geometry.Contains("400x700", StringComparison.Ordinal);)
            geometry = XDoTool.Run(xdotool!, display, "getwindowgeometry", window);
        Assert.Contains("400x700", geometry, StringComparison.Ordinal);
        second.Signal(Sigterm);
        var secondResult = second.Finish(TimeSpan.FromSeconds(120));
        Assert.True(secondResult.ExitCode == 0, secondResult.ToString());
        Assert.Contains("\"fullscreen\": false", File.ReadAllText(stateFile), StringComparison.Ordinal);
    }

    // Held for a fifth of a second: a press and release read in one poll would cancel out.
    private static void Press(string xdotool, VirtualDisplay display, string window, string key)
    {
        XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
        Thread.Sleep(200);
        XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
    }
}
