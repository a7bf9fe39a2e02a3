/*
 * Forwards every read to the InputState of Scene.current, looked up anew each time, so nothing is
 * cached here and a change of current scene shows at the next read.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Input of the running scene, as game code reads it.</summary>
public static class Input
{
    /// <summary>
    /// Throws with no current scene instead of returning defaults.
    /// </summary>
    private static InputState state => Scene.current?.input ?? throw new InvalidOperationException("Input was read with no scene running.");

    public static Vector2 pointerPosition => state.pointerPosition;
    public static bool pointerHeld => state.pointerHeld;
    public static bool backPressed => state.backPressed;
    public static IReadOnlyList<PointerEvent> events => state.events;
    public static Vector2 scrollDelta => state.scrollDelta;
    public static string inputString => state.inputString;
    public static bool GetKeyDown(Key key) => state.GetKeyDown(key);
    public static bool GetKeyPressed(Key key) => state.GetKeyPressed(key);
    public static bool usingKeys => state.usingKeys;
}
