namespace Quillmere.Engine.Raylib;

/// <summary>How the desktop window opens and what the run does besides playing.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Quillmere";
    public bool Antialias { get; init; } = true;
    /// <summary>Where F12 screenshots go; the working folder when null.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Write one screenshot after frame <see cref="ScreenshotFrame"/> and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
    /// <summary>
    /// With more than one, a series: that many screenshots, one every <see cref="ScreenshotEvery"/>
    /// frames from <see cref="ScreenshotFrame"/> on, numbered into the file name ("shot-000.png" ...).
    /// </summary>
    public int ScreenshotCount { get; init; } = 1;
    public int ScreenshotEvery { get; init; } = 1;
    /// <summary>Close after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>
    /// Seconds of game time per frame instead of the real frame time (screenshot runs: frame N then
    /// always shows the same moment, however fast the machine is). Null follows real time.
    /// </summary>
    public float? FixedStep { get; init; }
    /// <summary>
    /// When set (and <see cref="FixedStep"/> is not), the scene moves on this step only: each frame
    /// runs as many steps as its real time holds, and is drawn after them.
    /// </summary>
    public float? SimulationStep { get; init; }
    /// <summary>
    /// Frames drawn a second instead of the scene's target frame rate; 0 draws as fast as possible.
    /// On <see cref="SimulationStep"/> the scene moves the same at any of them.
    /// </summary>
    public int? FrameRate { get; init; }
    /// <summary>Ignore the target frame rate and draw as fast as possible (frame-time benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>When set, the host adds the time of every frame to it.</summary>
    public FrameStatistics? Statistics { get; init; }
    /// <summary>Asked once a frame; true ends the run as closing the window does (quit signals).</summary>
    public Func<bool>? StopRequested { get; init; }
    /// <summary>Where the window's size, place and fullscreen state are kept between runs; null keeps nothing.</summary>
    public string? WindowStatePath { get; init; }
    /// <summary>Draws the window's icon as PNG bytes when the window opens; no icon when null or it gives null.</summary>
    public Func<byte[]?>? Icon { get; init; }
    /// <summary>Called after each frame's step, before it is drawn (a screenshot run waits there for its backend answers).</summary>
    public Action? AfterStep { get; set; }
}
