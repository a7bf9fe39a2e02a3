using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A text in its rectangle: size in canvas units, bold, colour, nine-way alignment, line spacing,
/// wrapping, optional best fit and the rich-text tags of <see cref="RichText"/>. Parsing and layout
/// are cached and redone only when the text, its style or its rectangle change. Texts do not catch
/// the pointer unless <see cref="Graphic.raycastTarget"/> is turned on (labels never block a swipe).
/// Rotation of a text's element moves it but does not turn the letters.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 48;

    private List<TextRun>? _runs;
    private string? _runsText;
    private bool _runsRich;
    private LayoutKey _layoutKey;
    private TextLayoutResult? _layout;
    private LayoutKey _preferredKey;
    private TextLayoutResult? _preferred;

    public Text()
    {
        raycastTarget = false;
        color = Color.black;
    }

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, float.IsNaN(value) ? 1f : Math.Max(1f, value));
    }

    public bool bold { get => _bold; set => Set(ref _bold, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, float.IsNaN(value) ? 1f : value); }
    public bool supportRichText { get => _richText; set => Set(ref _richText, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    public VerticalWrapMode verticalOverflow { get => _vertical; set => Set(ref _vertical, value); }
    /// <summary>Shrinks the font (between the min and max sizes) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, Math.Max(1, value)); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, Math.Max(1, value)); }

    public int layoutVersion { get; private set; }

    /// <summary>The parsed runs of the current text (cached).</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            if (_runs == null || !ReferenceEquals(_runsText, _text) || _runsRich != _richText)
            {
                _runs = RichText.Parse(_text, _richText);
                _runsText = _text;
                _runsRich = _richText;
            }
            return _runs;
        }
    }

    /// <summary>The layout in the current rectangle (cached).</summary>
    public TextLayoutResult GetLayout() => GetLayout(rectTransform.rect.size);

    public TextLayoutResult GetLayout(Vector2 size)
    {
        var key = new LayoutKey(runs, _fontSize, _bold, size.X, size.Y, _horizontal == HorizontalWrapMode.Wrap, _alignment, _lineSpacing,
            _vertical == VerticalWrapMode.Truncate, _bestFit, _minSize, _maxSize, TextMetrics.measurer);
        if (_layout != null && key == _layoutKey) return _layout;
        _layoutKey = key;
        _layout = _bestFit ? BestFit(size) : TextLayout.Build(runs, Settings(_fontSize, size, key.wrap, key.truncate));
        return _layout;
    }

    /// <summary>Size the font would need (best fit) or has, in canvas units.</summary>
    public float fontSizeUsed => GetLayout().fontSize;

    // Preferred sizes: the unwrapped width, and the height wrapped at the current width.
    public float minWidth => 0f;
    public float minHeight => 0f;
    public float preferredWidth => Preferred(new Vector2(0f, 0f), false).width;
    public float preferredHeight => Preferred(new Vector2(rectTransform.rect.width, 0f), _horizontal == HorizontalWrapMode.Wrap).height;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    private TextLayoutResult Preferred(Vector2 size, bool wrap)
    {
        var key = new LayoutKey(runs, _fontSize, _bold, size.X, size.Y, wrap, _alignment, _lineSpacing, false, false, 0, 0, TextMetrics.measurer);
        if (_preferred != null && key == _preferredKey) return _preferred;
        _preferredKey = key;
        var fontSize = _bestFit ? _maxSize : _fontSize;
        _preferred = TextLayout.Build(runs, Settings(fontSize, size, wrap, false));
        return _preferred;
    }

    private TextLayout.Settings Settings(float size, Vector2 area, bool wrap, bool truncate) =>
        new(size, _bold, area.X, area.Y, wrap, _alignment, _lineSpacing, truncate);

    private TextLayoutResult BestFit(Vector2 size)
    {
        var wrap = _horizontal == HorizontalWrapMode.Wrap;
        var lo = Math.Min(_minSize, _maxSize);
        var hi = Math.Max(_minSize, _maxSize);
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = TextLayout.Build(runs, Settings(mid, size, wrap, false));
            var fits = r.height <= size.Y + 0.01f && (wrap ? !r.brokeWord : r.width <= size.X + 0.01f);
            if (fits) { best = r; lo = mid + 1; } else hi = mid - 1;
        }
        var chosen = best?.fontSize ?? Math.Min(_minSize, _maxSize);
        return TextLayout.Build(runs, Settings(chosen, size, wrap, _vertical == VerticalWrapMode.Truncate));
    }

    /// <summary>Lines may run past the rectangle (overflow, a long word): kept generously, a rectangle and two lines on every side.</summary>
    protected internal override Rect? DrawnArea(Rect rect)
    {
        var grow = MathF.Max(rect.width, rect.height) + 2f * _fontSize * MathF.Max(1f, _lineSpacing);
        return new Rect(rect.x - grow, rect.y - grow, rect.width + 2f * grow, rect.height + 2f * grow);
    }

    protected override void OnDraw(IRenderer renderer, in UIDrawContext context)
    {
        if (_text.Length == 0) return;
        var rect = context.rect;
        var layout = GetLayout(rect.size);
        var sx = context.scale.X;
        var sy = context.scale.Y;
        foreach (var run in layout.runs)
        {
            if (run.kind == TextRunKind.Sprite)
            {
                var pic = RichTextSprites.Get(run.spriteIndex);
                if (pic == null) continue;
                var center = context.LocalToScreen(new Vector2(rect.xMin + run.x + run.width / 2f, rect.yMax - run.y - run.height / 2f));
                renderer.DrawImage(new ImageDraw(pic, center, new Vector2(run.width * sx, run.height * sy), new Vector2(0.5f, 0.5f), context.rotation, context.Paint(Color.white with { a = color.a })));
                continue;
            }
            var px = run.size * sy;
            if (px < 0.5f || run.text.Length == 0) continue;
            var paint = context.Paint(run.color ?? color);
            if (paint.a <= 0f) continue;
            var topLeft = context.LocalToScreen(new Vector2(rect.xMin + run.x, rect.yMax - run.y));
            renderer.DrawText(run.text, topLeft, px, paint, run.bold);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        layoutVersion++;
    }

    private readonly record struct LayoutKey(
        IReadOnlyList<TextRun> runs, float fontSize, bool bold, float width, float height, bool wrap, TextAnchor alignment,
        float lineSpacing, bool truncate, bool bestFit, int min, int max, ITextMeasurer measurer);
}
