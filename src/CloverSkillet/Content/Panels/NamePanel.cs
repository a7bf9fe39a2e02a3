/*
 * Builds the nickname dialog on PanelKit.DialogRoot and hands its field, dice button, error line
 * and save button to the ServerUI on the root, which is given no other wiring here. The only
 * picture drawn from plain shapes is the die, which Dice puts on the face of an otherwise empty
 * round button.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of <see cref="SceneNames.NamePanel"/>: the nickname field, the dice for a random name, the save button and the error line.</summary>
public static class NamePanel
{
    public static readonly Template template = new(ServerUI.PanelName, parent =>
    {
        var root = PanelKit.DialogRoot(ServerUI.PanelName, parent, new Vector2(940f, 980f), out var card);
        var ui = root.AddComponent<ServerUI>();
        PanelKit.Header(card.transform, PanelTexts.NameTitle, "edit");

        var body = PanelKit.Label(card.transform, "Text", PanelTexts.NameText, PanelStyle.BodySize);
        PanelKit.Place(body.gameObject, new Vector2(0f, 230f), new Vector2(800f, 160f));

        var field = PanelKit.Field(card.transform, "InputText", PanelTexts.NamePlaceholder, new Vector2(-90f, 60f), new Vector2(620f, 130f));
        // The limit comes from ServerUI, so the field and the code behind it share one number.
        field.characterLimit = ServerUI.NameLimit;
        ui.inputText = field;

        var dice = PanelKit.RoundButton(card.transform, "RandomButton", null, new Vector2(290f, 66f), size: 150f);
        // RoundButton got no icon, so its face is empty; the lookup depends on the child being
        // named FaceName. Drawing on the face rather than the button lets the die sink with it
        // when pressed.
        Dice(dice.transform.Find(PanelKit.FaceName)!, 84f);
        ui.randomButton = dice;

        // Starts without text and shrinks from 38 down to 26 when a message is too long for its
        // box.
        var error = PanelKit.PlainText(card.transform, "Error", 38f, Palette.tomato, bold: true);
        PanelKit.Place(error.gameObject, new Vector2(0f, -80f), new Vector2(820f, 110f));
        error.resizeTextForBestFit = true;
        error.resizeTextMinSize = 26;
        error.resizeTextMaxSize = 38;
        ui.error = error;

        ui.button = PanelKit.BigButton(card.transform, "SaveButton", ButtonColour.Green, PanelTexts.Save,
            new Vector2(0f, -280f), 560f, 170f, icon: "check");
        return root;
    });

    /// <summary>A die showing five: outlined white rounded square with dark pips.</summary>
    private static void Dice(Transform parent, float side)
    {
        // Sizes scale with side, except the 5-unit rim. For side 84 the face is 74 wide, the pips
        // are 14.28 across and the outer ones sit 20.16 from the centre. No image here takes taps,
        // which leaves them to the button underneath.
        var frame = PanelKit.Element("Dice", parent);
        PanelKit.Place(frame, Vector2.Zero, new Vector2(side, side));
        var outline = frame.AddComponent<Image>();
        outline.color = Palette.outline;
        outline.cornerRadius = side * 0.24f;
        outline.raycastTarget = false;
        var faceObject = PanelKit.Element("Face", frame.transform, out var faceRect);
        // The inset lets the outline image behind show as a rim; the face's smaller corner radius
        // follows the outer curve.
        faceRect.Stretch(5f, 5f, 5f, 5f);
        var face = faceObject.AddComponent<Image>();
        face.color = Color.white;
        face.cornerRadius = side * 0.2f;
        face.raycastTarget = false;
        var pip = side * 0.17f;
        var at = side * 0.24f;
        // Four corners and the middle, measured from the face's centre.
        foreach (var p in new[] { new Vector2(-at, at), new Vector2(at, at), Vector2.Zero, new Vector2(-at, -at), new Vector2(at, -at) })
        {
            var dot = PanelKit.Element("Pip", faceObject.transform);
            PanelKit.Place(dot, p, new Vector2(pip, pip));
            var image = dot.AddComponent<Image>();
            image.color = Palette.tomato;
            // A radius of half the side turns the square into a circle.
            image.cornerRadius = pip / 2f;
            image.raycastTarget = false;
        }
    }
}
