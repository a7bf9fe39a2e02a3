using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes the frame's typed text and the
/// editing keys from the scene's input (Backspace, Delete, Left, Right, Enter) and shows a blinking
/// caret. Enter, or pressing anywhere else, ends the edit and raises <see cref="onEndEdit"/>. The
/// text never holds control characters, respects <see cref="characterLimit"/> (0 = none) and, for
/// <see cref="ContentType.IntegerNumber"/>, only digits with an optional leading minus. Typed text is
/// shown as written (no rich-text tags). Text wider than the field runs past its right edge.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber }

    private string _text = "";
    private int _caret;
    private int _limit;
    private bool _focused;
    private double _blinkStart;
    private Text? _textComponent;
    private InputCaret? _caretGraphic;
    // The frame the keys brought the focus here: the arrow or Tab that did it is not an edit.
    private int _keyFocusFrame = -1;

    /// <summary>The frame Enter last ended an edit, so the keyboard focus does not take that Enter as a press too.</summary>
    internal int endedByEnterFrame { get; private set; } = -1;

    public UIEvent<string> onValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (Enter, or focus moved away).</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>The text that shows the value; rich text is turned off on it.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null) value.supportRichText = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    public int characterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) SetText(Truncate(_text, _limit), true);
        }
    }

    public Color caretColor { get; set; } = Color.black;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth { get; set; } = 4f;
    /// <summary>Blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 1.2f;

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var clean = Filter(value ?? "", 0, "", int.MaxValue);
        if (_limit > 0 && clean.Length > _limit) clean = Truncate(clean, _limit);
        if (clean == _text) { Refresh(); return; }
        _text = clean;
        _caret = Math.Min(_caret, _text.Length);
        if (_focused) _caret = _text.Length;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field (as a click would).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject) { es.SetSelectedGameObject(gameObject); return; }
        Focus();
    }

    /// <summary>Focuses the field for the keyboard focus; the key that moved it here is not read as an edit.</summary>
    internal void ActivateFromKeys()
    {
        if (!IsInteractable()) return;
        _keyFocusFrame = scene.clock.frameCount;
        ActivateInputField();
    }

    /// <summary>Ends the edit (raising <see cref="onEndEdit"/>) if focused.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        onEndEdit.Invoke(_text);
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _caret = _text.Length;
        ResetBlink();
        Refresh();
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        if (_focused) PlaceCaretAt(eventData.position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_textComponent != null) _textComponent.supportRichText = false;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused)
        {
            _focused = false;
            onEndEdit.Invoke(_text);
        }
        Refresh();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (_keyFocusFrame == scene.clock.frameCount) return;
        var keys = scene.input.keyboard;
        for (var i = 0; i < keys.Count && _focused; i++)
        {
            var k = keys[i];
            switch (k.key)
            {
                case Key.None: Insert(k.text); break;
                case Key.Backspace:
                    if (_caret > 0)
                    {
                        var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                        Edit(_text.Remove(_caret - n, n), _caret - n);
                    }
                    break;
                case Key.Delete:
                    if (_caret < _text.Length)
                    {
                        var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                        Edit(_text.Remove(_caret, n), _caret);
                    }
                    break;
                case Key.Left:
                    if (_caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                    ResetBlink();
                    break;
                case Key.Right:
                    if (_caret < _text.Length) _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                    ResetBlink();
                    break;
                case Key.Enter:
                    endedByEnterFrame = scene.clock.frameCount;
                    DeactivateInputField();
                    break;
            }
        }
    }

    private void Insert(string typed)
    {
        var room = _limit > 0 ? _limit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        var add = Filter(typed, _caret, _text, room);
        if (add.Length == 0) return;
        Edit(_text.Insert(_caret, add), _caret + add.Length);
    }

    private void Edit(string newText, int caret)
    {
        _text = newText;
        _caret = Math.Clamp(caret, 0, _text.Length);
        ResetBlink();
        Refresh();
        onValueChanged.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="input"/> that may go in at <paramref name="at"/> of <paramref name="current"/>, at most <paramref name="room"/>.</summary>
    private string Filter(string input, int at, string current, int room)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < input.Length && sb.Length < room; i++)
        {
            var c = input[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= input.Length || !char.IsLowSurrogate(input[i + 1]) || sb.Length + 2 > room || contentType != ContentType.Standard) { i++; continue; }
                sb.Append(c).Append(input[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c)) continue;
            if (contentType == ContentType.IntegerNumber && !IsInteger(current[..at] + sb + c + current[at..])) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsInteger(string s)
    {
        for (var i = 0; i < s.Length; i++)
            if (!(s[i] is >= '0' and <= '9' || (s[i] == '-' && i == 0))) return false;
        return true;
    }

    private static string Truncate(string s, int limit)
    {
        if (s.Length <= limit) return s;
        var cut = limit;
        if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void ResetBlink() => _blinkStart = gameObjectOrNull != null ? scene.clock.unscaledTime : 0;

    private void Refresh()
    {
        if (_textComponent != null && _textComponent) _textComponent.text = _text;
        if (placeholder != null && placeholder) placeholder.enabled = _text.Length == 0;
        if (_focused && _textComponent != null && _textComponent && (_caretGraphic == null || !_caretGraphic))
        {
            var go = new GameObject("Caret", _textComponent.transform, scene);
            _caretGraphic = go.AddComponent<InputCaret>();
            _caretGraphic.field = this;
            _caretGraphic.raycastTarget = false;
            _caretGraphic.rectTransform.Stretch();
        }
    }

    internal bool caretVisible
    {
        get
        {
            if (!_focused || !isActiveAndEnabled) return false;
            if (caretBlinkRate <= 0f) return true;
            var period = 1.0 / caretBlinkRate;
            return (scene.clock.unscaledTime - _blinkStart) % period < period / 2;
        }
    }

    /// <summary>Where the caret goes, in the text component's space: x of the caret and the line's top and height.</summary>
    internal (float x, float top, float height) CaretPlace()
    {
        var t = _textComponent!;
        var rect = t.rectTransform.rect;
        var layout = t.GetLayout(rect.size);
        var left = layout.lineLefts.Count > 0 ? layout.lineLefts[0] : 0f;
        var prefix = _text[..Math.Min(_caret, _text.Length)];
        var x = rect.xMin + left + (prefix.Length == 0 ? 0f : TextMetrics.Measure(prefix, t.fontSize, t.bold).X);
        var height = TextMetrics.Measure("Ag", t.fontSize, t.bold).Y;
        var top = layout.runs.Count > 0 ? rect.yMax - layout.runs[0].y : rect.yMax - (rect.height - height) * TextAnchors.Vertical(t.alignment);
        return (x, top, height);
    }

    private void PlaceCaretAt(Vector2 screen)
    {
        if (_textComponent == null || !_textComponent.rectTransform.ScreenToLocal(screen, out var local)) return;
        var rect = _textComponent.rectTransform.rect;
        var layout = _textComponent.GetLayout(rect.size);
        var x = local.X - rect.xMin - (layout.lineLefts.Count > 0 ? layout.lineLefts[0] : 0f);
        var best = _text.Length;
        var info = StringInfo.ParseCombiningCharacters(_text);
        var previous = 0f;
        foreach (var start in info.Append(_text.Length))
        {
            var w = start == 0 ? 0f : TextMetrics.Measure(_text[..start], _textComponent.fontSize, _textComponent.bold).X;
            if (w >= x) { best = w - x < x - previous ? start : Math.Max(0, PreviousStop(info, start)); break; }
            previous = w;
        }
        _caret = Math.Clamp(best, 0, _text.Length);
        ResetBlink();
    }

    private static int PreviousStop(int[] stops, int start)
    {
        var prev = 0;
        foreach (var s in stops) { if (s >= start) break; prev = s; }
        return prev;
    }

    /// <summary>Draws the caret over the text.</summary>
    private sealed class InputCaret : Graphic
    {
        public InputField? field;

        protected override void OnDraw(IRenderer renderer, in UIDrawContext context)
        {
            var f = field;
            if (f == null || !f || !f.caretVisible || f._textComponent == null) return;
            var (x, top, height) = f.CaretPlace();
            var textRect = f._textComponent.rectTransform;
            var a = textRect.LocalToScreen(new Vector2(x - f.caretWidth / 2f, top - height));
            var b = textRect.LocalToScreen(new Vector2(x + f.caretWidth / 2f, top));
            renderer.FillRect(Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)), context.Paint(f.caretColor));
        }

        public override bool HitTest(Vector2 localPoint, Rect rect) => false;
    }
}
