/*
 * Lays out the ranking side panel and supplies the templates for the rows that go into it. Build
 * creates the card, scroll list, status line and gold pill, and stores the parts that change at
 * run time on the MainMenuUI it is given, together with the row and header templates. Row and
 * SectionHeader run later, when those templates are used; Row leaves its texts for other code to
 * fill through RankItemUI, while SectionHeader gets its title and icon from the template.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The ranking card: a scrolling list of the top three and the players around this one, the status
/// line while the lists are asked for, and the player's gold at the foot.
/// </summary>
public static class RankingPanel
{
    public const string Name = SceneNames.RankingPanel;
    public static readonly Vector2 CardSize = new(940f, 1520f);
    public static readonly Vector2 ListSize = new(840f, 1120f);
    public const float RowHeight = 112f;
    public const string RowArt = "ui/row_panel.svg";
    public const string OwnRowArt = "ui/row_panel_selected.svg";
    public const float RowSlice = 40f;
    public static readonly Vector2 WatchSize = new(150f, 84f);

    public static readonly Template row = new("RankItem", Row);
    public static readonly Template topHeader = new("TopHeader", parent => SectionHeader(parent, "TopHeader", MenuTexts.TopPlayers, "trophy"));
    public static readonly Template aroundHeader = new("AroundHeader", parent => SectionHeader(parent, "AroundHeader", MenuTexts.AroundYou, "star"));

    public static GameObject Build(Transform parent, MainMenuUI ui)
    {
        var root = MenuKit.SidePanel(parent, Name, MenuTexts.Ranking, "leaderboard", CardSize, out var card);
        var c = card.transform;
        // Rows must go under the scroll list's content, not under the list object itself, so the
        // content's transform is what the UI receives.
        ui.rankHighestContainer = ScrollList.Build(c, "RankList", new Vector2(0f, 20f), ListSize, spacing: 14f).content!.transform;
        // The list's first child belongs to the panel and stays when the rows are cleared.
        Spacer(ui.rankHighestContainer, "Top");
        // Kept for rows of a second board; nothing is shown there today.
        var total = PanelKit.Element("RankTotal", c);
        total.SetActive(false);
        Spacer(total.transform, "Top");
        // Assigned even though its object is inactive, so the UI holds a real container whose
        // children stay hidden.
        ui.rankTotalContainer = total.transform;

        ui.loadingText = PanelKit.PlainText(c, "LoadingText", PanelStyle.BodySize, Palette.softText, bold: true);
        PanelKit.Place(ui.loadingText.gameObject, new Vector2(0f, 60f), new Vector2(760f, 200f));
        // Starts hidden because it sits over the list area; showing the status means activating
        // this object as well as setting its text.
        ui.loadingText.gameObject.SetActive(false);

        var gold = PanelKit.Pill(c, "Gold", new Vector2(0f, 50f), new Vector2(380f, 100f), Palette.butter, PanelKit.Bottom);
        ui.goldRankText = PanelKit.PlainText(gold.transform, "GoldRankText", 50f, Palette.outline, bold: true);
        ui.goldRankText.rectTransform.Stretch(16f, 16f, 0f, 0f);
        // Shows a gold amount of 0 until a real one is written. The tag is part of the text, so
        // code that replaces the text has to include it again.
        ui.goldRankText.text = GameUI.GoldTag + "0";

        // Templates are handed over rather than finished objects, so the UI can make as many rows
        // and headers as a ranking needs.
        ui.rankItemTemplate = row;
        ui.topHeaderTemplate = topHeader;
        ui.aroundHeaderTemplate = aroundHeader;
        return root;
    }

    /// <summary>
    /// Adds an element with no graphic, 6 units high, as the first child of a row container.
    /// </summary>
    private static void Spacer(Transform parent, string name)
    {
        var spacer = PanelKit.Element(name, parent);
        PanelKit.Place(spacer, Vector2.Zero, new Vector2(ListSize.X, 6f));
    }

    private static GameObject Row(Transform? parent)
    {
        var g = PanelKit.Element("RankItem", parent);
        // The row is 820 wide, 20 less than the list. Its position is zero because the row is
        // meant for a list that spaces its children.
        PanelKit.Place(g, Vector2.Zero, new Vector2(ListSize.X - 20f, RowHeight));
        var item = g.AddComponent<RankItemUI>();
        item.background = PanelKit.Sliced(g, RowArt, RowSlice);
        item.background.raycastTarget = false;
        // The second background art is kept on the item while the row starts with the ordinary
        // one, so marking a row only takes a sprite change.
        item.userSprite = PanelKit.Pic(OwnRowArt);

        item.position = PanelKit.PlainText(g.transform, "Position", 46f, Palette.tomato, bold: true);
        // Reading each offset as a gap from the row's edge, the columns across 820 units are
        // position 24 to 154, name 170 to 420, watch button 430 to 580 and value 590 to 790. Only
        // 10 units separate the last three, so widening one means moving its neighbours.
        PanelKit.Place(item.position.gameObject, new Vector2(24f, 0f), new Vector2(130f, RowHeight - 20f), new Vector2(0f, 0.5f));
        item.position.resizeTextForBestFit = true;
        item.position.resizeTextMinSize = 24;
        item.position.resizeTextMaxSize = 46;

        item.rankName = PanelKit.PlainText(g.transform, "Name", 40f, Palette.outline, bold: true, TextAnchor.MiddleLeft);
        PanelKit.Place(item.rankName.gameObject, new Vector2(170f, 0f), new Vector2(250f, RowHeight - 20f), new Vector2(0f, 0.5f));
        item.rankName.resizeTextForBestFit = true;
        item.rankName.resizeTextMinSize = 22;
        item.rankName.resizeTextMaxSize = 40;

        var watch = PanelKit.BigButton(g.transform, SceneNames.WatchButton, ButtonColour.Green, MenuTexts.Watch, Vector2.Zero, WatchSize.X, WatchSize.Y);
        // The button was created at zero; this call ties it to the row's right edge, where the
        // value column also hangs.
        PanelKit.Place(watch.gameObject, new Vector2(-240f, 0f), WatchSize, new Vector2(1f, 0.5f));
        if (watch.GetComponentInChildren<Text>(true) is { } label)
        {
            label.text = MenuTexts.EnglishText(MenuTexts.Watch);
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 20;
            label.resizeTextMaxSize = 36;
        }
        // Hidden by default, so a row shows the button only after other code activates it; its
        // column stays empty otherwise.
        watch.gameObject.SetActive(false);
        item.watchButton = watch;

        item.value = PanelKit.PlainText(g.transform, "Value", 40f, Palette.softText, bold: true, TextAnchor.MiddleRight);
        PanelKit.Place(item.value.gameObject, new Vector2(-30f, 0f), new Vector2(200f, RowHeight - 20f), new Vector2(1f, 0.5f));
        item.value.resizeTextForBestFit = true;
        item.value.resizeTextMinSize = 22;
        item.value.resizeTextMaxSize = 40;
        return g;
    }

    private static GameObject SectionHeader(Transform? parent, string name, string textId, string icon)
    {
        var g = PanelKit.Element(name, parent);
        PanelKit.Place(g, Vector2.Zero, new Vector2(ListSize.X - 20f, 90f));
        var picture = PanelKit.Art(g.transform, "Icon", PanelStyle.Icon(icon), new Vector2(20f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f));
        picture.preserveAspect = true;
        var title = PanelKit.Label(g.transform, "Title", textId, PanelStyle.BodySize, Palette.outline, bold: true, TextAnchor.MiddleLeft);
        // The title starts at 110, after the icon's inset of 20, its width of 70 and a gap of 20;
        // 690 wide, it ends 20 short of the header's edge.
        PanelKit.Place(title.gameObject, new Vector2(110f, 0f), new Vector2(ListSize.X - 150f, 80f), new Vector2(0f, 0.5f));
        var line = PanelKit.Element("Line", g.transform);
        PanelKit.Place(line, new Vector2(0f, 4f), new Vector2(ListSize.X - 40f, 5f), PanelKit.Bottom);
        var lineImage = line.AddComponent<Image>();
        lineImage.color = Palette.butter;
        // Half of the line's height of 5, which gives it fully rounded ends.
        lineImage.cornerRadius = 2.5f;
        lineImage.raycastTarget = false;
        return g;
    }
}
