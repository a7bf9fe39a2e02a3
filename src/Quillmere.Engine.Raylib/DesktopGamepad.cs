using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The first gamepad as keys: d-pad and left stick are the arrows, A is Enter, B the back key,
/// Start the pause key. Games then read one set of keys whatever the player holds.
/// </summary>
internal sealed class DesktopGamepad
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.6f;
    /// <summary>How far back it must come before the same direction counts again.</summary>
    public const float StickRelease = 0.3f;

    private const int Pad = 0;

    private static readonly (GamepadButton button, Key key)[] Buttons =
    {
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.MiddleRight, Key.Pause),
    };

    private Key _stick;

    public void Feed(InputState input)
    {
        if (!RaylibApi.IsGamepadAvailable(Pad)) return;
        foreach (var (button, key) in Buttons)
            if (RaylibApi.IsGamepadButtonPressed(Pad, button)) input.KeyPress(key);
        if (RaylibApi.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) input.Back();

        var x = RaylibApi.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = RaylibApi.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        var pressed = StickStep(ref _stick, x, y);
        if (pressed != Key.None) input.KeyPress(pressed);
    }

    /// <summary>
    /// One reading of the stick (y down, as raylib gives it): the key it presses now, or none.
    /// A leaning stick presses its direction once; it has to come back near the middle first
    /// before it presses again, so one push serves one dish.
    /// </summary>
    public static Key StickStep(ref Key held, float x, float y)
    {
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        if (held != Key.None)
        {
            if (MathF.Max(ax, ay) >= StickRelease) return Key.None;
            held = Key.None;
        }
        if (MathF.Max(ax, ay) < StickThreshold) return Key.None;
        held = ax >= ay ? x < 0f ? Key.Left : Key.Right : y < 0f ? Key.Up : Key.Down;
        return held;
    }
}
