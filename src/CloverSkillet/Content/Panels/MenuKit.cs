using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Pieces of the main menu and its side panels: the labelled round menu button, a row that places
/// its buttons (so more can be added), and the side panel shell (dimmed backdrop, card, ribbon,
/// close button) that eases in and out and closes on the back key.
/// </summary>
public static class MenuKit
{
    public const float MenuButtonSize = 150f;
    public const float MenuLabelSize = 34f;
    public const string CloseButtonName = SceneNames.CloseButton;

    /// <summary>A round icon button with a short label on a cream tag below it.</summary>
    public static Button MenuButton(Transform parent, string name, string icon, string labelId, float size = MenuButtonSize)
    {
        var button = PanelKit.RoundButton(parent, name, icon, Vector2.Zero, size: size);
        var rect = button.GetComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(size, size);
        var tag = PanelKit.Pill(button.transform, "Tag", new Vector2(0f, 12f), new Vector2(size + 26f, 54f),
            Palette.cream.WithAlpha(0.96f), PanelKit.Bottom, outline: 4f);
        tag.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = PanelKit.Top;
        var label = PanelKit.Label(tag.transform, PanelKit.LabelName, labelId, MenuLabelSize - 6f, Palette.outline, bold: true);
        label.rectTransform.Stretch(8f, 8f, 0f, 2f);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 18;
        label.resizeTextMaxSize = (int)MenuLabelSize - 6;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    /// <summary>A row (or column) that lays out whatever buttons are put into it, centred, with even gaps.</summary>
    public static GameObject Slot(Transform parent, string name, Vector2 position, Vector2 size, Vector2 anchor, bool vertical = false,
        float spacing = 36f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var slot = PanelKit.Element(name, parent);
        PanelKit.Place(slot, position, size, anchor);
        HorizontalOrVerticalLayoutGroup group = vertical ? slot.AddComponent<VerticalLayoutGroup>() : slot.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.childAlignment = alignment;
        return slot;
    }

    /// <summary>
    /// A side panel: backdrop, card with its ribbon and a close button, hidden until asked for.
    /// Returns the root; <paramref name="card"/> is where the content goes.
    /// </summary>
    public static GameObject SidePanel(Transform parent, string name, string titleId, string? icon, Vector2 cardSize, out GameObject card,
        float cardY = -20f)
    {
        var root = PanelKit.DialogRoot(name, parent, cardSize, out card, cardY);
        root.AddComponent<SidePanelUI>();
        PanelKit.Header(card.transform, titleId, icon);
        var close = PanelKit.RoundButton(card.transform, CloseButtonName, "close", new Vector2(-6f, 40f), new Vector2(1f, 1f), size: 120f);
        close.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        var panel = root;
        close.onClick.AddListener(() => SidePanelUI.Show(panel, false));
        root.SetActive(false);
        return root;
    }

    /// <summary>A short bold line centred on a card (section titles).</summary>
    public static Text Heading(Transform parent, string textId, Vector2 position, float width, float size = PanelStyle.BodySize + 4f)
    {
        var text = PanelKit.Label(parent, "Heading", textId, size, Palette.outline, bold: true);
        PanelKit.Place(text.gameObject, position, new Vector2(width, size * 1.5f));
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 26;
        text.resizeTextMaxSize = (int)size;
        return text;
    }

    /// <summary>Body text in a box, wrapped and shrunk to fit.</summary>
    public static Text Body(Transform parent, string textId, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter,
        float fontSize = PanelStyle.SmallSize)
    {
        var text = PanelKit.Label(parent, "Body", textId, fontSize, Palette.softText, alignment: alignment);
        PanelKit.Place(text.gameObject, position, size);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        text.resizeTextMaxSize = (int)fontSize;
        return text;
    }
}
