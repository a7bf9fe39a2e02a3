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

    private bool _decided;

    public int priority => 140;

    public bool TryAct(Autoplayer player)
    {
        var ui = Scene.current?.FindObjectOfType<GameUI>();
        var panel = ui?.gameoverPanel;
        if (ui == null || panel == null || !panel || !panel.activeInHierarchy)
        {
            _decided = false;
            return false;
        }
        // The rating invitation over the card is answered by its own step first.
        if (ResourceManager.Instance?.GetCurrentPanel() == RatePanelUI.PanelName) return false;
        if (!PanelSteps.Settled(ui)) return false;

        if (!_decided)
        {
            _decided = true;
            if (IsShown(ui.lifeUpButton) && player.random.Value < ContinueChance) return Tap(player, ui.lifeUpButton);
            if (IsShown(ui.doubleGoldButton) && player.random.Value < DoubleChance) return Tap(player, ui.doubleGoldButton);
        }
        return Tap(player, panel.transform.Find("Card/RestartButton")?.gameObject);
    }

    private static bool IsShown(GameObject? g) => g != null && g && g.activeInHierarchy;

    private static bool Tap(Autoplayer player, GameObject? control) =>
        control != null && PanelSteps.Tap(player, control.GetComponent<Button>());
}
