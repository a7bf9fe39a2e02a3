/*
 * Forwards each read and write to the current scene's ScreenInfo, looked up afresh every time, so
 * values follow a scene change and access without a scene throws.
 */
namespace Quillmere.Engine;

/// <summary>The running scene's screen, as game code reads it.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static ScreenInfo info => Scene.current?.screen ?? throw new InvalidOperationException("Screen was read with no scene running.");

    public static int width => info.width;
    public static int height => info.height;
    public static int sleepTimeout { get => info.sleepTimeout; set => info.sleepTimeout = value; }
}
