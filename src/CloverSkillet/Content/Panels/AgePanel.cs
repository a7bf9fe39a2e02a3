/*
 * Builds the age-gate dialog in code: a card with a header, a text, three dropdowns for the date,
 * an error line and a continue button. Build puts an AgePanelUI on the dialog's root and hands it
 * the controls it works with, then returns the root for the caller to pass on. List makes each
 * captioned dropdown.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The age-gate panel: a scene object the supervisor shows while the age is unknown.</summary>
public static class AgePanel
{
    public const string PanelName = SceneNames.AgePanel;

    public static GameObject Build(Transform parent)
    {
        var root = PanelKit.DialogRoot(PanelName, parent, new Vector2(960f, 1020f), out var card);
        var ui = root.AddComponent<AgePanelUI>();
        PanelKit.Header(card.transform, PanelTexts.AgeTitle, "calendar");

        var body = PanelKit.Label(card.transform, "Text", PanelTexts.AgeText, PanelStyle.BodySize);
        PanelKit.Place(body.gameObject, new Vector2(0f, 250f), new Vector2(820f, 200f));
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 30;
        body.resizeTextMaxSize = (int)PanelStyle.BodySize;

        // Day, month, year side by side, each with its small caption above.
        const float y = 40f;
        // With positions taken as centres, the lists span -415 to -215, -195 to 135 and 155 to
        // 405, which leaves gaps of 20; widening one means moving its neighbours.
        ui.day = List(card.transform, "Day", PanelTexts.Day, new Vector2(-315f, y), 200f);
        ui.month = List(card.transform, "Month", PanelTexts.Month, new Vector2(-30f, y), 330f);
        ui.year = List(card.transform, "Year", PanelTexts.Year, new Vector2(280f, y), 250f);

        var error = PanelKit.Label(card.transform, "AgeError", PanelTexts.AgeError, 38f, Palette.tomato, bold: true);
        PanelKit.Place(error.gameObject, new Vector2(0f, -105f), new Vector2(840f, 110f));
        // Best fit lets a longer translation shrink from 38 down to 26 to stay inside the 840 by
        // 110 box.
        error.resizeTextForBestFit = true;
        error.resizeTextMinSize = 26;
        error.resizeTextMaxSize = 38;
        ui.ageError = error;

        ui.continueButton = PanelKit.BigButton(card.transform, "ContinueButton", ButtonColour.Green, PanelTexts.Continue,
            new Vector2(0f, -285f), 600f, 170f, icon: "check");
        return root;
    }

    /// <summary>
    /// Returns only the dropdown; the caption is a sibling on the card, placed 100 above it, so
    /// moving the list later leaves the caption behind.
    /// </summary>
    private static Dropdown List(Transform card, string name, string captionId, Vector2 position, float width)
    {
        var caption = PanelKit.Label(card, name + "Caption", captionId, PanelStyle.SmallSize, Palette.softText, bold: true);
        PanelKit.Place(caption.gameObject, position + new Vector2(0f, 100f), new Vector2(width, 56f));
        return PanelKit.DropdownList(card, name, position, new Vector2(width, 124f));
    }
}
