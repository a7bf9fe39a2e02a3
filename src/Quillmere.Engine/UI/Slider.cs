using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing on the track or
/// dragging the knob. The fill stretches from the start to the value; the handle sits at the value.
/// Setting <see cref="value"/> from code raises <see cref="onValueChanged"/> when it changes
/// (<see cref="SetValueWithoutNotify"/> does not).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Vector2 _handleGrabOffset;

    public UIEvent<float> onValueChanged { get; } = new();

    public Direction direction { get; set; } = Direction.LeftToRight;

    /// <summary>Stretched from the track's start to the value (its anchors are set by the slider).</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>The knob, placed at the value inside its parent (the handle area).</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float minValue { get => _min; set { _min = Finite(value); Set(_value, true); } }
    public float maxValue { get => _max; set { _max = Finite(value); Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private static float Finite(float v) => float.IsNaN(v) || float.IsInfinity(v) ? 0f : v;

    private float Clamp(float v)
    {
        v = Finite(v);
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return Math.Clamp(v, lo, hi);
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = horizontal ? 0 : 1;
        if (_fillRect != null && _fillRect)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (reversed) SetAxis(ref aMin, axis, 1f - n); else SetAxis(ref aMax, axis, n);
            _fillRect.anchorMin = aMin;
            _fillRect.anchorMax = aMax;
        }
        if (_handleRect != null && _handleRect)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            var at = reversed ? 1f - n : n;
            SetAxis(ref aMin, axis, at);
            SetAxis(ref aMax, axis, at);
            _handleRect.anchorMin = aMin;
            _handleRect.anchorMax = aMax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    /// <summary>The rectangle the value maps onto: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform Track()
    {
        var parent = (_handleRect != null && _handleRect ? _handleRect : _fillRect != null && _fillRect ? _fillRect : null)?.transform.parent;
        return parent?.gameObject.GetComponent<RectTransform>() ?? rectTransform;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        _handleGrabOffset = Vector2.Zero;
        // Grabbing the knob keeps it under the finger instead of jumping its centre there.
        if (_handleRect != null && _handleRect && _handleRect.ContainsScreenPoint(eventData.position)
            && Track().ScreenToLocal(eventData.position, out var local) && Track().ScreenToLocal(_handleRect.LocalToScreen(_handleRect.rect.center), out var center))
            _handleGrabOffset = local - center;
        else
            SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track();
        if (!track.ScreenToLocal(screen, out var local)) return;
        local -= _handleGrabOffset;
        var r = track.rect;
        var t = horizontal ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0f) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f);
        t = Mathf.Clamp01(t);
        if (reversed) t = 1f - t;
        value = Mathf.Lerp(_min, _max, t);
    }
}
