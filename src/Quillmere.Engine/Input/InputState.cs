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
    private readonly List<KeyboardInput> _keyboard = new();
    private readonly List<KeyboardInput> _keyboardNext = new();
    private bool _backNext;
    private Vector2 _scrollNext;
    private Vector2? _scrollAtNext;

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>The pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> events => _events;
    public bool pointerDownThisFrame => _events.Any(e => e.kind == PointerEventKind.Down);
    public bool pointerUpThisFrame => _events.Any(e => e.kind == PointerEventKind.Up);
    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool backPressed { get; private set; }
    /// <summary>Mouse wheel movement this frame in notches; y above 0 = rolled up (towards the top of a list).</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>
    /// Where the wheel was turned this frame: where the host saw the pointer, which a mouse moved
    /// without a button held never reports as a pointer event; else the last pointer event's place.
    /// </summary>
    public Vector2 scrollPosition { get; private set; }
    /// <summary>Typed text and editing keys of this frame, in the order they happened.</summary>
    public IReadOnlyList<KeyboardInput> keyboard => _keyboard;
    /// <summary>All text typed this frame, joined.</summary>
    public string inputString { get; private set; } = "";
    /// <summary>The key went down this frame, by a press or by being held (key repeat).</summary>
    public bool GetKeyDown(Key key)
    {
        foreach (var k in _keyboard) if (k.key == key) return true;
        return false;
    }

    /// <summary>The key was pressed this frame; held-down repeats do not count (a held arrow serves one dish).</summary>
    public bool GetKeyPressed(Key key)
    {
        foreach (var k in _keyboard) if (k.key == key && !k.repeat) return true;
        return false;
    }

    /// <summary>The last input was a key or a gamepad button rather than the pointer; hints show keys then.</summary>
    public bool usingKeys { get; private set; }

    // Host side: events queue for the next frame, so a test can inject between steps.
    public void PointerDown(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Down, screen));
    public void PointerMove(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Move, screen));
    public void PointerUp(Vector2 screen) => _next.Add(new PointerEvent(PointerEventKind.Up, screen));
    public void Back() => _backNext = true;
    /// <summary>The interface took this frame's back key (it closed an open list): nobody else reads it.</summary>
    internal void UseBack() => backPressed = false;
    /// <summary>Wheel notches (several calls in one frame add up).</summary>
    public void Scroll(Vector2 delta) => _scrollNext += delta;

    /// <summary>Wheel notches turned with the pointer at a place on the screen.</summary>
    public void Scroll(Vector2 delta, Vector2 at)
    {
        _scrollNext += delta;
        _scrollAtNext = at;
    }
    /// <summary>Text the player typed (already composed characters, no control characters needed).</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _keyboardNext.Add(new KeyboardInput(Key.None, text));
    }
    public void KeyPress(Key key)
    {
        if (key != Key.None) _keyboardNext.Add(new KeyboardInput(key, ""));
    }
    /// <summary>A press made by holding the key down.</summary>
    public void KeyRepeat(Key key)
    {
        if (key != Key.None) _keyboardNext.Add(new KeyboardInput(key, "", true));
    }

    /// <summary>Makes the queued input this frame's input. Scenes call it at the start of a frame.</summary>
    internal void BeginFrame()
    {
        _events.Clear();
        _events.AddRange(_next);
        _next.Clear();
        backPressed = _backNext;
        _backNext = false;
        scrollDelta = _scrollNext;
        _scrollNext = Vector2.Zero;
        _keyboard.Clear();
        _keyboard.AddRange(_keyboardNext);
        _keyboardNext.Clear();
        inputString = _keyboard.Count == 0 ? "" : string.Concat(_keyboard.Where(k => k.isText).Select(k => k.text));
        if (_events.Count > 0) usingKeys = false;
        // The back key is a key too: what it opens is answered from the keyboard.
        if (backPressed || _keyboard.Any(k => !k.isText)) usingKeys = true;
        foreach (var e in _events)
        {
            pointerPosition = e.position;
            if (e.kind == PointerEventKind.Down) pointerHeld = true;
            else if (e.kind == PointerEventKind.Up) pointerHeld = false;
        }
        scrollPosition = _scrollAtNext ?? pointerPosition;
        _scrollAtNext = null;
    }

    internal void EndFrame()
    {
        _events.Clear();
        backPressed = false;
        scrollDelta = Vector2.Zero;
        _keyboard.Clear();
        inputString = "";
    }
}
