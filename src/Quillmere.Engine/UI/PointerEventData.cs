using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// One pointer interaction as handlers see it, in screen pixels (origin top-left, y down):
/// where the pointer is, where it went down, how far it moved since the last event.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Wheel notches for scroll events (y above 0 = rolled up).</summary>
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The element that took the press (null once a drag took over).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The graphic's object hit by the press.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The element that receives the drag events.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The graphic's object now under the pointer.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public float pressTime { get; internal set; }
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}
