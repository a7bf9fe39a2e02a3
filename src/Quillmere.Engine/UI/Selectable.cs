using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Base of the controls (buttons, toggles, sliders, dropdowns, text fields). It tints its target
/// graphic: darker while pressed with the pointer over it, faded when not interactable (itself or
/// through a canvas group above). A control that is not interactable lets the pointer through.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetGraphicSet;
    private Graphic? _tinted;

    protected bool isPointerDown { get; private set; }
    protected bool isPointerInside { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { isPointerDown = false; }
            RefreshVisual();
        }
    }

    /// <summary>
    /// Where the keys land first when this control's panel opens (a question's safe answer), instead of
    /// the first control in reading order.
    /// </summary>
    public bool focusFirst { get; set; }

    /// <summary>The graphic tinted by the control's state; by default the first graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!_targetGraphicSet && gameObjectOrNull != null) return gameObjectOrNull.GetComponent<Graphic>();
            return _targetGraphic != null && _targetGraphic ? _targetGraphic : null;
        }
        set
        {
            if (_tinted != null) _tinted.stateTint = Color.white;
            _targetGraphic = value;
            _targetGraphicSet = true;
            RefreshVisual();
        }
    }

    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How far the control sinks while pressed, in canvas units.</summary>
    public float pressedOffset { get; set; }

    /// <summary>Shown pressed: held down with the pointer over it.</summary>
    public bool isPressed => isPointerDown && isPointerInside && IsInteractable();

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            var stop = false;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable() => RefreshVisual();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        RefreshVisual();
    }

    // Canvas groups can change without telling anyone, so the look is checked every frame.
    protected internal override void LateUpdate() => RefreshVisual();

    protected void RefreshVisual()
    {
        var g = targetGraphic;
        if (_tinted != null && _tinted != g) _tinted.stateTint = Color.white;
        _tinted = g;
        var enabledNow = gameObjectOrNull != null && isActiveAndEnabled;
        var can = enabledNow && IsInteractable();
        var pressed = can && isPointerDown && isPointerInside;
        if (g != null) g.stateTint = !enabledNow ? normalColor : !can ? disabledColor : pressed ? pressedColor : normalColor;
        var rt = gameObjectOrNull?.GetComponent<RectTransform>();
        if (rt != null) rt.visualOffset = pressed ? new Vector2(0f, -pressedOffset) : Vector2.Zero;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        isPointerInside = true;
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        RefreshVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshVisual();
    }

    public virtual void OnSelect(PointerEventData? eventData) => hasSelection = true;

    public virtual void OnDeselect(PointerEventData? eventData) => hasSelection = false;
}
