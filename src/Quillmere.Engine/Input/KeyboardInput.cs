namespace Quillmere.Engine;

/// <summary>
/// One keyboard happening of a frame: either typed text (<see cref="key"/> is <see cref="Key.None"/>)
/// or an editing key. Kept in one ordered list so "type, backspace, type" in one frame stays in order.
/// </summary>
public readonly record struct KeyboardInput(Key key, string text)
{
    public bool isText => key == Key.None;
}
