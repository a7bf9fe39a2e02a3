using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// The interface half of the demo on a 1080×1920 canvas: the title ribbon, a rich text with the
/// coin and a Cyrillic word, a button that counts its taps and a slider with its value.
/// </summary>
internal static class DemoInterface
{
    public static DemoControls Build(Scene scene)
    {
        var root = new GameObject("DemoCanvas", null, scene);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        new GameObject("EventSystem", null, scene).AddComponent<EventSystem>();

        // Title ribbon at the top.
        var ribbon = Element(root, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(880, 168));
        Picture(ribbon, "ui/panel_header.svg", DemoArt.Tomato, slice: 48);
        Label(ribbon, "Title", "Clover Skillet Diner", 70, Color.white, bold: true, offsetY: 6);

        // Gold, as the game shows it: the coin sprite, then the amount; and a word the Cyrillic glyphs must draw.
        var gold = Element(root, "Gold", new Vector2(0.5f, 1f), new Vector2(0, -212), new Vector2(900, 84));
        Label(gold, "GoldText", "<sprite=0> 120  <b>Привет</b>", 60, DemoArt.Outline, bold: false);

        var controls = root.AddComponent<DemoControls>();

        // A button on the floor that counts its taps.
        var buttonRect = Element(root, "TapButton", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(560, 170));
        var face = Picture(buttonRect, "ui/button_green.svg", DemoArt.Mint, slice: 52);
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        controls.button = button;
        controls.buttonLabel = Label(buttonRect, "Label", "Tap me!", 58, Color.white, bold: true, offsetY: 6);

        // A slider with its value shown above it.
        controls.sliderLabel = Label(Element(root, "VolumeLabel", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(760, 70)),
            "Text", "Music 50%", 46, DemoArt.Outline, bold: true);
        controls.slider = Slider(root);

        controls.Wire();
        return controls;
    }

    private static Slider Slider(GameObject root)
    {
        var rect = Element(root, "Volume", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(720, 56));
        Picture(rect, "ui/slider_track.svg", Color.FromHex("#E8D2B0"), slice: 24);
        var fillArea = Stretch(rect.gameObject, "Fill Area", 8, 8);
        var fill = Stretch(fillArea.gameObject, "Fill", 0, 0);
        Picture(fill, "ui/slider_fill.svg", DemoArt.Mint, slice: 24);
        var handleArea = Stretch(rect.gameObject, "Handle Slide Area", 30, 30);
        var handle = Element(handleArea.gameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        Picture(handle, "ui/slider_knob.svg", Color.white, slice: 0);

        var slider = rect.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(50);
        return slider;
    }

    private static RectTransform Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = new GameObject(name, parent.transform, parent.scene);
        var rt = g.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static RectTransform Stretch(GameObject parent, string name, float insetX, float insetY)
    {
        var g = new GameObject(name, parent.transform, parent.scene);
        var rt = g.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(insetX, insetY);
        rt.offsetMax = new Vector2(-insetX, -insetY);
        return rt;
    }

    /// <summary>The picture on the element (sliced with that border when above 0), or a rounded rectangle of the colour when it is missing.</summary>
    private static Image Picture(RectTransform element, string path, Color fallback, float slice)
    {
        var image = element.gameObject.AddComponent<Image>();
        var picture = DemoArt.Existing(path);
        if (picture != null)
        {
            image.picture = picture;
            if (slice > 0)
            {
                image.type = Image.Type.Sliced;
                image.sliceBorder = slice;
            }
        }
        else
        {
            image.color = fallback;
            image.cornerRadius = 28;
        }
        return image;
    }

    private static Text Label(RectTransform parent, string name, string text, float size, Color color, bool bold, float offsetY = 0)
    {
        var rt = Stretch(parent.gameObject, name, 0, 0);
        rt.offsetMin = new Vector2(0, offsetY);
        rt.offsetMax = new Vector2(0, offsetY);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }
}
