using CloverSkillet;

namespace CloverSkillet.Desktop;

/// <summary>What the command line asked for: the game's own options plus what only the desktop program does.</summary>
internal sealed record LaunchOptions
{
    public required GameOptions Game { get; init; }
    public string ProfileDirectory => Game.profileDir!;
    /// <summary>Show the engine's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
    public int ScreenshotCount { get; init; } = 1;
    public int ScreenshotEvery { get; init; } = 1;
    /// <summary>The window's size at opening instead of the default (and the saved one); null keeps those.</summary>
    public (int width, int height)? WindowSize { get; init; }
    /// <summary>Print frame-time statistics when the run ends (benchmarks).</summary>
    public bool FrameStats { get; init; }
    /// <summary>Frames drawn a second (0 = as fast as possible) instead of the game's 30; the round moves on its fixed step at any of them.</summary>
    public int? FrameRate { get; init; }
    /// <summary>Draw as fast as possible instead of at the target frame rate, the scene stepped by the frame's time (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>4× multisampling of the window (off only to measure what it costs on software OpenGL).</summary>
    public bool Multisampling { get; init; } = true;
}
