namespace Quillmere.Engine;

/// <summary>The editing keys a text field understands; the host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    Backspace,
    Enter,
    Left,
    Right,
    Delete,
}
