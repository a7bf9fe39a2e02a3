using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Template of <see cref="SceneNames.MainMenuPanel"/>: the diner wall behind, the logo and name, gold and best score, the
/// big Play and Training buttons, and the named slots every screen of <see cref="MenuScreens"/> adds its button to.
/// Named slots take buttons and lines other screens add: "TopRightSlot" (round buttons by the
/// options button), "UnderTitleSlot" (a line under the game's name), "BottomRow" (the menu buttons),
/// "SideLeftSlot" and "SideRightSlot" (columns at mid height), "ShopHintSlot" (on the collection button).
/// </summary>
public static class MainMenuPanel
{
    public const string TopRightSlot = SceneNames.TopRightSlot;
    public const string UnderTitleSlot = SceneNames.UnderTitleSlot;
    public const string BottomRow = SceneNames.BottomRow;
    public const string SideLeftSlot = SceneNames.SideLeftSlot;
    public const string SideRightSlot = SceneNames.SideRightSlot;
    public const string ShopHintSlot = SceneNames.ShopHintSlot;
    public const string ShopButton = SceneNames.ShopButton;
    public const string EditorButton = SceneNames.EditorButton;

    public static readonly Template template = new(MainMenuUI.PanelName, parent =>
    {
        var root = PanelKit.Root(MainMenuUI.PanelName, parent, out var opening);
        var ui = root.AddComponent<MainMenuUI>();

        PanelKit.Wall(root.transform, PanelStyle.MenuBackground);

        // Laid out for the portrait reference and shrunk on wider windows; everything but the wall moves in together.
        var frame = PanelKit.Fitted("Frame", root.transform, new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight));
        var content = PanelKit.Element("Content", frame.transform, out var contentRect);
        contentRect.Stretch();
        opening.card = content;

        Title(content.transform);
        ui.bestScore = BestScore(content.transform);
        PlayButtons(content.transform, ui);
        MenuButtons(content.transform);
        SideSlots(content.transform);

        ui.goldText = GoldCounter(root.transform); // in the screen's corner on every window
        TopRight(root.transform);

        // The screens' buttons into their slots, then their panels: drawn over the menu.
        MenuScreens.Attach(root, ui);
        return root;
    });

    private static void Title(Transform content)
    {
        var logo = PanelKit.Art(content, "Logo", PanelStyle.Logo, new Vector2(0f, 560f), new Vector2(720f, 360f));
        logo.preserveAspect = true;
        PanelKit.GameTitle(content, new Vector2(0f, 310f), 100f);
        MenuKit.Slot(content, UnderTitleSlot, new Vector2(0f, 225f), new Vector2(1000f, 70f), PanelKit.Centre);
    }

    /// <summary>The trophy and the best score, on a cream pill under the name.</summary>
    private static Text BestScore(Transform content)
    {
        var face = PanelKit.Pill(content, "BestScore", new Vector2(0f, 130f), new Vector2(460f, 100f), Palette.cream, dropShadow: true);
        var trophy = PanelKit.Art(face.transform, "Trophy", PanelStyle.Icon("trophy"), new Vector2(22f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        trophy.preserveAspect = true;
        var label = PanelKit.Label(face.transform, "Label", MenuTexts.HighScore, PanelStyle.SmallSize, Palette.softText, bold: true, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(112f, 220f, 0f, 0f);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 22;
        label.resizeTextMaxSize = (int)PanelStyle.SmallSize;
        var score = PanelKit.PlainText(face.transform, "BestScoreText", 54f, Palette.outline, bold: true, TextAnchor.MiddleRight);
        score.rectTransform.Stretch(200f, 30f, 0f, 0f);
        score.resizeTextForBestFit = true;
        score.resizeTextMinSize = 28;
        score.resizeTextMaxSize = 54;
        score.text = "0";
        return score;
    }

    private static void PlayButtons(Transform content, MainMenuUI ui)
    {
        ui.playButton = PanelKit.BigButton(content, SceneNames.PlayButton, ButtonColour.Green, PanelTexts.Play,
            new Vector2(0f, -90f), 640f, 210f, icon: "play");
        ui.playButton.GetComponentInChildren<Text>()!.resizeTextMaxSize = 84;
        ui.trainingButton = PanelKit.BigButton(content, "TrainingButton", ButtonColour.Yellow, PanelTexts.Training,
            new Vector2(0f, -320f), 560f, 160f, icon: "restart");
    }

    /// <summary>The row of menu buttons along the bottom.</summary>
    private static void MenuButtons(Transform content) =>
        MenuKit.Slot(content, BottomRow, new Vector2(0f, 250f), new Vector2(1040f, MenuKit.MenuButtonSize), PanelKit.Bottom, spacing: 46f);

    private static void SideSlots(Transform content)
    {
        MenuKit.Slot(content, SideLeftSlot, new Vector2(40f, 90f), new Vector2(150f, 420f), new Vector2(0f, 0.5f), vertical: true);
        MenuKit.Slot(content, SideRightSlot, new Vector2(-40f, 90f), new Vector2(150f, 420f), new Vector2(1f, 0.5f), vertical: true);
    }

    /// <summary>Round buttons in the top right corner, lined up from the right.</summary>
    private static void TopRight(Transform root) =>
        MenuKit.Slot(root, TopRightSlot, new Vector2(-36f, -40f), new Vector2(600f, 130f), new Vector2(1f, 1f),
            spacing: 24f, alignment: TextAnchor.MiddleRight);

    /// <summary>The gold pill at the top: coin and amount, bold.</summary>
    private static Text GoldCounter(Transform parent)
    {
        var face = PanelKit.Pill(parent, "Gold", new Vector2(40f, -48f), new Vector2(360f, 118f), Palette.cream, new Vector2(0f, 1f), dropShadow: true);
        var text = PanelKit.PlainText(face.transform, "GoldText", 58f, Palette.outline, bold: true);
        text.rectTransform.Stretch(20f, 20f, 0f, 0f);
        text.text = GameUI.GoldTag + "0";
        return text;
    }
}
