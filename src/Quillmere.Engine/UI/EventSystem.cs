using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Routes the scene's pointer to the interface (one per scene). Every frame it takes the frame's
/// pointer events in order and sends them to the top-most raycast target under the pointer: the
/// last-drawn graphic with <c>raycastTarget</c>, on an active path whose canvas groups block raycasts
/// and whose groups and controls are interactable, in the canvas with the highest sorting order.
/// The event goes to the nearest object, from that graphic upwards, that handles it.
/// <list type="bullet">
/// <item>Press: pointer-down handler (or, failing that, the click handler) takes the press; the object with a drag handler becomes the drag target.</item>
/// <item>Moving past <see cref="pixelDragThreshold"/> begins a drag; if the drag target is not the pressed object, the press is let go without a click (a list scrolls instead of clicking its row).</item>
/// <item>Release: pointer-up to the pressed object; click when released over that same object; end-drag to the drag target.</item>
/// </list>
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? _current;
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _newHover = new();
    private readonly HitVisitor _hit = new();
    private bool _pressed;
    private GameObject? _selected;

    /// <summary>The event system of the running scene.</summary>
    public static EventSystem? current
    {
        get
        {
            if (_current != null && _current && Scene.current != null && _current.gameObject.scene == Scene.current && _current.isActiveAndEnabled) return _current;
            _current = null;
            var scene = Scene.current;
            if (scene == null) return null;
            foreach (var es in UIRegistry.For(scene).eventSystems)
                if (es.isActiveAndEnabled) return _current = es;
            return null;
        }
    }

    /// <summary>Whether the pointer is over a raycast target of the running scene's interface.</summary>
    public static bool IsPointerOverUI => current?.IsPointerOverGameObject() ?? false;

    /// <summary>Distance in screen pixels the pointer must move from its press before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    public GameObject? currentSelectedGameObject => _selected != null && _selected ? _selected : null;

    /// <summary>The data of the current (or last) pointer interaction.</summary>
    public PointerEventData pointerEventData => _data;

    public bool IsPointerOverGameObject() => Raycast(scene.input.pointerPosition) != null;

    protected internal override void OnEnable()
    {
        var registry = UIRegistry.For(scene);
        if (registry.eventSystems.Any(e => e != this && e.isActiveAndEnabled))
            Debug.LogWarning($"A second EventSystem on \"{name}\": only the first one routes the pointer.");
        if (!registry.eventSystems.Contains(this)) registry.eventSystems.Add(this);
    }

    protected internal override void OnDisable()
    {
        UIRegistry.For(scene).eventSystems.Remove(this);
        if (_pressed) Cancel();
        if (_current == this) _current = null;
    }

    protected internal override void Update()
    {
        if (current != this) return;
        var input = scene.input;
        UIRegistry.For(scene).EnsureLayout();
        var events = input.events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case PointerEventKind.Down: Down(e.position); break;
                case PointerEventKind.Move: Move(e.position); break;
                case PointerEventKind.Up: Up(e.position); break;
            }
        }
        if (input.scrollDelta != Vector2.Zero) Scroll(input.pointerPosition, input.scrollDelta);
    }

    /// <summary>Makes an object the selected one (a focused text field); the previous one is told first.</summary>
    public void SetSelectedGameObject(GameObject? target)
    {
        if (target != null && !target) target = null;
        if (target == _selected) return;
        var previous = _selected;
        _selected = target;
        if (previous != null && previous) Execute<IDeselectHandler>(previous, h => h.OnDeselect(_data));
        if (target != null) Execute<ISelectHandler>(target, h => h.OnSelect(_data));
    }

    // ---------- raycasting ----------

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        foreach (var canvas in SortedCanvases())
        {
            _hit.Reset(screen, canvas, null);
            UITree.Walk(canvas, _hit, visual: false);
            if (_hit.top != null) return _hit.top;
        }
        return null;
    }

    /// <summary>Every raycast target under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        foreach (var canvas in SortedCanvases())
        {
            var hits = new List<RaycastResult>();
            _hit.Reset(screen, canvas, hits);
            UITree.Walk(canvas, _hit, visual: false);
            hits.Reverse();
            results.AddRange(hits);
        }
        return results;
    }

    private List<Canvas> SortedCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in UIRegistry.For(scene).canvases)
            if (c.isActiveAndEnabled && c.isDrawRoot) list.Add(c);
        if (list.Count < 2) return list;
        var keys = list.ToDictionary(c => c, c => HierarchyPath(c.transform));
        // Top-most first: higher order, then later in the hierarchy.
        list.Sort((a, b) =>
        {
            var order = b.sortingOrder.CompareTo(a.sortingOrder);
            return order != 0 ? order : -ComparePaths(keys[a], keys[b]);
        });
        return list;
    }

    private static List<int> HierarchyPath(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x != null; x = x.parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    private sealed class HitVisitor : IUIVisitor
    {
        private Vector2 _point;
        private Canvas? _canvas;
        private List<RaycastResult>? _all;
        private int _depth;
        public Graphic? top;
        public bool skipInvisible => false;

        public void Reset(Vector2 point, Canvas canvas, List<RaycastResult>? all)
        {
            _point = point;
            _canvas = canvas;
            _all = all;
            _depth = 0;
            top = null;
        }

        public void Graphic(Graphic graphic, in UINode node)
        {
            _depth++;
            if (!graphic.raycastTarget || !node.blocksRaycasts || !node.interactable) return;
            if (!graphic.Raycast(_point, node)) return;
            top = graphic;
            _all?.Add(new RaycastResult(graphic, _canvas!, _depth));
        }

        public void PushClip(Rect screen) { }
        public void PopClip() { }
    }

    // ---------- pointer ----------

    private void Down(Vector2 position)
    {
        if (_pressed) Cancel(); // the release of the last press was lost: let it go without a click
        _data.Reset();
        _data.position = position;
        _data.pressPosition = position;
        _data.delta = Vector2.Zero;
        _data.pressTime = (float)scene.clock.unscaledTime;
        _data.dragging = false;
        var hit = Raycast(position)?.gameObject;
        _data.pointerCurrentRaycast = hit;
        UpdateHover(hit);
        _data.rawPointerPress = hit;
        var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(_data)) ?? GetEventHandler<IPointerClickHandler>(hit);
        _data.pointerPress = press;
        _data.eligibleForClick = press != null;
        _pressed = true;

        // Pressing elsewhere than the selected element deselects it.
        var selectable = GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);

        var drag = GetEventHandler<IDragHandler>(hit);
        _data.pointerDrag = drag;
        if (drag != null) Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(_data));
    }

    private void Move(Vector2 position)
    {
        _data.delta = position - _data.position;
        _data.position = position;
        var hit = Raycast(position)?.gameObject;
        _data.pointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (!_pressed) return;
        var drag = _data.pointerDrag;
        if (drag == null || !drag) return;
        if (!_data.dragging && Vector2.Distance(position, _data.pressPosition) >= pixelDragThreshold)
        {
            _data.dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));
            var press = _data.pointerPress;
            if (press != null && press != drag)
            {
                if (press) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
                _data.pointerPress = null;
                _data.eligibleForClick = false;
            }
        }
        if (_data.dragging && drag) Execute<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private void Up(Vector2 position)
    {
        if (!_pressed) return;
        if (position != _data.position) Move(position);
        _data.delta = Vector2.Zero;
        _pressed = false;
        var hit = Raycast(position)?.gameObject;
        var press = _data.pointerPress;
        if (press != null && press) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press && _data.eligibleForClick && clickHandler == press)
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_data));
        var drag = _data.pointerDrag;
        if (_data.dragging && drag != null && drag) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(_data));
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _data.dragging = false;
        _data.eligibleForClick = false;
    }

    /// <summary>Lets go of a press with no click (the event system was disabled mid-press).</summary>
    private void Cancel()
    {
        _pressed = false;
        var press = _data.pointerPress;
        if (press != null && press) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        var drag = _data.pointerDrag;
        if (_data.dragging && drag != null && drag) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(_data));
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _data.dragging = false;
        UpdateHover(null);
    }

    private void Scroll(Vector2 position, Vector2 delta)
    {
        var hit = Raycast(position)?.gameObject;
        _data.scrollDelta = delta;
        ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(_data));
        _data.scrollDelta = Vector2.Zero;
    }

    private void UpdateHover(GameObject? hit)
    {
        _newHover.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _newHover.Add(t.gameObject);
        foreach (var old in _hovered.ToArray())
            if (!_newHover.Contains(old) && old) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        foreach (var now in _newHover)
            if (!_hovered.Contains(now)) Execute<IPointerEnterHandler>(now, h => h.OnPointerEnter(_data));
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }

    // ---------- delivery ----------

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject g) where T : class
    {
        var list = g.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends the event to the nearest handler upwards; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> send) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, send);
        return target;
    }

    /// <summary>Sends the event to every enabled handler of the kind on one object.</summary>
    public static bool Execute<T>(GameObject target, Action<T> send) where T : class, IEventSystemHandler
    {
        var any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            any = true;
            try { send(handler); }
            catch (Exception e) { Debug.LogError($"{c}: {typeof(T).Name} failed: {e}"); }
        }
        return any;
    }
}
