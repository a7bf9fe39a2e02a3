/*
 * Down sets InputState.pointerHeld, Up clears it, and Move leaves it alone.
 */
namespace Quillmere.Engine;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}
