using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Reward calendar: look at it for a moment, as a player would, then tap today's day.</summary>
public sealed class DailyRewardAutoplayStep : IAutoplayStep
{
    public const float LookSeconds = 1f;

    private readonly AutoplayGlance _glance = new(LookSeconds);

    public int priority => 150;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<DailyRewardPanelUI>(DailyRewardPanelUI.PanelName);
        if (!_glance.Ready(panel != null && PanelSteps.Settled(panel) ? panel : null)) return false;
        var today = panel!.days.FirstOrDefault(d => d != null && d.button != null && d.button.IsInteractable());
        return today != null && PanelSteps.Tap(player, today.button);
    }
}
