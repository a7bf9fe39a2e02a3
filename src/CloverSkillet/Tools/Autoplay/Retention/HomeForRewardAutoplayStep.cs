using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Game over on a day whose calendar reward is still waiting: go home to collect it instead of playing again.</summary>
public sealed class HomeForRewardAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        var daily = DailyRewardManager.Instance;
        if (daily is null || !daily.isLoaded || !daily.CheckDailyReward()) return false;
        var ui = Scene.current?.FindObjectOfType<GameUI>();
        var panel = ui?.gameoverPanel;
        if (ui == null || panel == null || !panel || !panel.activeInHierarchy || !PanelSteps.Settled(ui)) return false;
        if (ResourceManager.Instance?.GetCurrentPanel() == RatePanelUI.PanelName) return false;
        var home = panel.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == SceneNames.HomeButton);
        return home != null && home.gameObject.activeInHierarchy && PanelSteps.Tap(player, home);
    }
}
