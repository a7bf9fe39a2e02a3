using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Scrolls a <see cref="content"/> rectangle inside a <see cref="viewport"/> (give the viewport a
/// <see cref="RectMask2D"/> to clip the rows). Dragging moves the content and lets it glide on
/// after release (<see cref="inertia"/>); the mouse wheel moves it by <see cref="scrollSensitivity"/>
/// canvas units per notch, gliding there over a few frames (<see cref="wheelGlide"/>). <see cref="verticalNormalizedPosition"/> is 1 at the top and 0 at the
/// bottom (1 also when everything fits); <see cref="horizontalNormalizedPosition"/> 0 at the left.
/// Runs in real time, so lists scroll while the game is paused.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    private RectTransform? _viewport;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastContentPosition;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private bool _dragging;
    // Wheel movement still to glide through, in the viewport's space.
    private Vector2 _wheelLeft;

    public RectTransform? content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform viewport
    {
        get => _viewport != null && _viewport ? _viewport : gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        set => _viewport = value;
    }

    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 80f;
    /// <summary>How quickly a wheel notch's movement is covered: the share left shrinks by e^(-glide·t); 0 jumps at once.</summary>
    public float wheelGlide { get; set; } = 18f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get; set; }
    public bool isDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return 1f;
            var room = c.height - v.height;
            if (room <= 0.01f) return 1f;
            return Mathf.Clamp01((v.yMin - c.yMin) / room);
        }
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return 0f;
            var room = c.width - v.width;
            if (room <= 0.01f) return 0f;
            return Mathf.Clamp01((v.xMin - c.xMin) / room);
        }
        set => SetNormalized(0, value);
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        _wheelLeft = Vector2.Zero;
    }

    private void SetNormalized(int axis, float value)
    {
        UIRegistry.For(scene).EnsureLayout();
        if (!Bounds(out var c, out var v)) return;
        value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        var room = axis == 0 ? c.width - v.width : c.height - v.height;
        if (room <= 0f) return;
        var delta = axis == 0 ? (v.xMin - value * room) - c.xMin : (v.yMin - value * room) - c.yMin;
        MoveContent(axis == 0 ? new Vector2(delta, 0f) : new Vector2(0f, delta));
        velocity = axis == 0 ? velocity with { X = 0f } : velocity with { Y = 0f };
        Notify();
    }

    /// <summary>
    /// Moves the content the least distance that shows <paramref name="target"/> (a rectangle inside the
    /// content) whole in the viewport, within the content's limits; one taller or wider than the
    /// viewport shows its start. True when the content moved.
    /// </summary>
    public bool ScrollIntoView(RectTransform target)
    {
        UIRegistry.For(scene).EnsureLayout();
        if (!Bounds(out _, out var view) || !UITree.Resolve(viewport.gameObject, false, out var vNode)
            || !UITree.Resolve(target.gameObject, false, out var tNode) || !Matrix3x2.Invert(vNode.toScreen, out var toViewport)) return false;
        var t = RectTransform.Bounds(tNode.toScreen * toViewport, tNode.rect);
        var d = Vector2.Zero;
        if (horizontal) d.X = IntoView(t.xMin, t.xMax, view.xMin, view.xMax, alignEnd: false);
        if (vertical) d.Y = IntoView(t.yMin, t.yMax, view.yMin, view.yMax, alignEnd: true);
        if (d == Vector2.Zero) return false;
        StopMovement();
        MoveContent(d);
        UIRegistry.For(scene).EnsureLayout();
        var fix = ClampOffset();
        if (fix != Vector2.Zero) MoveContent(fix);
        Notify();
        return true;
    }

    private static float IntoView(float tMin, float tMax, float vMin, float vMax, bool alignEnd)
    {
        if (tMax - tMin > vMax - vMin) return alignEnd ? vMax - tMax : vMin - tMin;
        if (tMin < vMin) return vMin - tMin;
        if (tMax > vMax) return vMax - tMax;
        return 0f;
    }

    /// <summary>Content and viewport rectangles in the viewport's own space.</summary>
    private bool Bounds(out Rect contentBounds, out Rect viewBounds)
    {
        contentBounds = viewBounds = default;
        var c = content;
        if (c == null || !c) return false;
        var vp = viewport;
        if (!UITree.Resolve(vp.gameObject, false, out var vNode) || !UITree.Resolve(c.gameObject, false, out var cNode)) return false;
        if (!Matrix3x2.Invert(vNode.toScreen, out var toViewport)) return false;
        contentBounds = RectTransform.Bounds(cNode.toScreen * toViewport, cNode.rect);
        viewBounds = vNode.rect;
        return true;
    }

    /// <summary>Moves the content by a vector of the viewport's space.</summary>
    private void MoveContent(Vector2 viewportDelta)
    {
        var c = content;
        if (c == null || !c || viewportDelta == Vector2.Zero) return;
        c.anchoredPosition += ToContentParent(viewportDelta);
    }

    private Vector2 ToContentParent(Vector2 viewportVector)
    {
        var c = content!;
        var parent = c.transform.parent?.gameObject;
        if (parent == null || !UITree.Resolve(viewport.gameObject, false, out var vNode) || !UITree.Resolve(parent, false, out var pNode)) return viewportVector;
        if (!Matrix3x2.Invert(pNode.toScreen, out var inv)) return viewportVector;
        var screen = Vector2.TransformNormal(viewportVector, vNode.toScreen);
        return Vector2.TransformNormal(screen, inv);
    }

    /// <summary>How far the content must move (viewport space) to stay inside the limits.</summary>
    private Vector2 ClampOffset()
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var c, out var v)) return Vector2.Zero;
        var d = Vector2.Zero;
        if (horizontal) d.X = AxisOffset(c.xMin, c.xMax, v.xMin, v.xMax, alignEnd: false);
        if (vertical) d.Y = AxisOffset(c.yMin, c.yMax, v.yMin, v.yMax, alignEnd: true);
        return d;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool alignEnd)
    {
        if (cMax - cMin <= vMax - vMin)
            return alignEnd ? vMax - cMax : vMin - cMin; // short content sits at the top / left
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private Vector2 Axes(Vector2 v) => new(horizontal ? v.X : 0f, vertical ? v.Y : 0f);

    public void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        var c = content;
        if (c == null || !c || !viewport.ScreenToLocal(eventData.position, out _pointerStart)) return;
        // Start from where the press was, so the distance that began the drag is not lost.
        viewport.ScreenToLocal(eventData.pressPosition, out _pointerStart);
        UIRegistry.For(scene).EnsureLayout();
        _contentStart = c.anchoredPosition;
        _dragging = true;
        StopMovement();
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var c = content;
        if (!_dragging || c == null || !c || !viewport.ScreenToLocal(eventData.position, out var now)) return;
        var move = ToContentParent(Axes(now - _pointerStart));
        c.anchoredPosition = _contentStart + move;
        var fix = ClampOffset();
        if (fix != Vector2.Zero) MoveContent(fix);
        Notify();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        if (vertical && !horizontal && d.Y == 0f) d.Y = d.X;
        if (horizontal && !vertical && d.X == 0f) d.X = d.Y;
        // Rolling up shows what is above: the content moves down.
        var move = Axes(new Vector2(-d.X, -d.Y) * scrollSensitivity);
        if (horizontal && !vertical) move = new Vector2(-move.X, 0f);
        velocity = Vector2.Zero;
        if (wheelGlide <= 0f)
        {
            UIRegistry.For(scene).EnsureLayout();
            MoveContent(move);
            var fix = ClampOffset();
            if (fix != Vector2.Zero) MoveContent(fix);
            Notify();
            return;
        }
        // Notches add up; the content glides the rest of the way in the next frames.
        _wheelLeft += move;
    }

    /// <summary>Covers part of the wheel movement still due; stops at an end of the list.</summary>
    private void GlideWheel(float dt)
    {
        if (_wheelLeft == Vector2.Zero) return;
        var share = dt > 0f ? 1f - MathF.Exp(-wheelGlide * dt) : 0f;
        var step = _wheelLeft.Length() * share < 0.5f ? _wheelLeft : _wheelLeft * share;
        _wheelLeft -= step;
        MoveContent(step);
        var fix = ClampOffset();
        if (fix != Vector2.Zero)
        {
            MoveContent(fix);
            // Against an end: the rest of that way is lost, as a wheel against a stop.
            _wheelLeft = new Vector2(fix.X != 0f ? 0f : _wheelLeft.X, fix.Y != 0f ? 0f : _wheelLeft.Y);
        }
    }

    protected internal override void LateUpdate()
    {
        var c = content;
        if (c == null || !c) return;
        UIRegistry.For(scene).EnsureLayout();
        var dt = scene.clock.unscaledDeltaTime;
        if (_dragging)
        {
            if (dt > 0f)
            {
                var speed = (c.anchoredPosition - _lastContentPosition) / dt;
                velocity = Vector2.Lerp(velocity, speed, Math.Min(1f, dt * 10f));
            }
        }
        else
        {
            GlideWheel(dt);
            if (inertia && velocity != Vector2.Zero && dt > 0f)
            {
                velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (velocity.Length() < 1f) velocity = Vector2.Zero;
                c.anchoredPosition += Axes(velocity) * dt;
            }
            else if (!inertia) velocity = Vector2.Zero;
            var fix = ClampOffset();
            if (fix != Vector2.Zero)
            {
                MoveContent(fix);
                velocity = new Vector2(fix.X != 0f ? 0f : velocity.X, fix.Y != 0f ? 0f : velocity.Y);
            }
        }
        _lastContentPosition = c.anchoredPosition;
        Notify();
    }

    private void Notify()
    {
        var n = normalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        onValueChanged.Invoke(n);
    }
}
