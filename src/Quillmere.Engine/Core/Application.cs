namespace Quillmere.Engine;

/// <summary>The running application, as game code reads it.</summary>
public static class Application
{
    private static ApplicationState state => Scene.current?.application ?? throw new InvalidOperationException("Application was read with no scene running.");

    public static int targetFrameRate { get => state.targetFrameRate; set => state.targetFrameRate = value; }
    public static bool isHeadless => state.isHeadless;

    /// <summary>Asks the host to close after this frame (the quit hook still runs).</summary>
    public static void Quit() => state.RequestQuit();
}
