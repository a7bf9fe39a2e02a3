namespace CloverSkillet;

/// <summary>Privacy panel: accept.</summary>
public sealed class PrivacyAutoplayStep : IAutoplayStep
{
    public int priority => 100;

    public bool TryAct(Autoplayer player)
    {
        if (ServerManager.Instance is not { } server || server.PrivacyAccepted()) return false;
        var panel = PanelSteps.Current<PrivacyPanelUI>("PrivacyPanelUI");
        if (panel == null) return false;
        panel.Accept();
        return true;
    }
}
