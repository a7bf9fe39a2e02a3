using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Builds the pieces the start-up panels are made of, in the game's look: a dimmed backdrop that
/// swallows taps, a rounded card with its ribbon, labels bound to language ids, big buttons with
/// their pressed face, round icon buttons, fields and drop-down lists.
/// Positions are canvas units of the 1080x1920 reference, y up, relative to the parent's centre
/// unless an anchor is given.
/// </summary>
public static class PanelKit
{
    /// <summary>Children the kit's buttons are made of, which builders dress further (an icon on the face, a label's size).</summary>
    public const string FaceName = "Face";
    public const string LabelName = "Label";

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>An empty element.</summary>
    public static GameObject Element(string name, Transform? parent) => Element(name, parent, out _);

    public static GameObject Element(string name, Transform? parent, out RectTransform rect)
    {
        var g = new GameObject(name, parent);
        rect = g.AddComponent<RectTransform>();
        return g;
    }

    /// <summary>A fixed-size element at a point of its parent (anchor and pivot at <paramref name="anchor"/>).</summary>
    public static RectTransform Place(GameObject g, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rect = g.GetComponent<RectTransform>() ?? g.AddComponent<RectTransform>();
        var a = anchor ?? Centre;
        rect.anchorMin = a;
        rect.anchorMax = a;
        rect.pivot = pivot ?? a;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>A whole-screen panel root: stretched over its parent, with the opening motion.</summary>
    public static GameObject Root(string name, Transform? parent, out PanelOpenUI opening)
    {
        var root = Element(name, parent, out var rect);
        rect.Stretch();
        opening = root.AddComponent<PanelOpenUI>();
        return root;
    }

    /// <summary>An element laid out at a design size, shrunk to fit its parent (or grown to cover it) on any window.</summary>
    public static GameObject Fitted(string name, Transform parent, Vector2 designSize, bool cover = false)
    {
        var g = Element(name, parent);
        Place(g, Vector2.Zero, designSize);
        var fit = g.AddComponent<CanvasFitUI>();
        fit.designSize = designSize;
        fit.cover = cover;
        return g;
    }

    /// <summary>A picture covering the whole screen without being stretched (the diner wall).</summary>
    public static Image Wall(Transform parent, string path)
    {
        var wall = Fitted("Background", parent, new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight), cover: true);
        var image = wall.AddComponent<Image>();
        image.picture = Pic(path);
        image.raycastTarget = true; // nothing below reacts
        return image;
    }

    /// <summary>The dark veil behind a panel; it catches every tap so nothing below reacts.</summary>
    public static Image Backdrop(Transform parent)
    {
        var g = Element("Backdrop", parent, out var rect);
        rect.Stretch();
        var image = g.AddComponent<Image>();
        image.color = Palette.backdrop;
        image.raycastTarget = true;
        return image;
    }

    /// <summary>The rounded cream card (its soft shadow is part of the art).</summary>
    public static GameObject Card(Transform parent, Vector2 size, Vector2 position)
    {
        var card = Element("Card", parent);
        Place(card, position, size);
        var image = Sliced(card, PanelStyle.Panel, PanelStyle.PanelSlice);
        image.raycastTarget = true;
        return card;
    }

    /// <summary>Room kept above and below a dialog's card (its ribbon sticks out at the top).</summary>
    public const float DialogMargin = 130f;

    /// <summary>A backdrop and a card, scaled in together every time the panel shows.</summary>
    public static GameObject DialogRoot(string name, Transform? parent, Vector2 cardSize, out GameObject card, float cardY = 0f)
    {
        var root = Root(name, parent, out var opening);
        opening.backdrop = Backdrop(root.transform);
        // The card keeps a margin around it and shrinks on short windows.
        var frame = Fitted("Frame", root.transform, new Vector2(GameSceneBuilder.ReferenceWidth, cardSize.Y + 2f * DialogMargin));
        card = Card(frame.transform, cardSize, new Vector2(0f, cardY));
        opening.card = card;
        return root;
    }

    /// <summary>The tomato ribbon across the top of a card, with the title (and an icon on its left).</summary>
    public static Text Header(Transform card, string textId, string? icon = null)
    {
        var ribbon = Element("Header", card);
        var cardWidth = card.gameObject.GetComponent<RectTransform>()!.sizeDelta.X;
        Place(ribbon, new Vector2(0f, 56f), new Vector2(cardWidth - 60f, 150f), Top, Top);
        var image = Sliced(ribbon, PanelStyle.PanelHeader, PanelStyle.HeaderSlice);
        image.raycastTarget = false;

        var title = Label(ribbon.transform, "Title", textId, PanelStyle.TitleSize, Color.white, bold: true);
        var titleRect = title.rectTransform;
        // Equal insets keep the title centred on the card; the icon sits in the left one.
        var inset = icon == null ? 40f : 172f;
        titleRect.Stretch(inset, inset, 14f, 30f);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 36;
        title.resizeTextMaxSize = (int)PanelStyle.TitleSize;
        if (icon != null)
        {
            var badge = Art(ribbon.transform, "Icon", PanelStyle.Icon(icon), new Vector2(34f, 8f), new Vector2(112f, 112f), new Vector2(0f, 0.5f));
            badge.preserveAspect = true;
        }
        return title;
    }

    /// <summary>The game's name in big bold letters with a cream glow under them (loading screen, main menu).</summary>
    public static Text GameTitle(Transform parent, Vector2 position, float size)
    {
        var title = Label(parent, "Title", PanelTexts.GameName, size, Palette.outline, bold: true);
        Place(title.gameObject, position, new Vector2(1000f, 150f));
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 56;
        title.resizeTextMaxSize = (int)size;
        var glow = title.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.cream.WithAlpha(0.9f);
        glow.effectDistance = new Vector2(0f, -6f);
        return title;
    }

    /// <summary>A dialog's message: body text a little larger than usual, shrunk to fit its box.</summary>
    public static Text Message(Transform card, string textId, Vector2 position, Vector2 size)
    {
        var body = Label(card, "Text", textId, PanelStyle.BodySize + 2f);
        Place(body.gameObject, position, size);
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 30;
        body.resizeTextMaxSize = (int)PanelStyle.BodySize + 2;
        return body;
    }

    /// <summary>A text shown through its language id (it follows language changes).</summary>
    public static Text Label(Transform parent, string name, string textId, float size, Color? color = null, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, string preText = "", string postText = "")
    {
        var text = PlainText(parent, name, size, color, bold, alignment);
        Bind(text, textId, preText, postText);
        return text;
    }

    /// <summary>A text set by code (numbers, names, messages chosen at run time).</summary>
    public static Text PlainText(Transform parent, string name, float size, Color? color = null, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var g = Element(name, parent);
        var text = g.AddComponent<Text>();
        text.fontSize = size;
        text.bold = bold;
        text.color = color ?? Palette.outline;
        text.alignment = alignment;
        text.lineSpacing = 1.1f;
        return text;
    }

    /// <summary>Binds a text to a language id; it shows the English text until a table answers.</summary>
    public static void Bind(Text text, string textId, string preText = "", string postText = "")
    {
        text.text = preText + PanelTexts.EnglishText(textId) + postText;
        var binding = text.gameObject.AddComponent<UpdateTextAlwaysLanguage>();
        binding.textId = textId;
        binding.preText = preText;
        binding.postText = postText;
    }

    public static Picture Pic(string path) => Picture.Get(path);

    /// <summary>A picture element.</summary>
    public static Image Art(Transform parent, string name, string path, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var g = Element(name, parent);
        Place(g, position, size, anchor);
        var image = g.AddComponent<Image>();
        image.picture = Pic(path);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A big button: coloured face, white bold label, pressed face, click sound through the engine's click event.</summary>
    public static Button BigButton(Transform parent, string name, ButtonColour colour, string textId, Vector2 position, float width,
        float height = PanelStyle.ButtonHeight, string? icon = null, string postText = "")
    {
        var g = Element(name, parent);
        Place(g, position, new Vector2(width, height));
        var image = Sliced(g, PanelStyle.ButtonArt(colour, false), PanelStyle.ButtonSlice);
        var button = PressedArtButton(g, image);

        var face = Element(FaceName, g.transform, out var faceRect);
        faceRect.Stretch(0f, 0f, 0f, height * 12f / 144f); // the lip below the face
        var labelColour = colour == ButtonColour.Yellow ? Palette.outline : Color.white;
        var label = Label(face.transform, LabelName, textId, PanelStyle.ButtonTextSize, labelColour, bold: true, postText: postText);
        var graphics = new List<Graphic> { label };
        if (icon != null)
        {
            // The label's box leaves the icon's room on the left; the icon then follows the words.
            var side = Math.Min(96f, height * 0.62f);
            const float gap = 24f;
            label.rectTransform.Stretch(36f + side + gap, 36f, 0f, 0f);
            var picture = Art(face.transform, "Icon", PanelStyle.Icon(icon), new Vector2(-width / 4f, 0f), new Vector2(side, side));
            picture.preserveAspect = true;
            picture.rectTransform.pivot = new Vector2(1f, 0.5f);
            graphics.Add(picture);
            var beside = g.AddComponent<ButtonIconUI>();
            beside.label = label;
            beside.icon = picture.rectTransform;
            beside.gap = gap;
        }
        else
        {
            label.rectTransform.Stretch(36f, 36f, 0f, 0f);
        }
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 32;
        label.resizeTextMaxSize = (int)PanelStyle.ButtonTextSize;

        Skin(g, button, image, PanelStyle.ButtonArt(colour, true), face, graphics);
        return button;
    }

    /// <summary>A rounded plain block (a pill or a box) with an outline, drawn as two rounded rectangles; returns the face.</summary>
    public static Image Pill(Transform parent, string name, Vector2 position, Vector2 size, Color face,
        Vector2? anchor = null, float outline = 6f, bool dropShadow = false)
    {
        var pill = Element(name, parent);
        Place(pill, position, size, anchor);
        var frame = pill.AddComponent<Image>();
        frame.color = Palette.outline;
        frame.cornerRadius = size.Y / 2f;
        frame.raycastTarget = false;
        if (dropShadow) pill.AddComponent<Shadow>().effectDistance = new Vector2(0f, -8f);
        var faceObject = Element(FaceName, pill.transform, out var faceRect);
        faceRect.Stretch(outline, outline, outline, outline);
        var faceImage = faceObject.AddComponent<Image>();
        faceImage.color = face;
        faceImage.cornerRadius = size.Y / 2f - outline;
        faceImage.raycastTarget = false;
        return faceImage;
    }

    /// <summary>A text link: sky-blue words that darken while pressed.</summary>
    public static Button LinkButton(Transform parent, string name, string textId, Vector2 position, Vector2 size)
    {
        var g = Element(name, parent);
        Place(g, position, size);
        var label = Label(g.transform, LabelName, textId, PanelStyle.BodySize, Palette.sky, bold: true);
        label.rectTransform.Stretch();
        label.raycastTarget = true; // the words themselves are the tap target
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 28;
        label.resizeTextMaxSize = (int)PanelStyle.BodySize;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var underline = Element("Underline", g.transform, out var lineRect);
        Place(underline, new Vector2(0f, -PanelStyle.BodySize * 0.62f), new Vector2(size.X * 0.7f, 5f));
        var line = underline.AddComponent<Image>();
        line.color = Palette.sky.WithAlpha(0.6f);
        line.cornerRadius = 2.5f;
        line.raycastTarget = false;
        var fit = g.AddComponent<UnderlineUI>();
        fit.label = label;
        fit.line = lineRect;
        var button = g.AddComponent<Button>();
        button.targetGraphic = label;
        button.pressedColor = Palette.pressedTint;
        return button;
    }

    /// <summary>A round cream button carrying an icon (or nothing, for a face drawn by the caller on its "Face" child).</summary>
    public static Button RoundButton(Transform parent, string name, string? icon, Vector2 position, Vector2? anchor = null,
        float size = PanelStyle.RoundButtonSize)
    {
        var g = Element(name, parent);
        Place(g, position, new Vector2(size, size), anchor);
        var image = g.AddComponent<Image>();
        image.picture = Pic(PanelStyle.RoundButton);
        image.preserveAspect = true;
        var button = PressedArtButton(g, image);

        var face = Element(FaceName, g.transform, out var faceRect);
        faceRect.Stretch(0f, 0f, 0f, size * 8f / 160f);
        var graphics = new List<Graphic>();
        if (icon != null)
        {
            var picture = Art(face.transform, "Icon", PanelStyle.Icon(icon), Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f));
            picture.preserveAspect = true;
            graphics.Add(picture);
        }

        Skin(g, button, image, PanelStyle.RoundButtonPressed, face, graphics);
        return button;
    }

    /// <summary>A one-line text field on the field art, with a grey placeholder.</summary>
    public static InputField Field(Transform parent, string name, string placeholderId, Vector2 position, Vector2 size)
    {
        var g = FieldFrame(parent, name, position, size, out var image);
        var field = g.AddComponent<InputField>();
        field.targetGraphic = image;
        field.pressedColor = Color.white;
        field.disabledColor = Palette.disabledTint;
        field.caretColor = Palette.outline;

        var placeholder = Label(g.transform, "Placeholder", placeholderId, PanelStyle.BodySize, Palette.softText.WithAlpha(0.55f), alignment: TextAnchor.MiddleLeft);
        placeholder.rectTransform.Stretch(40f, 40f, 0f, 0f);
        var text = PlainText(g.transform, "Text", PanelStyle.BodySize + 4f, Palette.outline, bold: true, alignment: TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(40f, 40f, 0f, 0f);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.textComponent = text;
        field.placeholder = placeholder;
        // The view clips what runs past the right edge.
        g.AddComponent<RectMask2D>();
        return field;
    }

    /// <summary>Where the arrow badge begins in the drop-down art (x of its 384 units, a little before the badge's frame).</summary>
    public const float DropdownBadgeStart = 286f;

    /// <summary>A drop-down list: the field art with the yellow arrow badge of the drop-down art at its right.</summary>
    public static Dropdown DropdownList(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var g = FieldFrame(parent, name, position, size, out var image);
        var dropdown = g.AddComponent<Dropdown>();
        dropdown.targetGraphic = image;
        dropdown.disabledColor = Palette.disabledTint;
        dropdown.itemHeight = 120f;
        dropdown.maxVisibleItems = 6;
        dropdown.listColor = Palette.cream;
        dropdown.selectedItemColor = Palette.butter;
        dropdown.itemTextColor = Palette.outline;
        dropdown.itemFontSize = PanelStyle.BodySize;

        // The arrow badge is the drop-down art's own right end: the whole art at the field's height,
        // showing only its last part (a horizontal fill from the right).
        var art = Pic(PanelStyle.DropdownArt);
        var native = art.nativeSize.X > 0 ? art.nativeSize : new Vector2(384f, 112f);
        var artWidth = size.Y * native.X / native.Y;
        var badgeWidth = size.Y * (native.X - DropdownBadgeStart) / native.Y;
        var arrow = Element("Arrow", g.transform);
        Place(arrow, Vector2.Zero, new Vector2(artWidth, size.Y), new Vector2(1f, 0.5f));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.picture = art;
        arrowImage.type = Image.Type.Filled;
        arrowImage.fillMethod = Image.FillMethod.Horizontal;
        arrowImage.fillOrigin = (int)Image.OriginHorizontal.Right;
        arrowImage.fillAmount = (native.X - DropdownBadgeStart) / native.X;
        arrowImage.raycastTarget = false;

        var caption = PlainText(g.transform, LabelName, PanelStyle.BodySize, Palette.outline, bold: true);
        caption.rectTransform.Stretch(20f, badgeWidth + 6f, 0f, 4f);
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 24;
        caption.resizeTextMaxSize = (int)PanelStyle.BodySize;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        dropdown.captionText = caption;
        return dropdown;
    }

    /// <summary>A picture of the element stretched by its slice border (cards, ribbons, buttons, fields, bars).</summary>
    public static Image Sliced(GameObject g, string path, float border)
    {
        var image = g.AddComponent<Image>();
        image.picture = Pic(path);
        image.type = Image.Type.Sliced;
        image.sliceBorder = border;
        return image;
    }

    /// <summary>A button over art that has its own pressed face.</summary>
    private static Button PressedArtButton(GameObject g, Image image)
    {
        var button = g.AddComponent<Button>();
        button.targetGraphic = image;
        button.pressedOffset = 0f;          // the pressed art sinks the face itself
        button.pressedColor = Color.white;  // and is already darker
        button.disabledColor = Palette.disabledTint;
        return button;
    }

    /// <summary>Shows the pressed art while held and sinks the face with it; the face fades while the button is off.</summary>
    private static void Skin(GameObject g, Button button, Image image, string pressedArt, GameObject face, List<Graphic> faceGraphics)
    {
        var skin = g.AddComponent<ButtonSkinUI>();
        skin.button = button;
        skin.image = image;
        skin.normal = image.picture;
        skin.pressed = Pic(pressedArt);
        skin.face = new[] { face.transform };
        skin.faceGraphics = faceGraphics.ToArray();
    }

    /// <summary>The sliced field art behind a text field or a drop-down list.</summary>
    private static GameObject FieldFrame(Transform parent, string name, Vector2 position, Vector2 size, out Image image)
    {
        var g = Element(name, parent);
        Place(g, position, size);
        image = Sliced(g, PanelStyle.InputFieldArt, PanelStyle.FieldSlice);
        return g;
    }
}
