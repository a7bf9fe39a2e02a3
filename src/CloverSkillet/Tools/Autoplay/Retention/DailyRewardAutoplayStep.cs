using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Reward calendar: look at it for a moment, as a player would, then tap today's day.</summary>
public sealed class DailyRewardAutoplayStep : IAutoplayStep
{
    public const float LookSeconds = 1f;

    private readonly AutoplayGlance _glance = new(LookSeconds);

    public bool TryAct(Autoplayer player)
    {
        var shown = PanelSteps.Current<DailyRewardPanelUI>(DailyRewardPanelUI.PanelName);
        if (shown is not { } panel || !PanelSteps.Settled(panel)) panel = null;
        if (panel is null || !_glance.Ready(panel)) return false;
        var today = panel.days.FirstOrDefault(d => d != null && d.button != null && d.button.IsInteractable());
        return today != null && PanelSteps.Tap(player, today.button);
    }
}
