using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Game over: plays again, now and then taking the continue first or doubling the gold when the panel
/// offers it. The game is never paused. Taps the real buttons once the panel has eased in.
/// </summary>
public sealed class GameOverAutoplayStep : IAutoplayStep
{
    public const float ContinueChance = 0.35f;
    public const float DoubleChance = 0.5f;
    /// <summary>Now and then the player goes back to the main menu instead, which visits its screens.</summary>
    public const float HomeChance = 0.3f;

    // The game over (by the round driver's death count) whose continue or doubler was already weighed:
    // one choice per card, even when the step was not asked while the card was away.
    private int _decidedAt = -1;

    public bool TryAct(Autoplayer player)
    {
        var ui = Scene.current?.FindObjectOfType<GameUI>();
        var panel = ui?.gameoverPanel;
        var round = GameManager.Instance;
        if (ui == null || panel == null || !panel || !panel.activeInHierarchy || round == null) return false;
        // The rating invitation covers the card; its own step answers it first.
        if (IsShown(ui.ratePanel) || ResourceManager.Instance?.GetCurrentPanel() == RatePanelUI.PanelName) return false;
        if (!PanelSteps.Settled(ui)) return false;

        if (_decidedAt != round.deaths)
        {
            _decidedAt = round.deaths;
            if (IsShown(ui.lifeUpButton) && player.random.Value < ContinueChance) return Tap(player, ui.lifeUpButton);
            if (IsShown(ui.doubleGoldButton) && player.random.Value < DoubleChance) return Tap(player, ui.doubleGoldButton);
            if (player.random.Value < HomeChance) return Tap(player, HomeButton(panel));
        }
        return Tap(player, RestartButton(panel));
    }

    /// <summary>The card's play-again button, wherever the card's layout puts it.</summary>
    public static GameObject? RestartButton(GameObject panel) =>
        panel.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == SceneNames.RestartButton)?.gameObject;

    public static GameObject? HomeButton(GameObject panel) =>
        panel.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == GameOverPanel.HomeButtonName)?.gameObject;

    private static bool IsShown(GameObject? g) => g != null && g && g.activeInHierarchy;

    private static bool Tap(Autoplayer player, GameObject? control) =>
        control != null && PanelSteps.Tap(player, control.GetComponent<Button>());
}
