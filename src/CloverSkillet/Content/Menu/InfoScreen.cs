namespace CloverSkillet;

/// <summary>How a round works: the round button in the menu's top right corner and its side panel.</summary>
public static class InfoScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "info",
        slot = SceneNames.TopRightSlot,
        place = 0,
        button = (slot, ui) => ui.infoButton = PanelKit.RoundButton(slot, "InfoButton", "info", System.Numerics.Vector2.Zero, size: 130f),
        panel = (root, ui) =>
        {
            ui.infoPanel = InfoPanels.BuildInfo(root.transform);
            ui.infoButton?.onClick.AddListener(ui.ShowInfoPanel);
        },
        opens = [("info", m => m.ShowInfoPanel())],
        visits = [("info", (p, ui) => MenuVisitsAutoplayStep.LookAt(p, ui, ui.infoButton, ui.infoPanel))],
        screenshot = "info",
        cardSize = InfoPanels.InfoCardSize,
    };
}
