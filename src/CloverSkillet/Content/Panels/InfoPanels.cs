/*
 * Builds two of the menu's side panels, both from MenuKit.SidePanel, which returns the root
 * hidden, with its close button wired and a card to fill. BuildInfo stacks the rows of infoEntries
 * on its card, while BuildOtherGames places a logo, a text and a button that opens a link through
 * the given MainMenuUI.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The information card (how a round works, in three pictures) and the studio's other-games card.</summary>
public static class InfoPanels
{
    public const string InfoName = SceneNames.InfoPanel;
    public const string OtherGamesName = SceneNames.OtherGamesPanel;
    public static readonly Vector2 InfoCardSize = new(920f, 1300f);
    public static readonly Vector2 OtherGamesCardSize = new(880f, 980f);

    public static readonly (string picture, string titleId, string textId)[] infoEntries =
    {
        ("foods/Pancake.svg", MenuTexts.InfoHowTitle, MenuTexts.InfoHowText),
        ("ui/heart.svg", MenuTexts.InfoMissTitle, MenuTexts.InfoMissText),
        ("ui/coin.svg", MenuTexts.InfoGoldTitle, MenuTexts.InfoGoldText),
    };

    public static GameObject BuildInfo(Transform parent)
    {
        var root = MenuKit.SidePanel(parent, InfoName, MenuTexts.Info, "info", InfoCardSize, out var card);
        // Rows run down from y 350, each EntryHeight plus a gap of 40 below the last, so another
        // entry needs more room in InfoCardSize.
        for (var i = 0; i < infoEntries.Length; i++)
            PowerUpsPanel.Entry(card.transform, infoEntries[i], new Vector2(0f, 350f - i * (PowerUpsPanel.EntryHeight + 40f)));
        return root;
    }

    public static GameObject BuildOtherGames(Transform parent, MainMenuUI ui)
    {
        var root = MenuKit.SidePanel(parent, OtherGamesName, MenuTexts.OtherGames, "gift", OtherGamesCardSize, out var card);
        var c = card.transform;
        var logo = PanelKit.Art(c, "Logo", PanelStyle.Logo, new Vector2(0f, 200f), new Vector2(520f, 260f));
        logo.preserveAspect = true;
        MenuKit.Body(c, MenuTexts.OtherGamesText, new Vector2(0f, -40f), new Vector2(740f, 200f), fontSize: PanelStyle.BodySize - 4f);
        var visit = PanelKit.BigButton(c, "VisitButton", ButtonColour.Blue, MenuTexts.Visit, new Vector2(0f, -270f), 560f, icon: "play");
        // The address is read at the click, not while building, so links set later still count;
        // without a ServerManager or its links, a new ServerLinks supplies the address.
        visit.onClick.AddListener(() => ui.OpenLink((ServerManager.Instance?.links ?? new ServerLinks()).otherGamesUrl));
        return root;
    }
}
