using System.Text;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>Typed characters, editing keys (with key repeat), play keys and the mouse wheel, into the frame's input.</summary>
internal static class DesktopTextInput
{
    private static readonly (KeyboardKey raylib, Key key)[] EditingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Delete, Key.Delete),
    };

    // Keys games play and move focus with. Letters also arrive as typed text, so a text field
    // still gets them as characters; it ignores these key presses.
    private static readonly (KeyboardKey raylib, Key key)[] PlayKeys =
    {
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.F11, Key.F11),
    };

    public static void FeedText(InputState input)
    {
        StringBuilder? typed = null;
        for (var codepoint = RaylibApi.GetCharPressed(); codepoint != 0; codepoint = RaylibApi.GetCharPressed())
        {
            if (codepoint < 32 || codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(codepoint));
        }
        if (typed != null) input.TypeText(typed.ToString());
    }

    /// <summary>A key taken from raylib's queue of presses.</summary>
    public static void FeedKey(InputState input, KeyboardKey pressed)
    {
        if (pressed == KeyboardKey.Tab)
        {
            input.KeyPress(RaylibApi.IsKeyDown(KeyboardKey.LeftShift) || RaylibApi.IsKeyDown(KeyboardKey.RightShift) ? Key.BackTab : Key.Tab);
            return;
        }
        foreach (var (raylib, key) in EditingKeys)
            if (raylib == pressed) input.KeyPress(key);
        foreach (var (raylib, key) in PlayKeys)
            if (raylib == pressed) input.KeyPress(key);
    }

    /// <summary>Held editing keys repeat; the wheel adds its notches.</summary>
    public static void FeedRepeatsAndWheel(InputState input)
    {
        foreach (var (raylib, key) in EditingKeys)
            if (RaylibApi.IsKeyPressedRepeat(raylib)) input.KeyRepeat(key);

        var wheel = RaylibApi.GetMouseWheelMoveV();
        // At the pointer's place now: a mouse moved with no button held is not a pointer event.
        if (wheel != System.Numerics.Vector2.Zero) input.Scroll(wheel, RaylibApi.GetMousePosition());
    }
}
