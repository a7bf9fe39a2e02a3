namespace Quillmere.Engine;

/// <summary>
/// The keys the engine knows: editing keys a text field understands, and the keys games play with.
/// The host maps its keyboard (and gamepad) onto these. Escape is not here: it is the back key
/// (<see cref="InputState.backPressed"/>).
/// </summary>
public enum Key
{
    None,
    Backspace,
    Enter,
    Left,
    Right,
    Delete,
    Up,
    Down,
    Space,
    Tab,
    /// <summary>Shift+Tab: focus moves backwards.</summary>
    BackTab,
    W,
    A,
    S,
    D,
    P,
    F11,
    /// <summary>A gamepad's pause button (Start).</summary>
    Pause,
}
