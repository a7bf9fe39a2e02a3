/*
 * Clears the rating invitation, which holds back GameOverAutoplayStep while it is current.
 */
namespace CloverSkillet;

/// <summary>Rating invitation: press Not now.</summary>
public sealed class RateAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<RatePanelUI>(RatePanelUI.PanelName);
        // A tap during easing could miss the moving button.
        if (panel == null || !PanelSteps.Settled(panel)) return false;
        return PanelSteps.Tap(player, panel.notNowButton);
    }
}
