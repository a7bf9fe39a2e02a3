using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// An invisible area that catches the pointer (the swipe area of the game screen). It reports, in
/// screen pixels: <see cref="onPress"/> where the pointer went down, <see cref="onDrag"/> every move
/// once it has moved past the event system's drag threshold, and <see cref="onEndDrag"/> with the press and release positions when let go, even
/// for a press that hardly moved (a short swipe is still a swipe to classify). Controls drawn above
/// it take their own taps first. By default it stretches over its whole parent.
/// </summary>
public sealed class DragSurface : Graphic, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool _held;
    private bool _dragging;
    private Vector2 _start;

    public UIEvent<Vector2> onPress { get; } = new();
    public UIEvent<Vector2> onDrag { get; } = new();
    /// <summary>Start and end screen positions.</summary>
    public UIEvent<Vector2, Vector2> onEndDrag { get; } = new();

    /// <summary>Stretch over the parent when it wakes.</summary>
    public bool fillParent { get; set; } = true;

    public bool isHeld => _held;

    public DragSurface() => color = Color.clear;

    protected internal override void Awake()
    {
        base.Awake();
        if (fillParent) rectTransform.Stretch();
    }

    protected internal override void OnDisable()
    {
        // A hidden surface ends its drag so listeners are not left waiting for a release.
        if (_held) onEndDrag.Invoke(_start, scene.input.pointerPosition);
        _held = _dragging = false;
    }

    protected override void OnDraw(IRenderer renderer, in UIDrawContext context) { }

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        _dragging = false;
        _start = eventData.pressPosition;
        onPress.Invoke(eventData.pressPosition);
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (_held) onDrag.Invoke(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A drag ends in OnEndDrag, which comes right after this.
        if (!_held || _dragging) return;
        _held = false;
        onEndDrag.Invoke(_start, eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_held) return;
        _held = _dragging = false;
        onEndDrag.Invoke(_start, eventData.position);
    }
}
