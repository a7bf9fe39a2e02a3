using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Reads the drags of the game screen's input surface and announces each finished one as a direction.
/// Screen pixels count y downwards, so the vector is turned to y up before it is classified.
/// </summary>
public partial class SwipeController : Component
{
    /// <summary>A drag must go further than this many pixels along its main axis.</summary>
    public const float MinimumDistance = 50f;

    public delegate void OnSwipeEvent(DraggedDirection direction);

    // The events belong to the scene's session: a new scene starts with no listeners.
    private sealed class Events
    {
        public readonly EventSource<OnSwipeEvent> onSwipeDone = new();
    }

    private static Events events => SceneSession.current.Get<Events>();

    /// <summary>A drag has ended with this direction.</summary>
    public static EventSource<OnSwipeEvent> onSwipeDone => events.onSwipeDone;

    /// <summary>From the press position to the pointer now, in pixels with y up; z is always 0.</summary>
    public Vector3 dragVectorDirection;

    private Vector2 _pressPosition;
    private bool _dragging;
    private DragSurface? _surface;

    protected override void Awake()
    {
        _surface = GetComponent<DragSurface>();
        if (_surface is null) return;
        _surface.onPress.AddListener(BeginDrag);
        _surface.onDrag.AddListener(Drag);
        _surface.onEndDrag.AddListener(EndDrag);
    }

    protected override void OnDestroy()
    {
        if (_surface is null) return;
        _surface.onPress.RemoveListener(BeginDrag);
        _surface.onDrag.RemoveListener(Drag);
        _surface.onEndDrag.RemoveListener(EndDrag);
        _surface = null;
    }

    protected override void Update()
    {
        var direction = KeyedDirection(Input.GetKeyPressed);
        if (direction == DraggedDirection.None || !TakesInputNow()) return;
        RaiseSwipe(direction);
    }

    /// <summary>The swipe a key of this frame stands for: arrows and W/A/S/D, left and right serve, up and down throw away.</summary>
    public static DraggedDirection KeyedDirection(Func<Key, bool> pressed)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        if (pressed(Key.Left) || pressed(Key.A)) return DraggedDirection.Left;
        if (pressed(Key.Right) || pressed(Key.D)) return DraggedDirection.Right;
        if (pressed(Key.Up) || pressed(Key.W)) return DraggedDirection.Up;
        if (pressed(Key.Down) || pressed(Key.S)) return DraggedDirection.Down;
        return DraggedDirection.None;
    }

    // A key counts only where a finger could swipe: the surface is on screen and no panel covers it
    // (the pause or game-over panel takes the press first), and no text field is taking the keys.
    private bool TakesInputNow()
    {
        if (_surface is null || !_surface.isActiveAndEnabled) return false;
        var events = EventSystem.current;
        if (events is null) return false;
        if (events.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return false;
        var hit = events.Raycast(_surface.rectTransform.screenRect.center);
        return hit != null && hit.gameObject == gameObject;
    }

    /// <summary>The surface's press: where the drag starts (screen pixels, y down).</summary>
    public void BeginDrag(Vector2 screenPosition)
    {
        _pressPosition = screenPosition;
        _dragging = true;
        dragVectorDirection = Vector3.Zero;
    }

    /// <summary>The surface's drag: the pointer moved to this position.</summary>
    public void Drag(Vector2 screenPosition)
    {
        if (!_dragging) BeginDrag(screenPosition);
        dragVectorDirection = new Vector3(screenPosition.X - _pressPosition.X, _pressPosition.Y - screenPosition.Y, 0f);
    }

    /// <summary>The surface's end of drag: classify what was dragged and announce it.</summary>
    public void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        var direction = GetDragDirection(new Vector2(dragVectorDirection.X, dragVectorDirection.Y));
        dragVectorDirection = Vector3.Zero;
        RaiseSwipe(direction);
    }

    /// <summary>The end of a drag from one position to another (screen pixels, y down).</summary>
    public void EndDrag(Vector2 start, Vector2 end)
    {
        if (!_dragging) BeginDrag(start);
        Drag(end);
        EndDrag();
    }

    /// <summary>The direction of a drag vector with y up; a strict threshold and a strictly dominant axis.</summary>
    public static DraggedDirection GetDragDirection(Vector2 v)
    {
        var ax = MathF.Abs(v.X);
        var ay = MathF.Abs(v.Y);
        if (v.X > MinimumDistance && v.X > ay) return DraggedDirection.Right;
        if (v.X < -MinimumDistance && ay < ax) return DraggedDirection.Left;
        if (v.Y > MinimumDistance && v.Y > ax) return DraggedDirection.Up;
        if (ay > ax && v.Y < -MinimumDistance) return DraggedDirection.Down;
        return DraggedDirection.None;
    }

    /// <summary>Announces a swipe as if a drag had ended with it (tests, the built-in player).</summary>
    public static void RaiseSwipe(DraggedDirection direction) => onSwipeDone.handlers?.Invoke(direction);
}
