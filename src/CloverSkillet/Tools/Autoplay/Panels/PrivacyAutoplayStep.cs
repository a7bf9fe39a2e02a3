/*
 * Taps the privacy panel's accept button while acceptance is still outstanding.
 */
namespace CloverSkillet;

/// <summary>Privacy panel: press Accept.</summary>
public sealed class PrivacyAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        // A missing server counts as nothing to accept, so the panel search is skipped.
        if (ServerManager.Instance is not { } server || server.PrivacyAccepted()) return false;
        var panel = PanelSteps.Current<PrivacyPanelUI>(PrivacyPanelUI.PanelName);
        if (panel == null || !PanelSteps.Settled(panel)) return false;
        return PanelSteps.Tap(player, panel.acceptButton);
    }
}
