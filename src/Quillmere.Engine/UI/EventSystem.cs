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
public sealed class EventSystem : Component, ICanvasDrawable
{
    // Per thread: each thread's scene has its own.
    [ThreadStatic] private static EventSystem? _current;
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _newHover = new();
    private readonly HitVisitor _hit = new();
    private bool _pressed;
    private GameObject? _selected;
    private Selectable? _focused;
    private bool _focusShown;
    // Controls that had the focus when something opened over them, newest last: the focus goes
    // back to the newest one the keys can reach again once what covered it has closed.
    private readonly List<Selectable> _openers = new();
    private const int MaxOpeners = 16;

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
        if (input.scrollDelta != Vector2.Zero) Scroll(input.scrollPosition, input.scrollDelta);
        if (input.pointerDownThisFrame || !keyNavigation) _focusShown = false;
        if (keyNavigation) Navigate(input);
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

    // ---------- keyboard focus ----------

    /// <summary>
    /// Whether Tab, Shift+Tab, the arrows, Enter and Space move and press the focus. The game turns
    /// it off while those keys play (a running round), so a key never does two things.
    /// </summary>
    public bool keyNavigation { get; set; } = true;

    /// <summary>Colour of the ring around the focused control; the game sets it from its palette.</summary>
    public Color focusRingColor { get; set; } = Color.white;

    /// <summary>Ring thickness and its gap to the control, in canvas units.</summary>
    public float focusRingWidth { get; set; } = 8f;
    public float focusRingGap { get; set; } = 8f;

    /// <summary>
    /// An edge drawn on both sides of the ring, so it still shows on a background of its own colour;
    /// clear (the default) for none.
    /// </summary>
    public Color focusRingOutlineColor { get; set; } = new(0f, 0f, 0f, 0f);
    public float focusRingOutlineWidth { get; set; } = 3f;

    /// <summary>The control the keys act on, while its ring shows (after a key, until the pointer is used).</summary>
    public Selectable? focusedControl =>
        _focusShown && scene.input.usingKeys && _focused != null && _focused && _focused.IsInteractable() ? _focused : null;

    int ICanvasDrawable.sortingOrder => int.MaxValue;

    /// <summary>Focuses a control and shows its ring, as a key would: a text field starts taking typing, one left stops.</summary>
    public void Focus(Selectable? control)
    {
        if (_selected != null && _selected && (control == null || control.gameObject != _selected)
            && _selected.GetComponent<InputField>() is { isFocused: true } left)
            left.DeactivateInputField();
        _focused = control;
        _focusShown = control != null;
        if (control is InputField field && !field.isFocused) field.ActivateFromKeys();
        if (control != null) ScrollIntoView(control);
    }

    // A control the keys reach inside a scroll list is shown whole: the nearest list first, then any around it.
    private static void ScrollIntoView(Selectable control)
    {
        if (control.gameObject.GetComponent<RectTransform>() is not { } target) return;
        for (var t = control.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { } list && list.isActiveAndEnabled)
                list.ScrollIntoView(target);
    }

    /// <summary>
    /// The buttons, toggles, sliders, drop-downs and text fields the keys can reach, in reading order: interactable,
    /// on screen, and the one the pointer would hit at their centre (a panel on top hides those below,
    /// even while it fades in, as it does for the pointer). A control scrolled out of a scroll list that
    /// the pointer can reach counts too: focusing it scrolls it into view.
    /// </summary>
    public List<Selectable> FocusableControls()
    {
        UIRegistry.For(scene).EnsureLayout();
        var found = new List<(Selectable control, Rect bounds)>();
        List<(Selectable control, Rect bounds, ScrollRect list)>? scrolledOut = null;
        HashSet<ScrollRect>? reachedLists = null;
        foreach (var g in scene.AllObjects())
        {
            var list = g.components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not (Button or Toggle or Slider or Dropdown or InputField) || list[i] is not Selectable s) continue;
                if (!s.IsInteractable()) continue;
                if (Bounds(s, visual: false, out var bounds))
                {
                    var hit = Raycast(bounds.center);
                    if (hit == null || !IsUnder(hit.transform, g.transform)) continue;
                    if (ListOf(s) is { } shownIn) (reachedLists ??= new()).Add(shownIn);
                    found.Add((s, bounds));
                }
                else if (ScrolledOut(s, out bounds) && ListOf(s) is { } hiddenIn)
                    (scrolledOut ??= new()).Add((s, bounds, hiddenIn));
            }
        }
        // A list the pointer reaches at one of its controls is on top: the rest of its controls count too.
        if (scrolledOut != null && reachedLists != null)
            foreach (var (control, bounds, list) in scrolledOut)
                if (reachedLists.Contains(list)) found.Add((control, bounds));
        found.Sort((a, b) => a.bounds.center.Y.CompareTo(b.bounds.center.Y));
        // Rows: controls whose centres lie within half a control's height read left to right.
        var ordered = new List<Selectable>(found.Count);
        for (var start = 0; start < found.Count;)
        {
            var end = start + 1;
            var rowY = found[start].bounds.center.Y;
            var tolerance = found[start].bounds.height / 2f;
            while (end < found.Count && found[end].bounds.center.Y - rowY <= tolerance) end++;
            ordered.AddRange(found.GetRange(start, end - start).OrderBy(f => f.bounds.center.X).Select(f => f.control));
            start = end;
        }
        return ordered;
    }

    // Laid out and sized, but clipped away by a mask.
    private static bool ScrolledOut(Selectable s, out Rect bounds)
    {
        bounds = default;
        if (!UITree.Resolve(s.gameObject, false, out var node) || !node.clipped) return false;
        bounds = RectTransform.Bounds(node.toScreen, node.rect);
        return bounds.width > 0f && bounds.height > 0f;
    }

    private static bool LaidOut(Selectable s, out Rect bounds)
    {
        bounds = default;
        if (!UITree.Resolve(s.gameObject, false, out var node)) return false;
        bounds = RectTransform.Bounds(node.toScreen, node.rect);
        return bounds.width > 0f && bounds.height > 0f;
    }

    private static ScrollRect? ListOf(Selectable s)
    {
        for (var t = s.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { } list && list.isActiveAndEnabled) return list;
        return null;
    }

    private static bool IsUnder(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.parent) if (t == ancestor) return true;
        return false;
    }

    private static bool Bounds(Selectable s, bool visual, out Rect bounds)
    {
        bounds = default;
        if (!UITree.Resolve(s.gameObject, visual, out var node)) return false;
        bounds = RectTransform.Bounds(node.toScreen, node.rect);
        return bounds.width > 0f && bounds.height > 0f && (!node.clipped || node.clip.Contains(bounds.center));
    }

    private void Navigate(InputState input)
    {
        var tab = input.GetKeyPressed(Key.Tab) ? 1 : input.GetKeyPressed(Key.BackTab) ? -1 : 0;
        var step = input.GetKeyPressed(Key.Left) ? new Vector2(-1f, 0f)
            : input.GetKeyPressed(Key.Right) ? new Vector2(1f, 0f)
            : input.GetKeyPressed(Key.Up) ? new Vector2(0f, -1f)
            : input.GetKeyPressed(Key.Down) ? new Vector2(0f, 1f)
            : Vector2.Zero;
        var enter = input.GetKeyPressed(Key.Enter);
        var press = enter || input.GetKeyPressed(Key.Space);
        var editing = EditingField();
        if (editing != null)
        {
            // A field being edited keeps its keys (typing, the caret, Enter); Tab, Shift+Tab, Up and Down leave it.
            if (tab == 0 && step.Y == 0f) return;
            press = false;
        }
        else if (enter && _focused is InputField { endedByEnterFrame: var ended } && ended == scene.clock.frameCount)
            press = false; // the Enter that ended the edit this frame

        if (tab == 0 && step == Vector2.Zero && !(press || _focusShown)) return;

        var controls = FocusableControls();
        var current = _focused != null && _focused ? controls.IndexOf(_focused) : -1;
        if (editing != null && controls.IndexOf(editing) is var at and >= 0)
        {
            // Typing in a field the pointer chose: the keys leave from there.
            _focused = editing;
            _focusShown = true;
            current = at;
        }
        if (current < 0)
        {
            var back = ReturnToOpener(controls);
            if (back >= 0)
            {
                _focused = controls[back];
                current = back;
            }
            else if (_focusShown)
            {
                // Something opened over the focused control: the focus moves into what is on top.
                Remember(_focused);
                current = FirstFocus(controls);
                _focused = current >= 0 ? controls[current] : null;
                _focusShown = _focused != null;
                if (_focused is InputField field) field.ActivateFromKeys();
            }
        }
        if (tab == 0 && step == Vector2.Zero)
        {
            if (press && focusedControl is { } target) Activate(target, enter);
            return;
        }
        if (controls.Count == 0) return;
        if (!_focusShown || current < 0)
        {
            // The first key only shows the ring (where it was, or on the first control).
            Focus(current >= 0 ? controls[current] : tab < 0 ? controls[^1] : controls[FirstFocus(controls)]);
            return;
        }
        if (tab != 0)
        {
            Focus(controls[(current + tab + controls.Count) % controls.Count]);
            return;
        }
        if (step.Y == 0f && controls[current] is Slider slider)
        {
            StepSlider(slider, step.X);
            return;
        }
        var next = Nearest(controls, controls[current], step);
        if (next != null) Focus(next);
    }

    // The control marked to take the keys first, else the first in reading order; -1 if none.
    private static int FirstFocus(List<Selectable> controls)
    {
        if (controls.Count == 0) return -1;
        var marked = controls.FindIndex(c => c.focusFirst);
        return marked >= 0 ? marked : 0;
    }

    private InputField? EditingField() =>
        _selected != null && _selected && _selected.GetComponent<InputField>() is { isFocused: true } field && field.isActiveAndEnabled ? field : null;

    /// <summary>The newest remembered opener the keys can reach again, forgetting it and everything opened after it; -1 if none.</summary>
    private int ReturnToOpener(List<Selectable> controls)
    {
        for (var i = _openers.Count - 1; i >= 0; i--)
        {
            var opener = _openers[i];
            var at = opener != null && opener ? controls.IndexOf(opener) : -1;
            if (at < 0) continue;
            _openers.RemoveRange(i, _openers.Count - i);
            return at;
        }
        _openers.RemoveAll(o => o == null || !o);
        return -1;
    }

    private void Remember(Selectable? control)
    {
        if (control == null || !control || !control.gameObject.activeInHierarchy || !control.IsInteractable()) return;
        _openers.Remove(control);
        _openers.Add(control);
        if (_openers.Count > MaxOpeners) _openers.RemoveAt(0);
    }

    private static void StepSlider(Slider slider, float sign)
    {
        var amount = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
        if (slider.direction is Slider.Direction.RightToLeft) sign = -sign;
        slider.value += sign * amount;
    }

    private static Selectable? Nearest(List<Selectable> controls, Selectable from, Vector2 direction)
    {
        // The controls are already the reachable ones; one scrolled out of its list still has its place.
        if (!LaidOut(from, out var origin)) return null;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        foreach (var c in controls)
        {
            if (c == from || !LaidOut(c, out var b)) continue;
            var d = b.center - origin.center;
            var along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within 45 degrees of the arrow beats anything off to the side; then the nearest edge wins.
            var inCone = across <= along;
            var halves = MathF.Abs(direction.X) * (origin.width + b.width) / 2f + MathF.Abs(direction.Y) * (origin.height + b.height) / 2f;
            var score = Math.Max(0f, along - halves) + across;
            if (inCone == bestInCone ? score >= bestScore : !inCone) continue;
            best = c;
            bestScore = score;
            bestInCone = inCone;
        }
        return best;
    }

    private void Activate(Selectable target, bool enter)
    {
        switch (target)
        {
            case Button button:
                button.Press();
                break;
            case Toggle toggle:
                toggle.Press();
                break;
            case Dropdown dropdown:
                Button.RaiseAnyClick(dropdown);
                dropdown.Show();
                // Keys go on in the open list, from the chosen entry; closing it brings them back here.
                var entries = dropdown.listObject?.GetComponentsInChildren<Button>();
                if (entries == null || entries.Length == 0) break;
                Remember(dropdown);
                Focus(entries[Math.Clamp(dropdown.value, 0, entries.Length - 1)]);
                break;
            // Enter edits again; a Space would be typed into the field in the same frame.
            case InputField field when enter:
                field.ActivateFromKeys();
                break;
        }
    }

    /// <summary>The outer edge of the focus ring on screen, or null while no ring shows.</summary>
    public Rect? FocusRingBounds()
    {
        var target = focusedControl;
        if (target == null || !RingTarget(target, out var b)) return null;
        var (w, gap, edge) = RingSizes(target);
        var grow = gap + w + edge;
        return new Rect(b.x - grow, b.y - grow, b.width + 2f * grow, b.height + 2f * grow);
    }

    public void DrawCanvas(IRenderer renderer, ScreenInfo screen)
    {
        var target = focusedControl;
        if (target == null || !RingTarget(target, out var b)) return;
        var (w, gap, edge) = RingSizes(target);
        if (edge > 0f) Frame(renderer, b, gap - edge, w + 2f * edge, focusRingOutlineColor);
        Frame(renderer, b, gap, w, focusRingColor);
    }

    private (float width, float gap, float edge) RingSizes(Selectable target)
    {
        var scale = target.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        var edge = focusRingOutlineColor.a > 0f ? Math.Max(1f, focusRingOutlineWidth * scale) : 0f;
        return (Math.Max(1f, focusRingWidth * scale), focusRingGap * scale, edge);
    }

    private static void Frame(IRenderer renderer, Rect b, float gap, float w, Color color)
    {
        var outer = new Rect(b.x - gap - w, b.y - gap - w, b.width + 2f * (gap + w), b.height + 2f * (gap + w));
        var r = w / 2f;
        renderer.FillRect(new Rect(outer.x, outer.y, outer.width, w), color, r);
        renderer.FillRect(new Rect(outer.x, outer.y + outer.height - w, outer.width, w), color, r);
        renderer.FillRect(new Rect(outer.x, outer.y, w, outer.height), color, r);
        renderer.FillRect(new Rect(outer.x + outer.width - w, outer.y, w, outer.height), color, r);
    }

    // The ring goes round the whole control as drawn: a button with a label tag hanging below it
    // is ringed with its tag, so the ring never runs through the label.
    private static bool RingTarget(Selectable target, out Rect bounds)
    {
        if (!Bounds(target, visual: true, out bounds)) return false;
        foreach (var image in target.GetComponentsInChildren<Image>())
        {
            if (image.gameObject == target.gameObject || !image.isActiveAndEnabled || image.color.a <= 0f) continue;
            if (!UITree.Resolve(image.gameObject, true, out var node)) continue;
            var part = RectTransform.Bounds(node.toScreen, node.rect);
            if (part.width <= 0f || part.height <= 0f) continue;
            var xMin = MathF.Min(bounds.xMin, part.xMin);
            var yMin = MathF.Min(bounds.yMin, part.yMin);
            bounds = new Rect(xMin, yMin, MathF.Max(bounds.xMax, part.xMax) - xMin, MathF.Max(bounds.yMax, part.yMax) - yMin);
        }
        return true;
    }

    // ---------- raycasting ----------

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        foreach (var canvas in SortedCanvases())
        {
            if (!Reaches(canvas, screen)) continue;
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
            if (!Reaches(canvas, screen)) continue;
            var hits = new List<RaycastResult>();
            _hit.Reset(screen, canvas, hits);
            UITree.Walk(canvas, _hit, visual: false);
            hits.Reverse();
            results.AddRange(hits);
        }
        return results;
    }

    // What is clipped away beside the play area cannot be hit there either.
    private bool Reaches(Canvas canvas, Vector2 point)
    {
        if (canvas.coversWindow) return true;
        var area = scene.screen.area;
        return !scene.screen.hasMargins || (point.X >= area.xMin && point.X < area.xMax && point.Y >= area.yMin && point.Y < area.yMax);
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
