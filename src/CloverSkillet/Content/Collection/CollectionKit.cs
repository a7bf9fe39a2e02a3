using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Pieces the collection screen and the editor share: the side panel, scrolling card lists, tab buttons and small buttons.</summary>
public static class CollectionKit
{
    public const float CardWidth = 1000f;
    public const float CardHeight = 1640f;

    /// <summary>Tabs: the shown one is white, the others a muted butter.</summary>
    public static readonly Color TabSelected = Color.white;
    public static readonly Color TabIdle = Palette.idleTab;

    /// <summary>A tall side panel over the menu: it eases in and out and closes on the back key or its close button.</summary>
    public static GameObject SidePanel(string name, Transform parent, string titleId, string icon, out GameObject card) =>
        MenuKit.SidePanel(parent, name, titleId, icon, new Vector2(CardWidth, CardHeight), out card, cardY: -30f);

    /// <summary>
    /// A scrolling list inside a rounded frame: the frame clips the rows and the content grows with them.
    /// Returns the scroll view; <paramref name="content"/> is where the rows go.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 position, Vector2 size, out RectTransform content, bool horizontal = false)
    {
        var frame = PanelKit.Element(name, parent);
        PanelKit.Place(frame, position, size, PanelKit.Top, PanelKit.Top);
        var back = frame.AddComponent<Image>();
        back.color = Palette.butter.WithAlpha(0.45f);
        back.cornerRadius = 36f;
        back.raycastTarget = true; // the drag surface between the rows
        frame.AddComponent<RectMask2D>();
        var scroll = frame.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        content = NewContent(frame.transform, "Content", horizontal);
        scroll.content = content;
        return scroll;
    }

    /// <summary>A list content under a scroll frame: pinned to the top (or the left) and fitted to its rows.</summary>
    public static RectTransform NewContent(Transform frame, string name, bool horizontal = false)
    {
        PanelKit.Element(name, frame, out var rect);
        if (horizontal)
        {
            rect.anchorMin = new Vector2(0f, 0f);
            rect.anchorMax = new Vector2(0f, 1f);
            rect.pivot = new Vector2(0f, 0.5f);
        }
        else
        {
            rect.anchorMin = new Vector2(0f, 1f);
            rect.anchorMax = new Vector2(1f, 1f);
            rect.pivot = new Vector2(0.5f, 1f);
        }
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        var fit = rect.gameObject.AddComponent<ContentSizeFitter>();
        if (horizontal) fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return rect;
    }

    /// <summary>Lays the rows of a content out in a grid of fixed cells.</summary>
    public static GridLayoutGroup Grid(RectTransform content, Vector2 cell, int columns, float spacing = 24f, int padding = 24)
    {
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(spacing, spacing);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(padding, padding, padding, padding);
        return grid;
    }

    /// <summary>A tab button: a rounded face tinted by the screen (shown or not) with its label.</summary>
    public static Button Tab(Transform parent, string name, string textId, Vector2 position, Vector2 size, out Image face)
    {
        var g = PanelKit.Element(name, parent);
        PanelKit.Place(g, position, size, PanelKit.Top, PanelKit.Top);
        face = Rimmed(g, Palette.outline, TabIdle, size.Y / 2f, 5f);
        var rim = g.GetComponent<Image>()!;
        rim.raycastTarget = true;
        var label = PanelKit.Label(g.transform, "Label", textId, PanelStyle.SmallSize + 4f, Palette.outline, bold: true);
        label.rectTransform.Stretch(16f, 16f, 0f, 0f);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 22;
        label.resizeTextMaxSize = (int)PanelStyle.SmallSize + 4;
        var button = g.AddComponent<Button>();
        button.targetGraphic = rim;
        // The shown tab can't be pressed, yet must not look switched off.
        button.disabledColor = Color.white;
        return button;
    }

    /// <summary>The art keeps 24 of its 144 units for the lip: 144 leaves the 120 of face a finger needs.</summary>
    public const float SmallButtonHeight = 144f;

    /// <summary>A small green button with a label set by code (Select / Remove / Selected).</summary>
    public static Button SmallButton(Transform parent, string name, Vector2 position, Vector2 size, Vector2 anchor, out Text label)
    {
        var button = PanelKit.BigButton(parent, name, ButtonColour.Green, CollectionTexts.Preview, position, size.X, size.Y);
        button.rectTransform.anchorMin = button.rectTransform.anchorMax = anchor;
        button.rectTransform.pivot = anchor;
        label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        // Set by the row, not by the language binding (a disabled binding never starts).
        var binding = label.gameObject.GetComponent<UpdateTextAlwaysLanguage>();
        if (binding != null) binding.enabled = false;
        label.resizeTextMaxSize = 44;
        label.resizeTextMinSize = 24;
        return button;
    }

    /// <summary>A card of a list: the row art, white.</summary>
    public static Image CardFace(GameObject g, bool selected = false)
    {
        var image = PanelKit.Sliced(g, selected ? SelectedRowArt : RowArt, 40f);
        image.raycastTarget = true;
        return image;
    }

    public const string RowArt = "ui/row_panel.svg";
    public const string SelectedRowArt = "ui/row_panel_selected.svg";

    /// <summary>
    /// A rounded block with a rim: the element's own image is the rim, a child inset by the rim's
    /// width is the face, which is returned. Neither takes taps.
    /// </summary>
    public static Image Rimmed(GameObject g, Color rim, Color face, float radius, float width)
    {
        var frame = g.AddComponent<Image>();
        frame.color = rim;
        frame.cornerRadius = radius;
        frame.raycastTarget = false;
        var inner = PanelKit.Element("Face", g.transform, out var innerRect);
        innerRect.Stretch(width, width, width, width);
        var faceImage = inner.AddComponent<Image>();
        faceImage.color = face;
        faceImage.cornerRadius = Math.Max(0f, radius - width);
        faceImage.raycastTarget = false;
        return faceImage;
    }

    /// <summary>The mint frame with a check in the corner that marks the card in use.</summary>
    public static GameObject SelectedMark(Transform card)
    {
        var mark = PanelKit.Element("SelectedMark", card, out var rect);
        rect.Stretch(-6f, -6f, -6f, -6f);
        Rimmed(mark, Palette.mint, Palette.cream, 40f, 10f);
        var check = PanelKit.Art(mark.transform, "Check", PanelStyle.Icon("check"), new Vector2(-4f, -4f), new Vector2(84f, 84f), new Vector2(1f, 1f));
        check.rectTransform.pivot = new Vector2(0.75f, 0.75f);
        check.preserveAspect = true;
        mark.transform.SetAsFirstSibling();
        return mark;
    }
}
