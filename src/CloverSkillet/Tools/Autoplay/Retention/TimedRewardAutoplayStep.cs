using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Main menu with the timed reward ready: take it before playing.</summary>
public sealed class TimedRewardAutoplayStep : IAutoplayStep
{
    /// <summary>Before the main menu's Play.</summary>
    public int priority => 890;

    public bool TryAct(Autoplayer player)
    {
        var manager = DailyRewardManager.Instance;
        if (manager is null || !manager.isLoaded || !manager.CanWatchVideo()) return false;
        var menu = PanelSteps.Current<Component>(MainMenuUI.PanelName);
        if (menu == null || !PanelSteps.Settled(menu)) return false;
        var reward = menu.GetComponentInChildren<VideoRewardUI>();
        return reward != null && reward.gameObject.activeInHierarchy && PanelSteps.Tap(player, reward.button);
    }
}
