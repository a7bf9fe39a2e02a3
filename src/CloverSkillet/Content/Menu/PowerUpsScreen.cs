/*
 * Describes the power-ups screen as one MenuScreen entry, whose button takes place 3 in the bottom
 * row, after the ranking's 2 and before the other games' 4.
 */
namespace CloverSkillet;

/// <summary>The power-ups: its button in the menu's bottom row and its side panel.</summary>
public static class PowerUpsScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "powerups",
        slot = SceneNames.BottomRow,
        place = 3,
        button = (slot, ui) => ui.powerUpsButton = MenuKit.MenuButton(slot, "PowerUpsButton", "star", MenuTexts.PowerUps),
        panel = (root, ui) =>
        {
            ui.powerUpsPanel = PowerUpsPanel.Build(root.transform);
            // The button delegate has already stored powerUpsButton by now; were it null, the ?.
            // would skip the binding without an error.
            ui.powerUpsButton?.onClick.AddListener(() => ui.ShowPowerUpsPanel(true));
        },
        opens = [("powerups", m => m.ShowPowerUpsPanel(true))],
        visits = [("powerups", (p, ui) => MenuVisitsAutoplayStep.LookAt(p, ui, ui.powerUpsButton, ui.powerUpsPanel))],
        screenshot = "powerups",
        cardSize = PowerUpsPanel.CardSize,
    };
}
