using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>Starts the run the options ask for: the game or the demo, in a window or headless.</summary>
internal static class GameRun
{
    public static int Run(LaunchOptions options)
    {
        // From the very start: a signal during start-up still ends in a clean quit.
        StartupTrace.Mark("options read");
        using var signals = new QuitSignals();
        try
        {
            Directory.CreateDirectory(options.ProfileDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"The player data folder \"{options.ProfileDirectory}\" cannot be used: {e.Message}");
            return 1;
        }
        Debug.Log($"Player data folder: {options.ProfileDirectory}");
        RoundRecorder.folder = Path.Combine(options.ProfileDirectory, "replays");

        var stop = StopOn(signals);
        if (options.Demo)
            return options.Game.headless ? HeadlessRun.Run(options, DemoScene.Build, stop) : WindowRun.Run(options, WindowRun.Demo, stop);

        // The clips are synthesised (or read from the cache) on other cores while the service starts and the window opens.
        SoundLibrary.cache = new SoundCache(SoundCache.DefaultFolder());
        _ = Task.Run(() => { _ = SoundLibrary.all; StartupTrace.Mark("sounds ready"); });
        using var launcher = new GameLauncher(options.Game)
        {
            stopRequested = stop,
            startInBackground = !options.Game.headless && options.ScreenshotPath == null,
        };
        if (options.Game.headless)
        {
            // No --frames: run until the game quits.
            launcher.RunHeadless(options.Game.frames ?? int.MaxValue);
            return 0;
        }
        return WindowRun.Run(options, launcher.RunDesktop, stop);
    }

    /// <summary>Asked once a frame; logs the signal the first time it is seen.</summary>
    private static Func<bool> StopOn(QuitSignals signals)
    {
        var logged = false;
        return () =>
        {
            if (!signals.received) return false;
            if (!logged)
            {
                logged = true;
                Debug.Log($"{signals.name} received: saving and quitting");
            }
            return true;
        };
    }
}
