using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// This frame's input. The host feeds it before stepping the scene (mouse, touch, keys, or
/// injected input in tests); it is cleared at the end of every frame.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _events = new();
    private readonly List<PointerEvent> _next = new();
    private bool _backNext;

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>The pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> events => _events;
    public bool pointerDownThisFrame => _events.Any(e => e.kind == PointerEventKind.Down);
    public bool pointerUpThisFrame => _events.Any(e => e.kind == PointerEventKind.Up);
    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool backPressed { get; private set; }

    // Host side: events queue for the next frame, so a test can inject between steps.
    public void PointerDown(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Down, screen));
    public void PointerMove(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Move, screen));
    public void PointerUp(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Up, screen));
    public void Back() => _backNext = true;

    /// <summary>Makes the queued input this frame's input. Scenes call it at the start of a frame.</summary>
    internal void BeginFrame()
    {
        _events.Clear();
        _events.AddRange(_next);
        _next.Clear();
        backPressed = _backNext;
        _backNext = false;
        foreach (var e in _events)
        {
            pointerPosition = e.position;
            if (e.kind == PointerEventKind.Down) pointerHeld = true;
            else if (e.kind == PointerEventKind.Up) pointerHeld = false;
        }
    }

    internal void EndFrame()
    {
        _events.Clear();
        backPressed = false;
    }
}
