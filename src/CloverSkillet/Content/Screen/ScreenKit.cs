using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The game screen's own pieces on top of the panels' kit: labels bound to this screen's ids, and see-through layers.</summary>
public static class ScreenKit
{
    /// <summary>A text shown through its language id; it shows the English text until a table answers and follows language changes.</summary>
    public static Text Label(Transform parent, string name, string textId, float size, Color? color = null, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = PanelKit.PlainText(parent, name, size, color, bold, alignment);
        text.text = ScreenTexts.EnglishText(textId);
        var binding = text.gameObject.AddComponent<UpdateTextAlwaysLanguage>();
        binding.textId = textId;
        return text;
    }

    /// <summary>A whole-screen layer with no graphic of its own, so swipes pass through it.</summary>
    public static GameObject Layer(string name, Transform parent)
    {
        var layer = PanelKit.Element(name, parent, out var rect);
        rect.Stretch();
        return layer;
    }

    /// <summary>A whole-screen veil; with <paramref name="blocks"/> it swallows taps and drags.</summary>
    public static Image Veil(Transform parent, Color color, bool blocks)
    {
        var veil = PanelKit.Element("Backdrop", parent, out var rect);
        rect.Stretch();
        var image = veil.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = blocks;
        return image;
    }

    /// <summary>A rounded plain block (a pill or a box) with an outline, drawn as two rounded rectangles.</summary>
    public static Image Pill(Transform parent, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, Color face,
        System.Numerics.Vector2? anchor = null, float outline = 6f) =>
        PanelKit.Pill(parent, name, position, size, face, anchor, outline);

    /// <summary>The panels' big button with a label of this screen.</summary>
    public static Button BigButton(Transform parent, string name, ButtonColour colour, string textId, System.Numerics.Vector2 position,
        float width, float height = PanelStyle.ButtonHeight, string? icon = null)
    {
        var button = PanelKit.BigButton(parent, name, colour, textId, position, width, height, icon);
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null)
        {
            label.text = ScreenTexts.EnglishText(textId);
            // One line: the label shrinks to fit rather than wrapping onto a second line.
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        return button;
    }

    /// <summary>The panels' ribbon with a title of this screen.</summary>
    public static Text Header(Transform card, string textId, string? icon = null)
    {
        var title = PanelKit.Header(card, textId, icon);
        title.text = ScreenTexts.EnglishText(textId);
        return title;
    }
}
