using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// A scene with no window, on the fixed step: runs the asked number of frames (or until the scene
/// quits, or Ctrl+C) and ends with the summary line on standard output.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, Action<Scene> build)
    {
        var stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        int frames;
        try
        {
            using var host = new HeadlessHost();
            build(host.scene);
            frames = 0;
            while (!stop && !host.scene.application.quitRequested && (options.Game.frames is not { } limit || frames < limit))
            {
                host.Step();
                frames++;
            }
            host.Quit();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        // The last line of the run, for scripts that read it.
        Console.WriteLine(HeadlessSummary.Line(frames));
        return 0;
    }
}
