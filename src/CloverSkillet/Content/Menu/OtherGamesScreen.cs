namespace CloverSkillet;

/// <summary>The studio's other games: its button at the end of the menu's bottom row and its side panel.</summary>
public static class OtherGamesScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "othergames",
        slot = SceneNames.BottomRow,
        place = 4,
        button = (slot, ui) => ui.otherGamesButton = MenuKit.MenuButton(slot, "OtherGamesButton", "gift", MenuTexts.More),
        panel = (root, ui) =>
        {
            ui.otherGamesPanel = InfoPanels.BuildOtherGames(root.transform, ui);
            ui.otherGamesButton?.onClick.AddListener(ui.ShowOtherGamesPanel);
        },
        opens = [("othergames", m => m.ShowOtherGamesPanel())],
        visits = [("othergames", (p, ui) => MenuVisitsAutoplayStep.LookAt(p, ui, ui.otherGamesButton, ui.otherGamesPanel))],
        screenshot = "othergames",
        cardSize = InfoPanels.OtherGamesCardSize,
    };
}
