using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// A scene with no window, on the fixed step: runs the asked number of frames (or until the scene
/// quits, or a quit signal) and ends with the summary line on standard output.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, Action<Scene> build, Func<bool>? stopRequested = null)
    {
        int frames;
        using (var host = new HeadlessHost())
        {
            build(host.scene);
            frames = 0;
            while (stopRequested?.Invoke() != true && !host.scene.application.quitRequested && (options.Game.frames is not { } limit || frames < limit))
            {
                host.Step();
                frames++;
            }
            host.Quit();
        }
        // The last line of the run, for scripts that read it.
        Console.WriteLine(HeadlessSummary.Line(frames));
        return 0;
    }
}
