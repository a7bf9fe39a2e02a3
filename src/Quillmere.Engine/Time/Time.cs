/*
 * Forwards each member to the clock of the current scene, looked up anew on every access, so
 * values follow a scene change and any access throws while no scene is running.
 */
namespace Quillmere.Engine;

/// <summary>Time of the running scene, as the game reads it.</summary>
public static class Time
{
    private static Clock clock => Scene.current?.clock ?? throw new InvalidOperationException("Time was read with no scene running.");

    public static float timeScale { get => clock.timeScale; set => clock.timeScale = value; }
    public static float deltaTime => clock.deltaTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    public static float time => (float)clock.time;
    public static float unscaledTime => (float)clock.unscaledTime;
    /// <summary>
    /// Reads the same clock value as unscaledTime.
    /// </summary>
    public static float realtimeSinceStartup => (float)clock.unscaledTime;
    public static int frameCount => clock.frameCount;
}
