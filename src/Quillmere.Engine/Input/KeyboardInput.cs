namespace Quillmere.Engine;

/// <summary>
/// One keyboard happening of a frame: either typed text (<see cref="key"/> is <see cref="Key.None"/>)
/// or a key. Kept in one ordered list so "type, backspace, type" in one frame stays in order.
/// <see cref="repeat"/> marks a press made by holding the key down, which text editing wants and play does not.
/// </summary>
public readonly record struct KeyboardInput(Key key, string text, bool repeat = false)
{
    public bool isText => key == Key.None;
}
