using System.Text;
using Raylib_cs;

namespace Quillmere.Engine.Desktop;

/// <summary>Typed characters, editing keys (with key repeat) and the mouse wheel, into the frame's input.</summary>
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

    public static void FeedText(InputState input)
    {
        StringBuilder? typed = null;
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint < 32 || codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(codepoint));
        }
        if (typed != null) input.TypeText(typed.ToString());
    }

    /// <summary>A key taken from raylib's queue of presses.</summary>
    public static void FeedKey(InputState input, KeyboardKey pressed)
    {
        foreach (var (raylib, key) in EditingKeys)
            if (raylib == pressed) input.KeyPress(key);
    }

    /// <summary>Held editing keys repeat; the wheel adds its notches.</summary>
    public static void FeedRepeatsAndWheel(InputState input)
    {
        foreach (var (raylib, key) in EditingKeys)
            if (Raylib.IsKeyPressedRepeat(raylib)) input.KeyPress(key);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) input.Scroll(wheel);
    }
}
