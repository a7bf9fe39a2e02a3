/*
 * Describes the options screen as one MenuScreen entry; MenuScreens.Attach runs its button
 * delegate, then its panel delegate once the buttons of all screens exist.
 */
namespace CloverSkillet;

/// <summary>The options: the round button in the menu's top right corner and its side panel.</summary>
public static class OptionsScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "options",
        slot = SceneNames.TopRightSlot,
        place = 1,
        button = (slot, ui) => ui.optionsButton = PanelKit.RoundButton(slot, "OptionsButton", "settings", System.Numerics.Vector2.Zero, size: 130f),
        panel = (root, ui) =>
        {
            ui.optionsPanel = OptionsPanel.Build(root.transform, ui);
            // The click and the "options" opening name both call ShowOptionsPanel(true), so a
            // change to one way in belongs in the other too.
            ui.optionsButton?.onClick.AddListener(() => ui.ShowOptionsPanel(true));
        },
        opens = [("options", m => m.ShowOptionsPanel(true))],
        visits = [("options", MenuVisitsAutoplayStep.Options), ("language", MenuVisitsAutoplayStep.Language)],
        screenshot = "options",
        cardSize = OptionsPanel.CardSize,
    };
}
