using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Main menu with the timed reward ready: after a short look, take it before playing.</summary>
public sealed class TimedRewardAutoplayStep : IAutoplayStep
{
    public const float LookSeconds = 0.8f;

    private readonly AutoplayGlance _glance = new(LookSeconds);

    public bool TryAct(Autoplayer player)
    {
        var manager = DailyRewardManager.Instance;
        var menu = PanelSteps.Current<Component>(MainMenuUI.PanelName);
        var reward = menu != null && PanelSteps.Settled(menu) ? menu.GetComponentInChildren<VideoRewardUI>() : null;
        if (manager is not { isLoaded: true } || !manager.CanWatchVideo() || reward is not { } ready || !ready.gameObject.activeInHierarchy)
        {
            _glance.Ready(null);
            return false;
        }
        // While it looks, the player holds back from Play too.
        return !_glance.Ready(ready) || PanelSteps.Tap(player, ready.button);
    }
}
