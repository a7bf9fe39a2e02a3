using CloverSkillet.Desktop.Demo;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>Starts the run the options ask for: the game or the demo, in a window or headless.</summary>
internal static class GameRun
{
    public static int Run(LaunchOptions options)
    {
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

        if (options.Demo)
            return options.Game.headless ? HeadlessRun.Run(options, DemoScene.Build) : WindowRun.Run(options, WindowRun.Demo);

        using var launcher = new GameLauncher(options.Game);
        if (options.Game.headless)
        {
            // No --frames: run until the game quits.
            launcher.RunHeadless(options.Game.frames ?? int.MaxValue);
            return 0;
        }
        return WindowRun.Run(options, launcher.RunDesktop);
    }
}
