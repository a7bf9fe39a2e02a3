using CloverSkillet.Desktop.Demo;
using Quillmere.Engine;
using Quillmere.Engine.Desktop;

namespace CloverSkillet.Desktop;

/// <summary>A run in the desktop window, with the screenshot and frame-time options applied.</summary>
internal static class WindowRun
{
    /// <summary>Frames left out of the frame-time statistics: the first ones load fonts and pictures.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>The window's size, place and fullscreen state, in the player data folder.</summary>
    public const string WindowStateFile = "window.json";

    private const int IconSize = 128;

    public static int Run(LaunchOptions options, Func<DesktopHostOptions, int> run, Func<bool>? stopRequested = null)
    {
        // The game's frames during a round are also summed up on their own: that is the frame a player waits on.
        var statistics = !options.FrameStats ? null
            : options.Demo ? new FrameStatistics()
            : new FrameStatistics { Marker = () => GameManager.Instance is { isRoundRunning: true } };
        int code;
        try
        {
            code = run(new DesktopHostOptions
            {
                Title = GameLauncher.GameName,
                Width = options.WindowSize?.width ?? 540,
                Height = options.WindowSize?.height ?? 960,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ScreenshotCount = options.ScreenshotCount,
                ScreenshotEvery = options.ScreenshotEvery,
                // A screenshot shows the same moment of the game on any machine.
                // A watched replay needs the round's own step to play as it was played.
                FixedStep = options.ScreenshotPath == null ? null : options.Game.watchFile != null ? RoundReplay.SimulationStep : 1f / 60f,
                // Played in real time, the game moves on the round's fixed step at any frame rate, so its replay plays the same.
                SimulationStep = options.Uncapped ? null : RoundReplay.SimulationStep,
                ScreenshotFolder = Path.Combine(options.ProfileDirectory, "screenshots"),
                MaxFrames = options.Game.frames ?? 0,
                Uncapped = options.Uncapped,
                FrameRate = options.FrameRate,
                Antialias = options.Multisampling,
                Statistics = statistics,
                StopRequested = stopRequested,
                // Screenshots and frame-time runs always open at the default size.
                WindowStatePath = options.ScreenshotPath == null && options.WindowSize == null && !options.FrameStats && !options.Uncapped ? Path.Combine(options.ProfileDirectory, WindowStateFile) : null,
                Icon = () => NotificationIcon.Render(Picture.Get(PanelStyle.Logo).fullPath, IconSize),
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (statistics != null)
        {
            Console.WriteLine(statistics.Summary(Math.Min(WarmUpFrames, statistics.Frames.Count / 10)));
            if (statistics.Marked.Count > 0) Console.WriteLine(statistics.MarkedSummary("frame-stats-round"));
        }
        return code;
    }

    public static int Demo(DesktopHostOptions hostOptions)
    {
        using var host = new DesktopHost(hostOptions);
        DemoScene.Build(host.Scene);
        return host.Run();
    }
}
