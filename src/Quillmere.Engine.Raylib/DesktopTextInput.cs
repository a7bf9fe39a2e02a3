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

    public static void Feed(InputState input)
    {
        StringBuilder? typed = null;
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint < 32 || codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(codepoint));
        }
        if (typed != null) input.TypeText(typed.ToString());

        foreach (var (raylib, key) in EditingKeys)
            if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib)) input.KeyPress(key);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) input.Scroll(wheel);
    }
}
