namespace CloverSkillet.Desktop.Tests;

/// <summary>Gets an X display for a window test: a fresh Xvfb, a clear skip without one, a failure in CI.</summary>
public static class WindowTest
{
    public static VirtualDisplay StartDisplay() => StartDisplay(1280, 1024);

    /// <summary>A display of the given size (a monitor for fullscreen, room for a big window).</summary>
    public static VirtualDisplay StartDisplay(int width, int height)
    {
        var xvfb = VirtualDisplay.FindXvfb();
        if (xvfb == null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("Xvfb is not installed, and CI must run the window tests: install xvfb and xauth (see .ci/run).");
            Skip.If(true, "Xvfb is not installed (apt-get install xvfb xauth); the window tests need it to open the game's window.");
        }
        return VirtualDisplay.Start(xvfb!, width, height);
    }
}
