/*
 * Builds the power-ups side panel from a fixed table. Build asks MenuKit for the panel and its
 * card, then calls Entry for each tuple in the table, and Entry places the picture, name and
 * description by hand-set offsets. Nothing here scrolls or resizes the card, so a longer table
 * needs a new layout.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The power-ups card: each power-up's picture, its name and what it does.</summary>
public static class PowerUpsPanel
{
    public const string Name = SceneNames.PowerUpsPanel;
    public static readonly Vector2 CardSize = new(920f, 1260f);
    public const float EntryHeight = 300f;

    public static readonly (string picture, string nameId, string textId)[] entries =
    {
        ("foods/PowerUp_Life.svg", MenuTexts.Life, MenuTexts.LifeText),
        ("foods/PowerUp_Points10.svg", MenuTexts.Points10, MenuTexts.Points10Text),
        ("foods/PowerUp_InstaExplode.svg", MenuTexts.InstaExplode, MenuTexts.InstaExplodeText),
    };

    public static GameObject Build(Transform parent)
    {
        var root = MenuKit.SidePanel(parent, Name, MenuTexts.PowerUps, "star", CardSize, out var card);
        // Rows step down by 300 + 40, giving y = 330, -10 and -350. A fourth entry would land at
        // -690, beyond 630, half the card's height.
        for (var i = 0; i < entries.Length; i++)
            Entry(card.transform, entries[i], new Vector2(0f, 330f - i * (EntryHeight + 40f)));
        return root;
    }

    /// <summary>A row card: the picture on a round plate at the left, name and description beside it.</summary>
    public static GameObject Entry(Transform card, (string picture, string nameId, string textId) entry, Vector2 position)
    {
        var g = PanelKit.Element("PowerUp_" + entry.nameId, card);
        PanelKit.Place(g, position, new Vector2(CardSize.X - 90f, EntryHeight));
        var back = PanelKit.Sliced(g, RankingPanel.RowArt, RankingPanel.RowSlice);
        back.raycastTarget = false;
        var plate = PanelKit.Pill(g.transform, "Plate", new Vector2(30f, 0f), new Vector2(220f, 220f), Palette.cream, new Vector2(0f, 0.5f));
        plate.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var picture = PanelKit.Art(plate.transform, "Picture", entry.picture, new Vector2(0f, 6f), new Vector2(190f, 190f));
        picture.preserveAspect = true;
        var title = PanelKit.Label(g.transform, "Name", entry.nameId, PanelStyle.BodySize, Palette.tomato, bold: true, TextAnchor.MiddleLeft);
        // The text column starts at 280: the plate's inset of 30, its width of 220 and a gap of
        // 30. At 500 wide it ends 50 short of the 830-wide row.
        PanelKit.Place(title.gameObject, new Vector2(280f, -30f), new Vector2(CardSize.X - 420f, 70f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 26;
        title.resizeTextMaxSize = (int)PanelStyle.BodySize;
        var body = MenuKit.Body(g.transform, entry.textId, Vector2.Zero, new Vector2(CardSize.X - 420f, 170f), TextAnchor.UpperLeft);
        var bodyRect = body.rectTransform;
        bodyRect.anchorMin = bodyRect.anchorMax = new Vector2(0f, 1f);
        bodyRect.pivot = new Vector2(0f, 1f);
        // The name takes 30 to 100 below the row's top, so the description starts at 105 and ends
        // at 275 of the 300 available.
        bodyRect.anchoredPosition = new Vector2(280f, -105f);
        return g;
    }
}
