/*
 * Builds the privacy dialog when its template is run: PanelKit makes the card and its parts, and
 * both buttons are stored on the PrivacyPanelUI added to the root, with no click handler attached
 * here.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of <see cref="SceneNames.PrivacyPanel"/>: a friendly word, the big Accept button and the link to the policy.</summary>
public static class PrivacyPanel
{
    public static readonly Template template = new(PrivacyPanelUI.PanelName, parent =>
    {
        var root = PanelKit.DialogRoot(PrivacyPanelUI.PanelName, parent, new Vector2(940f, 1060f), out var card);
        // Added before the buttons exist, so its button fields are filled only further down.
        var ui = root.AddComponent<PrivacyPanelUI>();
        PanelKit.Header(card.transform, PanelTexts.PrivacyTitle, "shield");

        PanelKit.Message(card.transform, PanelTexts.PrivacyText, new Vector2(0f, 110f), new Vector2(800f, 520f));

        ui.acceptButton = PanelKit.BigButton(card.transform, "AcceptButton", ButtonColour.Green, PanelTexts.Accept,
            new Vector2(0f, -250f), 620f, 170f, icon: "check");
        ui.policyButton = PanelKit.LinkButton(card.transform, "PolicyButton", PanelTexts.ShowPolicy, new Vector2(0f, -410f), new Vector2(760f, 120f));
        return root;
    });
}
