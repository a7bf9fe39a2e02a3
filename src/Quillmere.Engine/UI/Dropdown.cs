/*
 * Keeps a list of options and a chosen index, and builds the pop-up list from scratch each time it
 * opens. A click leads to Show, which measures the control in root canvas units and creates two
 * objects under the root canvas: a blocker over everything and the list above it. A click on a row
 * goes through Choose and one on the blocker goes to Hide, which destroys both objects. Rows are
 * made from the options as they stand at opening, so later changes show only when the list is
 * opened again.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A choice among text options. The caption shows the chosen option; a click opens a scrolling list
/// above everything else (below the control, or above it when there is no room), choosing an entry
/// closes it, and a click outside or the back key closes it with no change. Setting <see cref="value"/> from code
/// raises <see cref="onValueChanged"/> when it changes (<see cref="SetValueWithoutNotify"/> does not).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry: its text and an optional picture.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }

        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    public const int ListSortingOrder = 30000;

    private List<OptionData> _options = new();
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public Dropdown() => pressedOffset = 4f;

    public UIEvent<int> onValueChanged { get; } = new();

    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }

    public List<OptionData> options
    {
        get => _options;
        // The given list is kept, not copied. Entries added to it directly reach the caption only
        // after RefreshShownValue.
        set { _options = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // The empty case must leave here, because Math.Clamp throws when its upper bound is -1.
        if (_options.Count == 0 || v == _value) { RefreshShownValue(); return; }
        _value = Math.Clamp(v, 0, _options.Count - 1);
        // The value and the caption are both up to date before listeners run, so a listener can
        // read either.
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    // ---------- the look of the list ----------

    /// <summary>Height of one entry in canvas units (at least the 120 of a comfortable tap target is wise).</summary>
    public float itemHeight { get; set; } = 120f;
    public int maxVisibleItems { get; set; } = 6;
    public Color listColor { get; set; } = Color.white;
    public Color itemTextColor { get; set; } = Color.black;
    public Color selectedItemColor { get; set; } = new(0.88f, 0.88f, 0.88f);
    public float listCornerRadius { get; set; } = 24f;
    /// <summary>Text size of the entries; 0 takes the caption's.</summary>
    public float itemFontSize { get; set; }
    /// <summary>A sliced picture for the list's background instead of a plain rounded rectangle.</summary>
    public Picture? listPicture { get; set; }

    public bool isExpanded => _list != null && _list;

    /// <summary>The open list's object, for tests and styling.</summary>
    public GameObject? listObject => isExpanded ? _list : null;

    /// <summary>
    /// Brings the index back into range before showing it, without raising onValueChanged: with
    /// three options left, an index of 4 becomes 2. With no options the index is 0 and the caption
    /// is blank.
    /// </summary>
    public void RefreshShownValue()
    {
        if (_options.Count == 0) _value = 0;
        else _value = Math.Clamp(_value, 0, _options.Count - 1);
        var option = _options.Count > 0 ? _options[_value] : null;
        if (captionText != null && captionText) captionText.text = option?.text ?? "";
        if (captionImage != null && captionImage)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new OptionData(t ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> entries)
    {
        // Null entries are skipped, so the entries after one get a lower index than in the source
        // sequence.
        foreach (var o in entries) if (o != null) _options.Add(o);
        RefreshShownValue();
    }

    /// <summary>
    /// Setting captionText or captionImage does not refresh them, so this fills in captions
    /// assigned after the options.
    /// </summary>
    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker hang under the root canvas, not under this control, so they would
        // stay behind if not removed here.
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Button.RaiseAnyClick(this);
        Show();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (isExpanded || !IsInteractable() || _options.Count == 0) return;
        var root = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (root == null) { Debug.LogWarning($"Dropdown \"{name}\" is not under a canvas; its list cannot open."); return; }
        // Pending layout has to run first, or the list would be placed by an outdated position of
        // the control.
        UIRegistry.For(scene).EnsureLayout();
        if (!UITree.Resolve(gameObject, false, out var node)) return;
        // Goes from the control's own rectangle to screen pixels and then to root canvas units (y
        // up), the space in which the list is placed.
        var mine = RectTransform.Bounds(node.toScreen * root.screenToCanvas, node.rect);
        var canvasSize = root.size;

        const float pad = 12f, gap = 8f;
        // The inner Math.Max keeps the bounds in order when maxVisibleItems is 0 or less; at least
        // one row is shown.
        var visible = Math.Clamp(_options.Count, 1, Math.Max(1, maxVisibleItems));
        var height = visible * itemHeight + pad * 2;
        var top = mine.yMin - gap;
        // Opens upwards only if the list does not fit below and does fit above. Six rows of 120
        // give a height of 744; a control from y 500 to 600 leaves top at 492, too low, so on a
        // canvas 1920 high top becomes 600 + 8 + 744 = 1352.
        if (top - height < 0f && mine.yMax + gap + height <= canvasSize.Y) top = mine.yMax + gap + height;
        // Keeps the whole list on the canvas. If the list is taller than the canvas the two limits
        // swap, and Min and Max keep them in the order Math.Clamp needs.
        top = Math.Clamp(top, Math.Min(height, canvasSize.Y), Math.Max(height, canvasSize.Y));
        // Stops the right edge from leaving the canvas: a control 400 wide on a canvas of 1080
        // starts at 680 at most.
        var left = Math.Clamp(mine.xMin, 0f, Math.Max(0f, canvasSize.X - mine.width));

        _blocker = new GameObject("Blocker", root.transform, scene);
        _blocker.AddComponent<RectTransform>().Stretch();
        var blockCanvas = _blocker.AddComponent<Canvas>();
        // Without overrideSorting a nested canvas reports its parent's order, and the blocker
        // could not sit just under the list and over the rest.
        blockCanvas.overrideSorting = true;
        blockCanvas.sortingOrder = ListSortingOrder - 1;
        _blocker.AddComponent<Image>().color = Color.clear;
        _blocker.AddComponent<Blocker>().owner = this;

        _list = new GameObject("Dropdown List", root.transform, scene);
        var listRect = _list.AddComponent<RectTransform>();
        // Anchors at zero measure from the root's bottom-left corner and the pivot is the list's
        // top-left, so left and top can be used as they are.
        listRect.anchorMin = listRect.anchorMax = Vector2.Zero;
        listRect.pivot = new Vector2(0f, 1f);
        listRect.sizeDelta = new Vector2(mine.width, height);
        listRect.anchoredPosition = new Vector2(left, top);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        var group = _list.AddComponent<CanvasGroup>();
        var background = _list.AddComponent<Image>();
        background.color = listColor;
        background.cornerRadius = listCornerRadius;
        if (listPicture != null) { background.picture = listPicture; background.type = Image.Type.Sliced; }
        _list.AddComponent<Shadow>();
        var scroll = _list.AddComponent<ScrollRect>();

        var viewport = new GameObject("Viewport", _list.transform, scene);
        var viewportRect = viewport.AddComponent<RectTransform>();
        viewportRect.Stretch(pad, pad, pad, pad);
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent<Image>().color = Color.clear;

        var content = new GameObject("Content", viewport.transform, scene);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.anchorMin = new Vector2(0f, 1f);
        contentRect.anchorMax = new Vector2(1f, 1f);
        contentRect.pivot = new Vector2(0.5f, 1f);
        // Rows are placed by hand at -i * itemHeight, so the content needs its full height set
        // here for scrolling to reach the last one.
        contentRect.sizeDelta = new Vector2(0f, _options.Count * itemHeight);
        scroll.content = contentRect;
        scroll.viewport = viewportRect;

        var fontSize = itemFontSize > 0f ? itemFontSize : captionText?.fontSize ?? 44f;
        for (var i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            var item = new GameObject($"Item {i}: {option.text}", content.transform, scene);
            var itemRect = item.AddComponent<RectTransform>();
            itemRect.anchorMin = new Vector2(0f, 1f);
            itemRect.anchorMax = new Vector2(1f, 1f);
            itemRect.pivot = new Vector2(0.5f, 1f);
            itemRect.sizeDelta = new Vector2(0f, itemHeight);
            itemRect.anchoredPosition = new Vector2(0f, -i * itemHeight);
            var highlight = item.AddComponent<Image>();
            highlight.color = i == _value ? selectedItemColor : Color.clear;
            highlight.cornerRadius = listCornerRadius * 0.6f;
            var button = item.AddComponent<Button>();
            button.pressedOffset = 0f;
            // A for loop shares one variable among its lambdas; without this copy every row would
            // pass the final count instead of its own index.
            var index = i;
            button.onClick.AddListener(() => Choose(index));

            // Text starts at 32, or past the picture: with rows of 120 the picture is 84 wide and
            // spans 24 to 108, and the text starts at 32 + 84 + 16 = 132.
            var textLeft = 32f;
            if (option.image != null)
            {
                var icon = new GameObject("Item Image", item.transform, scene);
                var iconRect = icon.AddComponent<RectTransform>();
                var side = itemHeight * 0.7f;
                iconRect.anchorMin = new Vector2(0f, 0.5f);
                iconRect.anchorMax = new Vector2(0f, 0.5f);
                iconRect.sizeDelta = new Vector2(side, side);
                iconRect.anchoredPosition = new Vector2(24f + side / 2f, 0f);
                var img = icon.AddComponent<Image>();
                img.sprite = option.image;
                img.preserveAspect = true;
                img.raycastTarget = false;
                textLeft += side + 16f;
            }
            var label = new GameObject("Item Label", item.transform, scene);
            label.AddComponent<RectTransform>().Stretch(textLeft, 24f, 0f, 0f);
            var text = label.AddComponent<Text>();
            text.text = option.text;
            text.fontSize = fontSize;
            text.color = itemTextColor;
            text.bold = i == _value;
            text.alignment = TextAnchor.MiddleLeft;
            text.verticalOverflow = VerticalWrapMode.Overflow;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
        }

        // Open with the chosen entry in view, centred when the list scrolls.
        var viewHeight = height - pad * 2;
        var room = Math.Max(0f, _options.Count * itemHeight - viewHeight);
        // A positive offset moves the content up. With ten rows of 120 and a view of 720, room is
        // 480: entry 5 gives 600 - 300 = 300 and is centred, entry 0 is held at 0 and entry 9 at
        // 480.
        contentRect.anchoredPosition = new Vector2(0f, Math.Clamp(_value * itemHeight - (viewHeight - itemHeight) / 2f, 0f, room));

        UITween.Fade(group, 1f, 0.12f, from: 0f);
        UIRegistry.For(scene).openDropdowns.Add(this);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (gameObjectOrNull != null) UIRegistry.For(scene).openDropdowns.Remove(this);
        // Deactivating first takes the list out of use at once, whenever Destroy takes effect.
        // Clearing the field means a repeated Hide, as from OnDisable and then OnDestroy, finds
        // nothing left to destroy.
        if (_list != null) { if (_list) { _list.SetActive(false); Destroy(_list); } _list = null; }
        if (_blocker != null) { if (_blocker) { _blocker.SetActive(false); Destroy(_blocker); } _blocker = null; }
    }

    private void Choose(int index)
    {
        // Listeners of onValueChanged run while the list is still open. Picking the entry already
        // chosen raises nothing and just closes the list.
        value = index;
        Hide();
    }

    private sealed class Blocker : Component, IPointerClickHandler
    {
        public Dropdown? owner;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (owner != null && owner) owner.Hide();
            else Destroy(gameObject);
        }
    }
}
