using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Template of "MainMenuPanelUI": the diner wall behind, the logo and name, the gold counter, the big
/// Play and Training buttons, and round buttons for the screens still to come.
/// </summary>
public static class MainMenuPanel
{
    /// <summary>Collection, wardrobe, ranking, calendar, options.</summary>
    public static readonly string[] laterIcons = { "paw", "wardrobe", "trophy", "calendar", "settings" };

    public static readonly Template template = new(MainMenuPanelUI.PanelName, parent =>
    {
        var root = PanelKit.Root(MainMenuPanelUI.PanelName, parent, out var opening);
        var ui = root.AddComponent<MainMenuPanelUI>();

        PanelKit.Wall(root.transform, PanelStyle.MenuBackground);

        // Laid out for the portrait reference and shrunk on wider windows; everything but the wall moves in together.
        var frame = PanelKit.Fitted("Frame", root.transform, new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight));
        var content = PanelKit.Element("Content", frame.transform, out var contentRect);
        contentRect.Stretch();
        opening.card = content;

        var logo = PanelKit.Art(content.transform, "Logo", PanelStyle.Logo, new Vector2(0f, 520f), new Vector2(760f, 380f));
        logo.preserveAspect = true;
        PanelKit.GameTitle(content.transform, new Vector2(0f, 250f), 100f);

        ui.goldText = GoldCounter(root.transform); // in the screen's corner on every window

        ui.playButton = PanelKit.BigButton(content.transform, "PlayButton", ButtonColour.Green, PanelTexts.Play,
            new Vector2(0f, -40f), 700f, 210f, icon: "play");
        ui.playButton.GetComponentInChildren<Text>()!.resizeTextMaxSize = 84;
        ui.trainingButton = PanelKit.BigButton(content.transform, "TrainingButton", ButtonColour.Yellow, PanelTexts.Training,
            new Vector2(0f, -270f), 560f, 160f, icon: "restart");

        // A small cream tag over the row, readable on any part of the wall.
        var tag = PanelKit.Element("ComingSoon", content.transform);
        PanelKit.Place(tag, new Vector2(0f, 342f), new Vector2(380f, 64f), PanelKit.Bottom);
        var tagImage = tag.AddComponent<Image>();
        tagImage.color = PanelStyle.cream.WithAlpha(0.92f);
        tagImage.cornerRadius = 32f;
        tagImage.raycastTarget = false;
        var soon = PanelKit.Label(tag.transform, "Label", PanelTexts.ComingSoon, PanelStyle.SmallSize, PanelStyle.softText, bold: true);
        soon.rectTransform.Stretch(16f, 16f, 0f, 0f);
        soon.resizeTextForBestFit = true;
        soon.resizeTextMinSize = 22;
        soon.resizeTextMaxSize = (int)PanelStyle.SmallSize;
        var buttons = new List<Button>();
        var open = new List<Button>();
        for (var i = 0; i < laterIcons.Length; i++)
        {
            var x = (i - (laterIcons.Length - 1) / 2f) * 196f;
            var b = PanelKit.RoundButton(content.transform, "Later_" + laterIcons[i], laterIcons[i], new Vector2(x, 190f), PanelKit.Bottom);
            var padlock = PanelKit.Art(b.transform, "Lock", PanelStyle.Icon("lock"), new Vector2(-6f, -6f), new Vector2(60f, 60f), new Vector2(1f, 1f));
            padlock.preserveAspect = true;
            // The collection and the wardrobe are open; their screens bind the two buttons.
            if (i < 2)
            {
                b.gameObject.name = i == 0 ? CollectionMenu.ShopButtonName : CollectionMenu.EditorButtonName;
                padlock.gameObject.SetActive(false);
                open.Add(b);
                continue;
            }
            buttons.Add(b);
        }
        ui.laterButtons = buttons.ToArray();
        CollectionMenu.Attach(root, open[0], open[1]);
        return root;
    });

    /// <summary>The gold pill at the top: coin and amount, bold.</summary>
    private static Text GoldCounter(Transform parent)
    {
        var face = PanelKit.Pill(parent, "Gold", new Vector2(40f, -48f), new Vector2(360f, 118f), PanelStyle.cream, new Vector2(0f, 1f), dropShadow: true);
        var text = PanelKit.PlainText(face.transform, "GoldText", 58f, PanelStyle.outline, bold: true);
        text.rectTransform.Stretch(20f, 20f, 0f, 0f);
        text.text = "<sprite=0> 0";
        return text;
    }
}
