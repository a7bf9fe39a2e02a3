/*
 * Describes the ranking screen as one MenuScreen entry; it stands first in MenuScreens.all, yet
 * its place of 2 puts its button third in the bottom row.
 */
namespace CloverSkillet;

/// <summary>The ranking: its button in the menu's bottom row and its side panel.</summary>
public static class RankingScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "ranking",
        slot = SceneNames.BottomRow,
        place = 2,
        button = (slot, ui) => ui.rankingButton = MenuKit.MenuButton(slot, "RankingButton", "leaderboard", MenuTexts.Ranking),
        panel = (root, ui) =>
        {
            ui.rankingPanel = RankingPanel.Build(root.transform, ui);
            // Bound here, not in the button delegate, so the panel is already stored before a
            // click can ask for it.
            ui.rankingButton?.onClick.AddListener(() => ui.ShowRankingPanel(true));
        },
        opens = [("ranking", m => m.ShowRankingPanel(true))],
        visits = [("ranking", MenuVisitsAutoplayStep.Ranking)],
        screenshot = "ranking",
        cardSize = RankingPanel.CardSize,
    };
}
