namespace CloverSkillet;

/// <summary>Reward calendar: tap today's day.</summary>
public sealed class DailyRewardAutoplayStep : IAutoplayStep
{
    public int priority => 150;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<DailyRewardPanelUI>(DailyRewardPanelUI.PanelName);
        if (panel == null || !PanelSteps.Settled(panel)) return false;
        var today = panel.days.FirstOrDefault(d => d != null && d.button != null && d.button.IsInteractable());
        return today != null && PanelSteps.Tap(player, today.button);
    }
}
